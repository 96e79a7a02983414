#version 330
// A snowy street at night. Kinds: 0 snow (and the glowing lamp heads), 1 buildings with their
// windows, 2 the trodden road, 3 concrete, 4 rusty metal, 5 the sky and the far town, 10 glowing
// parts and the sandbags, 13 the embrasure, 14 the weapon. Colours above 1 glow unlit; on the
// rig's parts the alpha scales the light (seams brighter, ties and shadows darker).
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragCol;
flat in vec2 fragKind;

uniform mat4 uView;

out vec4 finalColor;

#include "light"

void main()
{
    int kind = int(fragKind.x + 0.5);
    float seed = fragKind.y;
    vec3 eye = tzEye(uView);
    vec3 toEye = eye - fragPos;
    float dist = length(toEye);
    vec3 n = normalize(fragNormal);
    vec3 base = fragCol.rgb;
    float glow = max(max(base.r, base.g), base.b);
    vec3 col;

    if (kind >= 10) {
        // The rig hangs before the eye: a key light from above the embrasure and the flash.
        if (glow > 1.0) { finalColor = vec4(base, 1.0); return; }
        vec3 light = vec3(0.2, 0.21, 0.26) + vec3(0.34, 0.33, 0.36) * max(dot(n, normalize(vec3(-0.3, 0.8, -0.5))), 0.0);
        light += vec3(1.0, 0.72, 0.4) * _TZ_Flash.w * 1.3;
        if (kind == 13) base *= 0.82 + 0.3 * tzNoise(fragUv * 90.0 + seed);
        if (kind == 14) {
            vec3 h = normalize(normalize(toEye) + normalize(vec3(-0.3, 0.8, -0.5)));
            light += vec3(0.5) * pow(max(dot(n, h), 0.0), 24.0);
        }
        col = base * light * fragCol.a;
        finalColor = vec4(col, 1.0);
        return;
    }

    if (kind == 5) {
        // The sky over the far town: a faint glow low down, rooftops and a few lit windows.
        float y = fragUv.y, x = fragUv.x;
        col = mix(vec3(0.2, 0.21, 0.26), vec3(0.06, 0.07, 0.1), clamp(y / 40.0, 0.0, 1.0));
        float roof = 8.0 + 14.0 * tzHash(vec2(floor(x / 6.0), 3.0));
        if (y < roof) {
            col = vec3(0.05, 0.055, 0.07);
            vec2 cell = floor(vec2(x / 1.6, y / 2.2));
            vec2 f = fract(vec2(x / 1.6, y / 2.2));
            if (tzHash(cell) > 0.86 && f.x > 0.3 && f.x < 0.7 && f.y > 0.35 && f.y < 0.75) col = vec3(0.55, 0.42, 0.22);
        }
        finalColor = vec4(mix(col, _TZ_FogCol.rgb, 0.45), 1.0);
        return;
    }

    if (kind == 0 && glow > 1.0) { finalColor = vec4(tzFog(base, dist * 0.5), 1.0); return; }

    bool up = n.y > 0.6;
    float wrap = 0.0;
    if (kind == 0 || ((kind == 3 || kind == 1) && up)) {
        // Snow: soft, uneven, with glints.
        base = (kind == 0 ? base : vec3(0.78, 0.81, 0.88)) * (0.9 + 0.12 * tzNoise(fragUv * 1.7 + seed));
        if (tzHash(floor(fragUv * 55.0)) > 0.996) base += vec3(0.6);
        wrap = 0.4;
    } else if (kind == 1) {
        // Plaster with four floors of windows, some lit.
        float u = fragUv.x, v = fragUv.y;
        vec2 cell = vec2(floor(u / 3.0), floor(v / 3.6));
        vec2 f = vec2(fract(u / 3.0), fract(v / 3.6));
        base *= 0.85 + 0.2 * tzNoise(fragUv * 0.8 + seed);
        if (f.x > 0.28 && f.x < 0.72 && f.y > 0.3 && f.y < 0.78 && v > 1.0) {
            float h = tzHash(cell + seed * 7.0);
            if (h > 0.72) { finalColor = vec4(tzFog(mix(vec3(1.3, 0.95, 0.5), vec3(0.9, 0.6, 0.3), h), dist), 1.0); return; }
            base = vec3(0.06, 0.07, 0.09);
        }
    } else if (kind == 2) {
        // Trodden snow: two darker tracks and grey slush patches.
        float x = fragUv.x, w = fragUv.x + fragUv.y * 0.0;
        float track = 0.0;
        for (int i = 0; i < 4; i++) {
            float c = 2.2 + 4.1 * float(i);
            track = max(track, 1.0 - smoothstep(0.15, 0.45, abs(x - c)));
        }
        base *= 1.0 - 0.28 * track * (0.6 + 0.4 * tzNoise(fragUv * vec2(2.0, 0.3)));
        base *= 0.85 + 0.18 * tzNoise(fragUv * 0.6 + seed);
        wrap = 0.3;
    } else if (kind == 3) {
        base *= 0.78 + 0.3 * tzNoise(fragUv * 4.0 + seed) - 0.15 * smoothstep(0.6, 0.9, tzNoise(fragUv * 0.9 + 3.0));
    } else if (kind == 4) {
        float rust = smoothstep(0.35, 0.8, tzNoise(fragUv * 3.0 + seed));
        base = mix(base, vec3(0.36, 0.17, 0.08), rust * 0.7) * (0.85 + 0.2 * tzNoise(fragUv * 11.0));
    }

    col = base * tzLight(fragPos, n, wrap) + base * tzRim(n, toEye / max(dist, 1e-4), dist) * 0.3;
    finalColor = vec4(tzFog(col, dist), 1.0);
}

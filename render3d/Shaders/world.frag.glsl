#version 330
// A snowy street at night, and (compiled with RIG) the embrasure and the weapon before the eye.
// Street kinds: 0 snow (and the glowing lamp heads), 1 buildings with their windows, 2 the
// trodden road, 3 concrete, 4 rusty metal, 5 the sky over the far town. Rig kinds: 10 glowing
// parts and the sandbags, 13 the embrasure, 14 the weapon. Colours above 1 glow unlit; on the
// rig the alpha scales the light (seams brighter, ties and shadows darker).
// The software renderer runs every branch of a shader for every pixel, so each kind's look is
// a few multiply-adds chosen by weights rather than code of its own.
in vec3 fragPos;
in vec3 fragToEye;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragCol;
flat in vec2 fragKind;

uniform mat4 uView;

out vec4 finalColor;

#include "light"

#ifdef RIG
void main()
{
    float kind = fragKind.x;
    vec3 n = normalize(fragNormal);
    vec3 base = fragCol.rgb;
    float glow = step(1.0001, max(max(base.r, base.g), base.b));
    vec3 key = normalize(vec3(-0.3, 0.8, -0.5));
    vec3 light = vec3(0.2, 0.21, 0.26) + vec3(0.34, 0.33, 0.36) * max(dot(n, key), 0.0)
        + vec3(1.0, 0.72, 0.4) * (_TZ_Flash.w * 1.3);
    float frame = 1.0 - step(0.5, abs(kind - 13.0));
    float gun = 1.0 - step(0.5, abs(kind - 14.0));
    base *= 1.0 + frame * (0.3 * tzNoise(fragUv * 90.0 + fragKind.y) - 0.18);
    vec3 toEye = normalize(fragToEye);
    light += gun * vec3(0.5) * pow(max(dot(n, normalize(toEye + key)), 0.0), 24.0);
    finalColor = vec4(mix(base * light * fragCol.a, base, glow), 1.0);
}
#else
void main()
{
    float kind = fragKind.x, seed = fragKind.y;
    vec3 toEye = fragToEye;
    float dist = length(toEye);
    vec3 n = normalize(fragNormal);
    vec2 uv = fragUv;
    float isSnow = 1.0 - step(0.5, kind);
    float isHouse = 1.0 - step(0.5, abs(kind - 1.0));
    float isRoad = 1.0 - step(0.5, abs(kind - 2.0));
    float isMetal = 1.0 - step(0.5, abs(kind - 4.0));
    float isSky = step(4.5, kind);
    // Snow lies on every upward face of buildings and concrete as on the ground.
    float snowy = max(isSnow, step(0.6, n.y) * (1.0 - isRoad - isMetal - isSky));
    vec3 base = mix(fragCol.rgb, vec3(0.78, 0.81, 0.88), snowy * (1.0 - isSnow));
    float glow = isSnow * step(1.0001, max(max(base.r, base.g), base.b));

    // One noise for every kind at its own scale and strength.
    float freq = mix(4.0 - 3.2 * isHouse - 2.9 * isRoad - isMetal, 1.7, snowy);
    float nz = tzNoise(uv * freq + seed);
    base *= 1.0 + (nz - 0.5) * mix(0.3 - 0.1 * isRoad, 0.2, snowy);
    // Glints in the snow.
    base += vec3(0.6) * snowy * step(0.996, tzHash(floor(uv * 55.0)));
    // Rust on metal.
    base = mix(base, vec3(0.36, 0.17, 0.08), isMetal * 0.7 * smoothstep(0.45, 0.8, nz));
    // Two pairs of darker wheel tracks along the road.
    float tx = abs(fract((uv.x - 0.15) / 4.1) - 0.5) * 4.1;
    base *= 1.0 - isRoad * 0.26 * (1.0 - smoothstep(0.15, 0.45, abs(tx - 1.6)));

    // Four floors of windows on the buildings' walls, about one in four lit.
    vec2 cell = floor(vec2(uv.x / 3.0, uv.y / 3.6));
    vec2 f = fract(vec2(uv.x / 3.0, uv.y / 3.6));
    float pane = isHouse * (1.0 - snowy) * step(0.28, f.x) * step(f.x, 0.72) * step(0.3, f.y) * step(f.y, 0.78) * step(1.0, uv.y);
    float h = tzHash(cell + seed * 7.0);
    float lit = pane * step(0.72, h);
    base = mix(base, vec3(0.06, 0.07, 0.09), pane);

    vec3 col = base * tzLight(fragPos, n, 0.35 * snowy) + base * tzRim(n, toEye / max(dist, 1e-4), dist) * 0.3;
    col = mix(col, mix(vec3(1.3, 0.95, 0.5), vec3(0.9, 0.6, 0.3), h), lit);
    col = tzFog(col, dist * (1.0 - 0.5 * glow));
    col = mix(col, base, glow * 0.6);

    // The sky over the far town: a faint glow low down, rooftops and a few lit windows.
    float roof = 8.0 + 14.0 * tzHash(vec2(floor(uv.x / 6.0), 3.0));
    vec2 wc = vec2(uv.x / 1.6, uv.y / 2.2);
    vec2 wf = fract(wc);
    float town = step(uv.y, roof);
    float win = town * step(0.86, tzHash(floor(wc))) * step(0.3, wf.x) * step(wf.x, 0.7) * step(0.35, wf.y) * step(wf.y, 0.75);
    vec3 sky = mix(vec3(0.2, 0.21, 0.26), vec3(0.06, 0.07, 0.1), clamp(uv.y / 40.0, 0.0, 1.0));
    sky = mix(mix(sky, vec3(0.05, 0.055, 0.07), town), vec3(0.55, 0.42, 0.22), win);
    col = mix(col, mix(sky, _TZ_FogCol.rgb, 0.45), isSky);
    finalColor = vec4(col, 1.0);
}
#endif

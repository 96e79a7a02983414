#version 330
// Skin under torn cloth, tinted by the zombie's kind, lit by the street's lights, with the
// stump of a headless zombie, the brood mother's sack and the hit flash (negative: a head hit).
in vec2 fragUv;
in vec3 fragNormal;
in vec3 fragToEye;
in vec4 fragKind;
in float fragRegion;
in vec3 fragPos;
in vec3 fragLamp;

uniform sampler2D _SkinTex;
uniform sampler2D _ClothTex;

out vec4 finalColor;

#include "light"

const vec3 tints[7] = vec3[7](
    vec3(1.0, 1.0, 1.0),      // 0 ordinary
    vec3(0.92, 0.9, 0.82),    // 1 brittle, bony
    vec3(0.75, 1.05, 0.6),    // 2 spitter, bilious green
    vec3(0.62, 0.68, 0.8),    // 3 armoured, leaden
    vec3(1.12, 0.72, 0.66),   // 4 brute and leader, raw red
    vec3(0.9, 0.68, 1.0),     // 5 brood mother, livid
    vec3(1.08, 1.0, 0.72));   // 6 runner, jaundiced

void main()
{
    vec4 skin = texture(_SkinTex, fragUv);
    vec4 cloth = texture(_ClothTex, fragUv);
    int tint = clamp(int(fragKind.x + 0.5), 0, 6);
    vec3 base = mix(skin.rgb * tints[tint], cloth.rgb * mix(vec3(1.0), tints[tint], 0.35), cloth.a);
    if (fragKind.z > 0.0 && abs(fragRegion - 2.0) < 0.5)
        base = mix(base, vec3(0.62, 0.42, 0.55), 0.6);
    if (fragKind.y > 0.0 && abs(fragRegion - 3.0) < 0.5)
        base = mix(vec3(0.7, 0.04, 0.03), vec3(0.25, 0.02, 0.02), clamp(fragKind.y - 1.0, 0.0, 1.0));

    float dist = length(fragToEye);
    // The low close-up looks past zombies right beside the camera.
    if (dist < _TZ_NearCut) discard;
    vec3 n = normalize(fragNormal);
    vec3 toEye = fragToEye / max(dist, 1e-4);
    // The lamps hang high: their light, taken where the zombie stands, falls mostly from above.
    vec3 light = tzSky(fragPos, n, 0.3) + fragLamp * (0.55 + 0.45 * n.y);
    vec3 col = base * (light * 1.25 + 0.05) + tzRim(n, toEye, dist);

    float f = fragKind.w;
    if (f != 0.0) col = mix(col, f < 0.0 ? vec3(1.0, 0.45, 0.3) : vec3(1.0, 0.95, 0.85), abs(f) * 0.7);

    finalColor = vec4(tzFog(col, dist), 1.0);
}

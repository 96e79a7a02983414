#version 330
// Skin under torn cloth, tinted by the zombie's kind, lit by a cold night sky, with the
// stump of a headless zombie, the brood mother's sack and the hit flash (negative: a head hit).
in vec2 fragUv;
in vec3 fragNormal;
in vec3 fragToEye;
in vec4 fragKind;
in float fragRegion;

uniform sampler2D _SkinTex;
uniform sampler2D _ClothTex;

out vec4 finalColor;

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

    vec3 n = normalize(fragNormal);
    vec3 sun = normalize(vec3(-0.35, 0.75, 0.55));
    float diff = max(dot(n, sun), 0.0);
    float sky = 0.5 + 0.5 * n.y;
    float dist = length(fragToEye);
    float r = 1.0 - max(dot(n, fragToEye / dist), 0.0);
    float rim = r * r * r;
    vec3 light = vec3(0.22, 0.23, 0.27) * (1.0 - sky) + vec3(0.3, 0.33, 0.42) * sky
        + vec3(0.55, 0.6, 0.75) * diff + vec3(0.35, 0.3, 0.25) * rim;
    vec3 col = base * light;

    float f = fragKind.w;
    if (f != 0.0) col = mix(col, f < 0.0 ? vec3(1.0, 0.45, 0.3) : vec3(1.0, 0.95, 0.85), abs(f) * 0.7);

    float fog = clamp((dist - 24.0) / 38.0, 0.0, 0.88);
    finalColor = vec4(mix(col, vec3(0.25, 0.25, 0.29), fog), 1.0);
}

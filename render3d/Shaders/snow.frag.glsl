#version 330
// A soft round flake, lit where it flies and fading into the fog.
in vec2 fragUv;
in vec3 fragPos;
in float fragDist;

out vec4 finalColor;

#include "light"

void main()
{
    float r = length(fragUv);
    float a = (1.0 - smoothstep(0.2, 1.0, r)) * 0.9 * clamp(fragDist / 1.5, 0.0, 1.0);
    if (a <= 0.01) discard;
    vec3 col = vec3(0.85, 0.88, 0.95) * (tzLight(fragPos, vec3(0.0, 1.0, 0.0), 1.0) * 1.6 + 0.25);
    finalColor = vec4(tzFog(col, fragDist), a);
}

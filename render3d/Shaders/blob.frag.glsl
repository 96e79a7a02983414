#version 330
// Shape 0: a round soft spot. Shape 1: a splat whose ragged edge depends on the variant; the
// shape parameter widens its rim.
in vec2 fragUv;
in vec4 fragCol;
in vec4 fragP;
in vec3 fragPos;

uniform mat4 uView;

out vec4 finalColor;

#include "light"

void main()
{
    vec2 q = fragUv * 2.0 - 1.0;
    float r = length(q);
    float a;
    if (fragP.x < 0.5) {
        a = 1.0 - smoothstep(0.35, 1.0, r);
    } else {
        float ang = atan(q.y, q.x);
        float v = fragP.y * 6.2831;
        float edge = 0.72 + 0.12 * sin(ang * 5.0 + v) + 0.08 * sin(ang * 9.0 - v * 1.7) + 0.05 * sin(ang * 17.0 + v * 3.1);
        a = 1.0 - smoothstep(edge - fragP.z - 0.02, edge, r);
    }
    a *= fragCol.a;
    if (a <= 0.003) discard;
    // Blood darkens in the lamps' light like the snow under it; glowing sparks stay as they are.
    vec3 col = fragCol.rgb;
    if (max(max(col.r, col.g), col.b) <= 1.0) col *= 0.35 + tzLight(fragPos, vec3(0.0, 1.0, 0.0), 0.5) * 1.4;
    finalColor = vec4(tzFog(col, length(tzEye(uView) - fragPos)), a);
}

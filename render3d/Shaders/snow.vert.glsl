#version 330
// Snowflakes drifting inside _Box (centre x, height, half width, length ahead of the gate),
// pushed by _Wind (x, y, z, fall speed), each a small quad turned to the camera. A flake's
// three random numbers place it in the box and set its size, phase and sway. Its light is
// worked out per pixel: the vertex stage of the software renderer is the narrow one.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 6) in vec3 vertexRnd;

uniform mat4 uView;
uniform mat4 uProj;
uniform vec4 _Box;
uniform vec4 _Wind;

out vec2 fragUv;
out vec3 fragPos;
out float fragDist;

#include "light"

void main()
{
    vec3 r = vertexRnd;
    float t = _TZ_Time;
    vec3 size = vec3(2.0 * _Box.z, _Box.y, _Box.w);
    vec3 lo = vec3(_Box.x - _Box.z, 0.0, -2.0);
    float fall = _Wind.w * (0.7 + 0.6 * r.y);
    vec3 p = vec3(r.x, r.y, r.z) * size;
    p += vec3(_Wind.x, _Wind.y - fall, _Wind.z) * t;
    p.x += 0.25 * sin(t * (0.9 + r.z) + r.x * 40.0);
    p = lo + mod(p, size);
    vec3 right = vec3(uView[0][0], uView[1][0], uView[2][0]);
    vec3 up = vec3(uView[0][1], uView[1][1], uView[2][1]);
    float s = 0.022 + 0.03 * r.z;
    // One triangle round the flake's disc: corner (1, 0) goes to (3, −1), (1, 1) to (−1, 3),
    // and (0, 1) onto (0, 0), so the quad's second triangle has no area and costs no pixels.
    vec2 k = vertexTexCoord;
    vec2 c = vec2(-1.0) + 4.0 * vec2(k.x * (1.0 - k.y), k.x * k.y);
    vec3 w = p + (right * c.x + up * c.y) * s;
    fragUv = c;
    fragPos = p;
    fragDist = length(tzEye(uView) - p);
    gl_Position = uProj * uView * vec4(w + vertexPosition, 1.0);
}

#version 330
// The street, the embrasure and the weapons: one model matrix per draw, a colour (may exceed 1:
// glow), the surface kind and a seed per vertex.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 4) in vec4 vertexColor;
layout(location = 5) in vec2 vertexKind;     // surface kind, seed

uniform mat4 uView;
uniform mat4 uProj;
uniform mat4 uModel;

out vec3 fragPos;
out vec3 fragToEye;
out vec3 fragNormal;
out vec2 fragUv;
out vec4 fragCol;
flat out vec2 fragKind;

void main()
{
    vec4 w = uModel * vec4(vertexPosition, 1.0);
    fragPos = w.xyz;
    fragToEye = -(transpose(mat3(uView)) * uView[3].xyz) - w.xyz;
    vec3 n = mat3(uModel) * vertexNormal;
    fragNormal = dot(n, n) > 1e-8 ? normalize(n) : vec3(0.0, 1.0, 0.0);
    fragUv = vertexTexCoord;
    fragCol = vertexColor;
    fragKind = vertexKind;
    gl_Position = uProj * uView * w;
}

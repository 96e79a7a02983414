#version 330
// One flat blob (shadow, blood, spark) per instance: the unit quad placed by its matrix.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 9) in mat4 instanceTransform;
layout(location = 13) in vec4 _BlobCol;   // colour (may glow above 1), alpha = opacity
layout(location = 14) in vec4 _BlobP;     // shape, variant, shape parameter, 0

uniform mat4 uView;
uniform mat4 uProj;

out vec2 fragUv;
out vec4 fragCol;
out vec4 fragP;
out vec3 fragPos;

void main()
{
    fragUv = vertexTexCoord;
    fragCol = _BlobCol;
    fragP = _BlobP;
    vec4 w = instanceTransform * vec4(vertexPosition, 1.0);
    fragPos = w.xyz;
    gl_Position = uProj * uView * w;
}

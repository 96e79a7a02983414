#version 330
// Skins one instance of a body from its bone texture: "_Anim" names rows A and B (fractional),
// each blended from its two neighbouring integer rows, then A and B are mixed by the blend.
// Texel 3b + k of a row is row k of bone b's 3x4 skinning matrix.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexSkin;          // bone, second bone, second weight, region
layout(location = 9) in mat4 instanceTransform;   // locations 9 to 12
layout(location = 13) in vec4 _Anim;              // row A, row B, blend, seed
layout(location = 14) in vec4 _Kind;              // tint, headless, belly, signed flash
layout(location = 15) in vec4 _Lamp;              // the street lamps' light where the zombie stands

uniform mat4 uView;
uniform mat4 uProj;
uniform sampler2D _BoneTex;
uniform float _HeadBone;
uniform vec4 _HeadPivot;

out vec2 fragUv;
out vec3 fragNormal;
out vec3 fragToEye;
out vec4 fragKind;
out float fragRegion;
out vec3 fragPos;
out vec3 fragLamp;

// The three rows of bone b's matrix at fractional row r, blended between floor(r) and floor(r) + 1.
void rowsAt(int b, float r, out vec4 m0, out vec4 m1, out vec4 m2)
{
    int r0 = int(floor(r));
    float f = r - float(r0);
    int x = 3 * b;
    m0 = texelFetch(_BoneTex, ivec2(x, r0), 0);
    m1 = texelFetch(_BoneTex, ivec2(x + 1, r0), 0);
    m2 = texelFetch(_BoneTex, ivec2(x + 2, r0), 0);
    if (f > 0.0) {
        m0 = mix(m0, texelFetch(_BoneTex, ivec2(x, r0 + 1), 0), f);
        m1 = mix(m1, texelFetch(_BoneTex, ivec2(x + 1, r0 + 1), 0), f);
        m2 = mix(m2, texelFetch(_BoneTex, ivec2(x + 2, r0 + 1), 0), f);
    }
}

void bone(int b, out vec4 m0, out vec4 m1, out vec4 m2)
{
    rowsAt(b, _Anim.x, m0, m1, m2);
    if (_Anim.z > 0.0) {
        vec4 n0, n1, n2;
        rowsAt(b, _Anim.y, n0, n1, n2);
        m0 = mix(m0, n0, _Anim.z);
        m1 = mix(m1, n1, _Anim.z);
        m2 = mix(m2, n2, _Anim.z);
    }
}

void main()
{
    int b0 = int(vertexSkin.x + 0.5), b1 = int(vertexSkin.y + 0.5);
    float w1 = vertexSkin.z;
    vec4 a0, a1, a2;
    bone(b0, a0, a1, a2);
    if (w1 > 0.0) {
        vec4 c0, c1, c2;
        bone(b1, c0, c1, c2);
        a0 = mix(a0, c0, w1);
        a1 = mix(a1, c1, w1);
        a2 = mix(a2, c2, w1);
    }
    float region = vertexSkin.w;
    vec4 p = vec4(vertexPosition, 1.0);
    vec3 n = vertexNormal;
    // The brood mother's sack swells out of her belly.
    if (_Kind.z > 0.0 && abs(region - 2.0) < 0.5) p.xyz += n * 0.06 * _Kind.z;
    // A headless zombie: the head collapses onto the point it sat on.
    if (_Kind.y > 0.0 && abs(region - 1.0) < 0.5) {
        int hb = int(_HeadBone + 0.5);
        vec4 h0, h1, h2;
        bone(hb, h0, h1, h2);
        a0 = h0; a1 = h1; a2 = h2;
        p = vec4(_HeadPivot.xyz, 1.0);
    }
    vec3 local = vec3(dot(a0, p), dot(a1, p), dot(a2, p));
    vec3 ln = vec3(dot(a0.xyz, n), dot(a1.xyz, n), dot(a2.xyz, n));
    vec4 world = instanceTransform * vec4(local, 1.0);
    fragToEye = -(transpose(mat3(uView)) * uView[3].xyz) - world.xyz;
    fragNormal = normalize(mat3(instanceTransform) * ln);
    fragUv = vertexTexCoord;
    fragKind = _Kind;
    fragRegion = region;
    fragPos = world.xyz;
    fragLamp = _Lamp.rgb;
    gl_Position = uProj * uView * world;
}

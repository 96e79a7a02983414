// The view's lighting globals, set every frame on every material, and the light, rim and fog
// that every surface of the street, the crowd and the effects share.
uniform vec4 _TZ_SunDir;
uniform vec4 _TZ_SunCol;
uniform vec4 _TZ_AmbSky;
uniform vec4 _TZ_AmbGround;
uniform vec4 _TZ_FogCol;
uniform vec4 _TZ_FogP;      // start, end, most, curve
uniform vec4 _TZ_Rim;       // colour, strength
uniform vec4 _TZ_FarRim;    // from, to, extra rim strength far away (first person)
uniform vec4 _TZ_Flash;     // muzzle-flash light: position, strength
uniform float _TZ_Time;
uniform float _TZ_NearCut;
uniform float _TZ_LampN;      // always 8
uniform vec4 _TZ_LampPos[8];   // position, 1/R²
uniform vec4 _TZ_LampCol[8];   // colour × power, 0.22·R²

// One lamp's light at a point: inverse square softened by 0.22·R², fading out by 3·R.
// wk is 1 / (1 + wrap).
vec3 tzLamp(vec4 pos, vec4 col, vec3 p, vec3 n, float wrap, float wk)
{
    vec3 d = pos.xyz - p;
    float d2 = dot(d, d);
    float win = clamp(1.0 - d2 * pos.w * 0.111, 0.0, 1.0);
    float ndl = max((dot(n, d) * inversesqrt(max(d2, 1e-4)) + wrap) * wk, 0.0);
    return col.rgb * ((1.6 * col.w) / (d2 + col.w) * win * win * ndl);
}

// Light falling on a point with a unit normal from the sky and the ground, the moon and the
// flash. wrap lets light bend round soft things (snow, cloth) a little.
vec3 tzSky(vec3 p, vec3 n, float wrap)
{
    float wk = 1.0 / (1.0 + wrap);
    vec3 c = mix(_TZ_AmbGround.rgb, _TZ_AmbSky.rgb, 0.5 + 0.5 * n.y);
    c += _TZ_SunCol.rgb * max((dot(n, _TZ_SunDir.xyz) + wrap) * wk, 0.0);
    vec3 fd = _TZ_Flash.xyz - p;
    float f2 = dot(fd, fd);
    c += vec3(1.0, 0.72, 0.4) * _TZ_Flash.w * 4.0 / (f2 + 4.0) * max(dot(n, fd) * inversesqrt(max(f2, 1e-4)) * 0.7 + 0.3, 0.0);
    return c;
}

// The eight street lamps' light at a point. They are written out one by one: with constant
// indices the software renderer reads the arrays directly instead of gathering them lane by lane.
vec3 tzLamps(vec3 p, vec3 n, float wrap)
{
    float wk = 1.0 / (1.0 + wrap);
    vec3 c = tzLamp(_TZ_LampPos[0], _TZ_LampCol[0], p, n, wrap, wk);
    c += tzLamp(_TZ_LampPos[1], _TZ_LampCol[1], p, n, wrap, wk);
    c += tzLamp(_TZ_LampPos[2], _TZ_LampCol[2], p, n, wrap, wk);
    c += tzLamp(_TZ_LampPos[3], _TZ_LampCol[3], p, n, wrap, wk);
    c += tzLamp(_TZ_LampPos[4], _TZ_LampCol[4], p, n, wrap, wk);
    c += tzLamp(_TZ_LampPos[5], _TZ_LampCol[5], p, n, wrap, wk);
    c += tzLamp(_TZ_LampPos[6], _TZ_LampCol[6], p, n, wrap, wk);
    c += tzLamp(_TZ_LampPos[7], _TZ_LampCol[7], p, n, wrap, wk);
    return c;
}

// All the light at a point: the sky, the moon, the flash and the lamps.
vec3 tzLight(vec3 p, vec3 n, float wrap)
{
    return tzSky(p, n, wrap) + tzLamps(p, n, wrap);
}

// A rim of back light along silhouettes; stronger far away in first person, so distant
// zombies read against the fog.
vec3 tzRim(vec3 n, vec3 toEye, float dist)
{
    float r = 1.0 - max(dot(n, toEye), 0.0);
    float far = _TZ_FarRim.z * smoothstep(_TZ_FarRim.x, max(_TZ_FarRim.y, _TZ_FarRim.x + 0.001), dist);
    return _TZ_Rim.rgb * (r * r * r) * (_TZ_Rim.w + far);
}

vec3 tzFog(vec3 col, float dist)
{
    float f = clamp((dist - _TZ_FogP.x) / max(_TZ_FogP.y - _TZ_FogP.x, 0.001), 0.0, 1.0);
    // Thickening quickly at first: the slope at the start is the curve number.
    float c = _TZ_FogP.w;
    f = f * (c - (c - 1.0) * f) * _TZ_FogP.z;
    return mix(col, _TZ_FogCol.rgb, f);
}

// The camera's position from the view matrix (rotation rows and translation).
vec3 tzEye(mat4 view)
{
    return -(transpose(mat3(view)) * view[3].xyz);
}

// A hash of a point in [0, 1), with no sine (costly on the software renderer).
float tzHash(vec2 p)
{
    vec2 q = fract(p * vec2(0.1031, 0.11369));
    q += dot(q, q.yx + 19.27);
    return fract((q.x + q.y) * q.y * 2.0);
}

// Smooth value noise in [0, 1].
float tzNoise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(tzHash(i), tzHash(i + vec2(1.0, 0.0)), u.x), mix(tzHash(i + vec2(0.0, 1.0)), tzHash(i + vec2(1.0, 1.0)), u.x), u.y);
}

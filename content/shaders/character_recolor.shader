// shader: VeskShader/Character/CharacterRecolor
// tags: Queue=Geometry RenderType=Opaque
// keywords: QUALITY_HIGH QUALITY_LOW SKINNED _RECOLOR_ON
// properties: _MainTex=Texture _Color=Color _RecolorMask=Texture _MixingMatrices=Matrix Quality=Float
// pass: ForwardBase
// state: ZTest=LEqual ZWrite=On Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 3) in vec3 a_normal;
uniform mat4 u_mvp;
uniform mat4 u_model;
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec3 v_normal;
out vec3 v_world;
#ifdef SKINNED
layout(location = 6) in vec4 a_boneIndices;
layout(location = 7) in vec4 a_boneWeights;
uniform mat4 u_bones[64];
// Weights that sum to nothing (a mesh without them) keep the bind pose.
mat4 skin() {
    if (dot(a_boneWeights, vec4(1.0)) < 1e-4) return mat4(1.0);
    return u_bones[int(a_boneIndices.x)] * a_boneWeights.x + u_bones[int(a_boneIndices.y)] * a_boneWeights.y
        + u_bones[int(a_boneIndices.z)] * a_boneWeights.z + u_bones[int(a_boneIndices.w)] * a_boneWeights.w;
}
#else
mat4 skin() { return mat4(1.0); }
#endif
void main() {
    mat4 s = skin();
    vec4 skinned = s * vec4(a_position, 1.0);
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    v_normal = mat3(u_model) * (mat3(s) * a_normal);
    v_world = (u_model * skinned).xyz;
    gl_Position = u_mvp * skinned;
}
#fragment
#version 330
in vec2 v_uv;
in vec3 v_normal;
in vec3 v_world;
uniform sampler2D _MainTex;
uniform vec4 _Color;
#ifdef _RECOLOR_ON
uniform sampler2D _RecolorMask;
uniform mat4 _MixingMatrices[8];
#endif
uniform vec4 u_cameraPos;
uniform vec4 u_ambientSky;
out vec4 fragColor;
uniform vec4 _LightColor0;
uniform vec4 _WorldSpaceLightPos0;
uniform vec4 u_pointLightPos[4];
uniform vec4 u_pointLightColor[4];
uniform vec4 u_objectLight;
uniform sampler2D u_shadowMap;
uniform mat4 u_worldToShadow;
uniform vec4 u_shadowParams;

// 1 lit .. 1 - strength in full shadow; four taps soften the map's texel edges.
float shadowAt(vec3 world) {
    if (u_shadowParams.w < 0.5 || u_objectLight.y < 0.5) return 1.0;
    vec4 p = u_worldToShadow * vec4(world, 1.0);
    vec3 s = p.xyz / p.w;
    if (s.x < 0.0 || s.x > 1.0 || s.y < 0.0 || s.y > 1.0 || s.z > 1.0) return 1.0;
    float lit = 0.0;
    for (int i = 0; i < 4; i++) {
        vec2 o = (vec2(float(i & 1), float(i >> 1)) - 0.5) * u_shadowParams.z;
        lit += s.z - u_shadowParams.y <= texture(u_shadowMap, s.xy + o).r ? 1.0 : 0.0;
    }
    return mix(1.0, lit * 0.25, u_shadowParams.x);
}

// The main light (shadowed) and the point lights reaching this object, fading as (1 - (d/range)^2)^2.
vec3 lighting(vec3 n, vec3 world) {
    vec3 c = vec3(0.0);
    if (u_objectLight.x > 0.5 && _LightColor0.a > 0.0)
        c += _LightColor0.rgb * max(dot(n, normalize(_WorldSpaceLightPos0.xyz)), 0.0) * shadowAt(world);
    int mask = int(u_objectLight.z + 0.5);
    for (int i = 0; i < 4; i++) {
        if ((mask & (1 << i)) == 0) continue;
        vec3 d = u_pointLightPos[i].xyz - world;
        float len = length(d);
        float r = len / u_pointLightPos[i].w;
        float fade = clamp(1.0 - r * r, 0.0, 1.0);
        c += u_pointLightColor[i].rgb * max(dot(n, d / max(len, 1e-4)), 0.0) * fade * fade;
    }
    return c;
}
void main() {
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
#ifdef _RECOLOR_ON
    // The mask's red, green and blue bits number the channel; its matrix mixes the texel's colour.
    vec3 m = texture(_RecolorMask, v_uv).rgb;
    int channel = int(m.r + 0.5) + 2 * int(m.g + 0.5) + 4 * int(m.b + 0.5);
    albedo.rgb = clamp((_MixingMatrices[channel] * vec4(albedo.rgb, 1.0)).rgb, 0.0, 1.0);
#endif
    vec3 n = dot(v_normal, v_normal) > 1e-8 ? normalize(v_normal) : vec3(0.0, 1.0, 0.0);
    if (!gl_FrontFacing) n = -n;
    vec3 lit = albedo.rgb * (u_ambientSky.rgb + lighting(n, v_world));
#ifdef QUALITY_HIGH
    vec3 v = normalize(u_cameraPos.xyz - v_world);
    // A soft rim keeps the figure apart from the ground at high quality.
    lit += 0.12 * pow(1.0 - abs(dot(n, v)), 3.0);
#endif
    fragColor = vec4(lit, albedo.a);
}

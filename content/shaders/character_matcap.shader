// shader: VeskShader/Character/CharacterMatCap
// tags: Queue=Geometry RenderType=Opaque
// keywords: QUALITY_HIGH QUALITY_LOW _RECOLOR_ON MAKE_COLOR_GRAY SKINNED
// properties: _MainTex=Texture _Color=Color _RecolorMask=Texture _MixingMatrices=Matrix Quality=Float
// pass: ForwardBase
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 3) in vec3 a_normal;
uniform mat4 u_mvp;
uniform mat4 u_model;
uniform mat4 u_view;
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec3 v_viewNormal;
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
    v_viewNormal = mat3(u_view) * (mat3(u_model) * (mat3(s) * a_normal));
    gl_Position = u_mvp * skinned;
}
#fragment
#version 330
in vec2 v_uv;
in vec3 v_viewNormal;
uniform sampler2D _MainTex;
uniform sampler2D _RecolorMask;
uniform vec4 _Color;
uniform vec4 _DayNightTintInv;
uniform mat4 _MixingMatrices[8];
out vec4 fragColor;
void main() {
    vec4 c = texture(_MainTex, v_uv) * _Color;
#ifdef _RECOLOR_ON
    // Mask channels r, g, b, a weight mixing matrices 0..3; an unmasked texel keeps its colour.
    vec4 m = texture(_RecolorMask, v_uv);
    float rest = clamp(1.0 - (m.r + m.g + m.b + m.a), 0.0, 1.0);
    vec3 mixed = c.rgb * rest;
    mixed += m.r * (_MixingMatrices[0] * vec4(c.rgb, 1.0)).rgb;
    mixed += m.g * (_MixingMatrices[1] * vec4(c.rgb, 1.0)).rgb;
    mixed += m.b * (_MixingMatrices[2] * vec4(c.rgb, 1.0)).rgb;
    mixed += m.a * (_MixingMatrices[3] * vec4(c.rgb, 1.0)).rgb;
    c.rgb = mixed;
#endif
    vec3 n = dot(v_viewNormal, v_viewNormal) > 1e-8 ? normalize(v_viewNormal) : vec3(0.0, 0.0, 1.0);
    // Matcap lighting without a matcap texture: light from the upper left of the view.
    float shade = 0.55 + 0.45 * max(dot(n, normalize(vec3(-0.4, 0.6, 0.7))), 0.0);
#ifdef QUALITY_HIGH
    shade += 0.2 * pow(max(n.z, 0.0), 16.0);
#endif
    c.rgb *= shade;
#ifdef MAKE_COLOR_GRAY
    c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
#endif
    c.rgb *= vec3(1.0) - _DayNightTintInv.rgb;
    fragColor = c;
}

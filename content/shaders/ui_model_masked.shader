// shader: VeskShader/UI/ModelMasked
// tags: Queue=Geometry RenderType=Opaque
// properties: _MainTex=Texture _Color=Color _Stencil=Float _StencilComp=Float _StencilOp=Float _StencilReadMask=Float _StencilWriteMask=Float
// pass: Base
// state: ZTest=LEqual ZWrite=On Cull=Back Stencil=[_Stencil],[_StencilComp],[_StencilOp],[_StencilReadMask],[_StencilWriteMask]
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
void main() {
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    v_normal = mat3(u_model) * a_normal;
    gl_Position = u_mvp * vec4(a_position, 1.0);
}
#fragment
#version 330
in vec2 v_uv;
in vec3 v_normal;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 u_ambientSky;
uniform vec4 u_ambientEquator;
uniform vec4 u_ambientGround;
uniform vec4 _LightColor0;
uniform vec4 _WorldSpaceLightPos0;
out vec4 fragColor;
void main() {
    vec4 c = texture(_MainTex, v_uv) * _Color;
    vec3 n = dot(v_normal, v_normal) > 1e-8 ? normalize(v_normal) : vec3(0.0, 1.0, 0.0);
    // Tri-colour ambient by the normal's height, plus the one directional light.
    vec3 ambient = n.y >= 0.0 ? mix(u_ambientEquator.rgb, u_ambientSky.rgb, n.y) : mix(u_ambientEquator.rgb, u_ambientGround.rgb, -n.y);
    vec3 l = dot(_WorldSpaceLightPos0.xyz, _WorldSpaceLightPos0.xyz) > 1e-8 ? normalize(_WorldSpaceLightPos0.xyz) : vec3(0.0, 1.0, 0.0);
    c.rgb *= ambient + _LightColor0.rgb * max(dot(n, l), 0.0);
    fragColor = c;
}

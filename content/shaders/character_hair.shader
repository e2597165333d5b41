// shader: VeskShader/Character/CharacterHair
// tags: Queue=AlphaTest RenderType=TransparentCutout
// keywords: QUALITY_HIGH QUALITY_LOW
// properties: _MainTex=Texture _Color=Color _Cutoff=Range Quality=Float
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
void main() {
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    v_normal = mat3(u_model) * a_normal;
    v_world = (u_model * vec4(a_position, 1.0)).xyz;
    gl_Position = u_mvp * vec4(a_position, 1.0);
}
#fragment
#version 330
in vec2 v_uv;
in vec3 v_normal;
in vec3 v_world;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;
uniform vec4 u_cameraPos;
uniform vec4 u_ambientSky;
out vec4 fragColor;
void main() {
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    if (albedo.a < _Cutoff) discard;
    vec3 n = dot(v_normal, v_normal) > 1e-8 ? normalize(v_normal) : vec3(0.0, 1.0, 0.0);
    // Two-sided: the back of a strand faces the viewer too.
    if (!gl_FrontFacing) n = -n;
    vec3 lit = albedo.rgb * (u_ambientSky.rgb + 0.85 * max(dot(n, normalize(vec3(0.4, 1.0, -0.3))), 0.0));
#ifdef QUALITY_HIGH
    vec3 v = normalize(u_cameraPos.xyz - v_world);
    // A hair sheen along the strands: strongest where the view grazes the surface.
    lit += 0.25 * pow(1.0 - abs(dot(n, v)), 4.0);
#endif
    fragColor = vec4(lit, albedo.a);
}

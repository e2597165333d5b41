// shader: VeskShader/Scene/SceneCommon
// tags: Queue=Geometry RenderType=Opaque
// keywords: QUALITY_HIGH QUALITY_LOW MAKE_COLOR_GRAY
// properties: _MainTex=Texture _Color=Color Quality=Float
// pass: ForwardBase
// state: ZTest=LEqual ZWrite=On Cull=Back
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
uniform vec4 _LightColor0;
uniform vec4 _WorldSpaceLightPos0;
uniform vec4 u_cameraPos;
uniform vec4 u_ambientSky;
uniform vec4 u_ambientEquator;
uniform vec4 u_ambientGround;
uniform vec4 u_fogColor;
uniform vec4 u_fogParams;
out vec4 fragColor;

vec3 ambient(vec3 n) {
    return n.y >= 0.0 ? mix(u_ambientEquator.rgb, u_ambientSky.rgb, n.y) : mix(u_ambientEquator.rgb, u_ambientGround.rgb, -n.y);
}

float fogFactor(float d) {
    int mode = int(u_fogParams.x + 0.5);
    if (mode == 1) return clamp((u_fogParams.w - d) / max(0.0001, u_fogParams.w - u_fogParams.z), 0.0, 1.0);
    if (mode == 2) return exp(-u_fogParams.y * d);
    if (mode == 3) return exp(-(u_fogParams.y * d) * (u_fogParams.y * d));
    return 1.0;
}

void main() {
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    vec3 n = dot(v_normal, v_normal) > 1e-8 ? normalize(v_normal) : vec3(0.0, 1.0, 0.0);
    // Without a light in the scene yet, a fixed sun keeps shapes readable.
    vec3 l = dot(_WorldSpaceLightPos0.xyz, _WorldSpaceLightPos0.xyz) > 0.0 ? normalize(_WorldSpaceLightPos0.xyz) : normalize(vec3(0.4, 1.0, -0.3));
    vec3 lightColor = _LightColor0.a > 0.0 ? _LightColor0.rgb : vec3(0.85);
    vec3 lit = albedo.rgb * (ambient(n) + lightColor * max(dot(n, l), 0.0));
#ifdef QUALITY_HIGH
    vec3 v = normalize(u_cameraPos.xyz - v_world);
    lit += lightColor * 0.15 * pow(max(dot(n, normalize(l + v)), 0.0), 24.0);
#endif
#ifdef MAKE_COLOR_GRAY
    lit = vec3(dot(lit, vec3(0.299, 0.587, 0.114)));
#endif
    float f = fogFactor(distance(u_cameraPos.xyz, v_world));
    fragColor = vec4(mix(u_fogColor.rgb, lit, f), albedo.a);
}

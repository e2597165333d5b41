// shader: Tarn/Effects/Ribbon
// tags: Queue=Transparent RenderType=Transparent
// properties: _MainTex=Texture _TintColor=Color
// pass: Ribbon
// state: ZTest=LEqual ZWrite=Off Blend=SrcAlpha,OneMinusSrcAlpha Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 2) in vec4 a_color;
layout(location = 3) in vec3 a_normal;
layout(location = 4) in vec2 a_uv2;
uniform mat4 u_model;
uniform mat4 u_viewProj;
uniform vec4 u_cameraPos;
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec4 v_color;
void main() {
    // The strip widens across its direction and the line of sight, so it faces each camera.
    vec3 p = (u_model * vec4(a_position, 1.0)).xyz;
    vec3 along = mat3(u_model) * a_normal;
    vec3 across = cross(along, u_cameraPos.xyz - p);
    float len = length(across);
    p += (len > 1e-6 ? across / len : vec3(0.0)) * a_uv2.x;
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = a_color;
    gl_Position = u_viewProj * vec4(p, 1.0);
}
#fragment
#version 330
in vec2 v_uv;
in vec4 v_color;
uniform sampler2D _MainTex;
uniform vec4 _TintColor;
out vec4 fragColor;
void main() { fragColor = texture(_MainTex, v_uv) * v_color * _TintColor; }

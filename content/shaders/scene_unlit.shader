// shader: VeskShader/Scene/SceneUnlit
// tags: Queue=Geometry RenderType=Opaque
// keywords: MAKE_COLOR_GRAY
// properties: _MainTex=Texture _Color=Color
// pass: Unlit
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
uniform mat4 u_mvp;
uniform vec4 _MainTex_ST;
out vec2 v_uv;
void main() {
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = u_mvp * vec4(a_position, 1.0);
}
#fragment
#version 330
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 fragColor;
void main() {
    vec4 c = texture(_MainTex, v_uv) * _Color;
#ifdef MAKE_COLOR_GRAY
    c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
#endif
    fragColor = c;
}

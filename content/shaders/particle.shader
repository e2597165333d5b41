// shader: Tarn/Effects/Particle
// tags: Queue=Transparent RenderType=Transparent
// properties: _MainTex=Texture _TintColor=Color _Soft=Float
// pass: Particle
// state: ZTest=LEqual ZWrite=Off Blend=SrcAlpha,OneMinusSrcAlpha Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 2) in vec4 a_color;
layout(location = 4) in vec2 a_uv2;
uniform mat4 u_model;
uniform mat4 u_view;
uniform mat4 u_proj;
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec2 v_corner;
out vec4 v_color;
void main() {
    // The quad's corners sit on its centre; they open up in view space so every camera sees it face on.
    vec4 eye = u_view * (u_model * vec4(a_position, 1.0));
    eye.xy += a_uv2;
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    v_corner = sign(a_uv2);
    v_color = a_color;
    gl_Position = u_proj * eye;
}
#fragment
#version 330
in vec2 v_uv;
in vec2 v_corner;
in vec4 v_color;
uniform sampler2D _MainTex;
uniform vec4 _TintColor;
uniform float _Soft;
out vec4 fragColor;
void main() {
    float round = clamp(1.0 - length(v_corner), 0.0, 1.0);
    fragColor = texture(_MainTex, v_uv) * v_color * _TintColor;
    fragColor.a *= mix(1.0, round * 2.0, _Soft);
}

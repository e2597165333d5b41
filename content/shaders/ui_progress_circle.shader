// shader: VeskShader/UI/ProgressCircle
// tags: Queue=Transparent RenderType=Transparent
// keywords: IS_SYMMETRY
// properties: _MainTex=Texture _Color=Color _Progress=Float _UVRect=Vector
// pass: Default
// state: ZTest=Always ZWrite=Off Blend=SrcAlpha,OneMinusSrcAlpha Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 2) in vec4 a_color;
uniform mat4 u_mvp;
uniform vec4 _Color;
out vec2 v_uv;
out vec4 v_color;
void main() {
    gl_Position = u_mvp * vec4(a_position, 1.0);
    v_uv = a_uv;
    v_color = a_color * _Color;
}
#fragment
#version 330
in vec2 v_uv;
in vec4 v_color;
uniform sampler2D _MainTex;
uniform float _Progress;
uniform vec4 _UVRect;
out vec4 fragColor;
const float PI = 3.14159265;
void main() {
    vec2 t = (v_uv - _UVRect.xy) / max(_UVRect.zw, vec2(1e-6)) - vec2(0.5);
    // Angle from the top, clockwise, as a share of the full turn.
    float a = atan(t.x, t.y);
#ifdef IS_SYMMETRY
    float share = abs(a) / PI;
#else
    float share = (a < 0.0 ? a + 2.0 * PI : a) / (2.0 * PI);
#endif
    if (share > _Progress) discard;
    fragColor = texture(_MainTex, v_uv) * v_color;
}

// shader: VeskShader/UI/Bullet
// tags: Queue=Transparent RenderType=Transparent
// keywords: UV_ANI_ENABLE
// properties: _MainTex=Texture _Color=Color _StartTime=Float _UVSpeed=Float _ScrollWidth=Float _TextureSampleAdd=Vector
// pass: Default
// state: ZTest=Always ZWrite=Off Blend=SrcAlpha,OneMinusSrcAlpha Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 2) in vec4 a_color;
uniform mat4 u_mvp;
uniform vec4 u_time;
uniform vec4 _Color;
uniform float _StartTime;
uniform float _UVSpeed;
uniform float _ScrollWidth;
out vec2 v_uv;
out vec4 v_color;
void main() {
    vec3 p = a_position;
#ifdef UV_ANI_ENABLE
    // A comment crosses _ScrollWidth units, right to left, in _UVSpeed seconds from its start time.
    float elapsed = u_time.y - _StartTime;
    p.x -= elapsed / max(_UVSpeed, 0.01) * _ScrollWidth;
#endif
    gl_Position = u_mvp * vec4(p, 1.0);
    v_uv = a_uv;
    v_color = a_color * _Color;
}
#fragment
#version 330
in vec2 v_uv;
in vec4 v_color;
uniform sampler2D _MainTex;
uniform vec4 _TextureSampleAdd;
out vec4 fragColor;
void main() {
    fragColor = (texture(_MainTex, v_uv) + _TextureSampleAdd) * v_color;
}

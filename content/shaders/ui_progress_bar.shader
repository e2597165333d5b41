// shader: VeskShader/UI/ProgressBar
// tags: Queue=Transparent RenderType=Transparent
// keywords: _ISVERTICAL_ON _ISREVERSE_ON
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
void main() {
    // Where this pixel lies across the sprite (0..1), whatever part of an atlas the sprite is.
    vec2 t = (v_uv - _UVRect.xy) / max(_UVRect.zw, vec2(1e-6));
#ifdef _ISVERTICAL_ON
    float along = t.y;
#else
    float along = t.x;
#endif
#ifdef _ISREVERSE_ON
    along = 1.0 - along;
#endif
    if (along > _Progress) discard;
    fragColor = texture(_MainTex, v_uv) * v_color;
}

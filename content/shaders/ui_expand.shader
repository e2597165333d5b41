// shader: VeskShader/UI/UIExpand
// tags: Queue=Transparent RenderType=Transparent
// properties: _MainTex=Texture _VertexParmas=Vector _TimeOffset=Float _TimeScale=Float _ScaleRatio=Float
// pass: Expand
// state: ZTest=Always ZWrite=Off Blend=SrcAlpha,OneMinusSrcAlpha Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 2) in vec4 a_color;
uniform mat4 u_mvp;
uniform vec4 u_time;
uniform vec4 _VertexParmas;
uniform float _TimeOffset;
uniform float _TimeScale;
uniform float _ScaleRatio;
out vec2 v_uv;
out vec4 v_color;
void main() {
    // One pulse: the image grows about its centre (_VertexParmas.xy, in the pixels the vertices come in)
    // and back within 1 / _TimeScale seconds of _TimeOffset on the scene's clock.
    float t = clamp((u_time.y - _TimeOffset) * _TimeScale, 0.0, 1.0);
    float grow = 1.0 + _ScaleRatio * sin(t * 3.14159265);
    vec3 p = a_position;
    p.xy = _VertexParmas.xy + (p.xy - _VertexParmas.xy) * grow;
    v_uv = a_uv;
    v_color = a_color;
    gl_Position = u_mvp * vec4(p, 1.0);
}
#fragment
#version 330
in vec2 v_uv;
in vec4 v_color;
uniform sampler2D _MainTex;
out vec4 fragColor;
void main() {
    fragColor = texture(_MainTex, v_uv) * v_color;
}

// shader: VeskShader/Scene/UIBgExtract
// properties: _MainTex=Texture _AxisAnchor=Vector _AxisVector=Vector
// pass: Extract
// state: ZTest=Always ZWrite=Off Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
uniform mat4 u_mvp;
out vec2 v_uv;
void main() { v_uv = a_uv; gl_Position = u_mvp * vec4(a_position, 1.0); }
#fragment
#version 330
in vec2 v_uv;
uniform sampler2D _MainTex;
// The image's bottom-left corner in the source's viewport, and its bottom and left edges there.
uniform vec4 _AxisAnchor;
uniform vec4 _AxisVector;
out vec4 fragColor;
void main() {
    vec2 p = _AxisAnchor.xy + v_uv.x * _AxisVector.xy + v_uv.y * _AxisVector.zw;
    fragColor = texture(_MainTex, p);
}

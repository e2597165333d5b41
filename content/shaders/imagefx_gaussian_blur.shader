// shader: Hidden/VeskShader/ImageEffect/GaussianBlur
// properties: _MainTex=Texture _BlurWeight=Vector _BlurOffset=Vector
// state: ZTest=Always ZWrite=Off Cull=Off
// pass: Horizontal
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
uniform vec4 _MainTex_TexelSize;
uniform vec4 _BlurWeight;
uniform vec4 _BlurOffset;
out vec4 fragColor;
void main() {
    vec2 s = vec2(_MainTex_TexelSize.x, 0.0);
    vec4 c = texture(_MainTex, v_uv) * _BlurWeight.x;
    c += (texture(_MainTex, v_uv + s * _BlurOffset.y) + texture(_MainTex, v_uv - s * _BlurOffset.y)) * _BlurWeight.y;
    c += (texture(_MainTex, v_uv + s * _BlurOffset.z) + texture(_MainTex, v_uv - s * _BlurOffset.z)) * _BlurWeight.z;
    fragColor = c;
}
// pass: Vertical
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
uniform vec4 _MainTex_TexelSize;
uniform vec4 _BlurWeight;
uniform vec4 _BlurOffset;
out vec4 fragColor;
void main() {
    vec2 s = vec2(0.0, _MainTex_TexelSize.y);
    vec4 c = texture(_MainTex, v_uv) * _BlurWeight.x;
    c += (texture(_MainTex, v_uv + s * _BlurOffset.y) + texture(_MainTex, v_uv - s * _BlurOffset.y)) * _BlurWeight.y;
    c += (texture(_MainTex, v_uv + s * _BlurOffset.z) + texture(_MainTex, v_uv - s * _BlurOffset.z)) * _BlurWeight.z;
    fragColor = c;
}
// pass: Copy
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
out vec4 fragColor;
void main() { fragColor = texture(_MainTex, v_uv); }

// shader: Hidden/VeskShader/ImageEffect/LutBlend
// properties: _MainTex=Texture _BlentLutTex=Texture _BlendFactor=Float
// state: ZTest=Always ZWrite=Off Cull=Off
// pass: Blend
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
uniform sampler2D _BlentLutTex;
uniform float _BlendFactor;
out vec4 fragColor;
void main() { fragColor = mix(texture(_MainTex, v_uv), texture(_BlentLutTex, v_uv), _BlendFactor); }

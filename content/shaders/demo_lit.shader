// shader: Demo/Lit
// tags: Queue=Geometry RenderType=Opaque
// keywords: FOG_ON
// properties: _MainTex=Texture _Color=Color
// pass: Base
#vertex
#version 330
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec2 aUV;
uniform mat4 uMVP;
out vec2 vUV;
void main() { vUV = aUV; gl_Position = uMVP * vec4(aPosition, 1.0); }
#fragment
#version 330
in vec2 vUV;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 fragColor;
void main() { fragColor = texture(_MainTex, vUV) * _Color; }

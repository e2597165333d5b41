// shader: Hidden/VeskShader/RenderDepthTexture
// properties: _MainTex=Texture _Cutoff=Range
// pass: Opaque
// tags: RenderType=Opaque
#vertex
#version 330
layout(location = 0) in vec3 a_position;
uniform mat4 u_mvp;
void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
#fragment
#version 330
out vec4 fragColor;
// Window depth 0 (near) .. 1 (far) in red; a target cleared to white reads as far.
void main() { fragColor = vec4(gl_FragCoord.z, gl_FragCoord.z, gl_FragCoord.z, 1.0); }
// pass: Cutout
// tags: RenderType=TransparentCutout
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
uniform float _Cutoff;
out vec4 fragColor;
void main() {
    if (texture(_MainTex, v_uv).a < _Cutoff) discard;
    fragColor = vec4(gl_FragCoord.z, gl_FragCoord.z, gl_FragCoord.z, 1.0);
}

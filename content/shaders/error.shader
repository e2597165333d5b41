// shader: Hidden/InternalErrorShader
// tags: Queue=Geometry RenderType=Opaque
// pass: Error
#vertex
#version 330
layout(location = 0) in vec3 a_position;
uniform mat4 u_mvp;
void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
#fragment
#version 330
out vec4 fragColor;
void main() { fragColor = vec4(1.0, 0.0, 1.0, 1.0); }

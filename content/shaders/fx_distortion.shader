// shader: VeskShader/Effect/PostProcessDistortion
// tags: Queue=Transparent RenderType=Transparent
// properties: _Strength=Float _Rings=Float _Speed=Float
// pass: Distortion
// state: ZWrite=Off Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
uniform mat4 u_mvp;
out vec2 v_uv;
void main() {
    v_uv = a_uv;
    gl_Position = u_mvp * vec4(a_position, 1.0);
}
#fragment
#version 330
in vec2 v_uv;
uniform vec4 u_time;
uniform float _Strength;
uniform float _Rings;
uniform float _Speed;
out vec4 fragColor;
void main() {
    // Rings running outward from the middle of the quad; the post pass moves the image by red and green.
    float r = length(v_uv - 0.5);
    float wave = 0.5 + 0.5 * sin(r * _Rings - u_time.y * _Speed);
    float fade = 1.0 - smoothstep(0.35, 0.5, r);
    fragColor = vec4(vec2(wave * _Strength * fade), 0.0, 1.0);
}

// shader: Skybox/Panoramic
// tags: Queue=Background RenderType=Background
// properties: _MainTex=Texture _Tint=Color _Exposure=Float _Rotation=Float
// pass: Sky
// state: ZTest=LEqual ZWrite=Off Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
uniform mat4 u_mvp;
uniform float _Rotation;
out vec3 v_dir;
void main() {
    float a = radians(_Rotation);
    float s = sin(a), c = cos(a);
    // Turning the sky by +angle turns the direction it is looked up in by -angle.
    v_dir = vec3(c * a_position.x - s * a_position.z, a_position.y, s * a_position.x + c * a_position.z);
    vec4 p = u_mvp * vec4(a_position, 1.0);
    // On the far plane, behind everything drawn before.
    gl_Position = p.xyww;
}
#fragment
#version 330
in vec3 v_dir;
uniform sampler2D _MainTex;
uniform vec4 _Tint;
uniform float _Exposure;
out vec4 fragColor;
void main() {
    vec3 d = normalize(v_dir);
    // Latitude-longitude image: u round the horizon from +z, v from the bottom (0) to the top (1).
    vec2 uv = vec2(0.5 + atan(d.x, d.z) / 6.2831853, 0.5 + asin(clamp(d.y, -1.0, 1.0)) / 3.1415927);
    fragColor = vec4(texture(_MainTex, uv).rgb * _Tint.rgb * _Exposure, 1.0);
}

// shader: Hidden/VeskShader/ImageEffect/TiltShiftBlur
// properties: _MainTex=Texture _Blur_Params=Vector
// state: ZTest=Always ZWrite=Off Cull=Off
// pass: TiltShift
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
uniform vec4 _Blur_Params;
out vec4 fragColor;
// (centre, sharp radius, blur area, largest blur in texels); alpha is the blur's mix weight.
vec3 Disc(float radius) {
    vec3 c = texture(_MainTex, v_uv).rgb;
    for (int i = 0; i < 12; i++) {
        float a = float(i) * 0.5235988;
        c += texture(_MainTex, v_uv + vec2(cos(a), sin(a)) * radius * _MainTex_TexelSize.xy).rgb;
    }
    return c / 13.0;
}
void main() {
    float m = clamp((abs(v_uv.y - _Blur_Params.x) * 2.0 - _Blur_Params.y) * _Blur_Params.z, 0.0, 1.0);
    fragColor = vec4(Disc(m * _Blur_Params.w), m);
}
// pass: Iris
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
uniform vec4 _Blur_Params;
out vec4 fragColor;
vec3 Disc(float radius) {
    vec3 c = texture(_MainTex, v_uv).rgb;
    for (int i = 0; i < 12; i++) {
        float a = float(i) * 0.5235988;
        c += texture(_MainTex, v_uv + vec2(cos(a), sin(a)) * radius * _MainTex_TexelSize.xy).rgb;
    }
    return c / 13.0;
}
void main() {
    float m = clamp((length((v_uv - vec2(0.5, _Blur_Params.x)) * 2.0) - _Blur_Params.y) * _Blur_Params.z, 0.0, 1.0);
    fragColor = vec4(Disc(m * _Blur_Params.w), m);
}

// shader: Hidden/VeskShader/ImageEffect/RadialBlur
// keywords: SEPARATE_PASS
// properties: _MainTex=Texture _Blur_Params=Vector
// state: ZTest=Always ZWrite=Off Cull=Off
// pass: Radial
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
uniform vec4 _Blur_Params;
out vec4 fragColor;
// (centre u, centre v, sample distance, strength); alpha is how much of the blur the uber pass mixes in.
void main() {
    vec2 dir = _Blur_Params.xy - v_uv;
    float dist = length(dir);
    dir = dist > 0.0 ? dir / dist : vec2(0.0);
    vec3 c = vec3(0.0);
    for (int i = 0; i < 10; i++) {
        float s = (float(i) - 4.5) * 0.02 * _Blur_Params.z;
        c += texture(_MainTex, v_uv + dir * s).rgb;
    }
    c *= 0.1;
#ifdef SEPARATE_PASS
    fragColor = vec4(c, clamp(dist * _Blur_Params.w, 0.0, 1.0));
#else
    fragColor = vec4(mix(texture(_MainTex, v_uv).rgb, c, clamp(dist * _Blur_Params.w, 0.0, 1.0)), 1.0);
#endif
}

// shader: Hidden/VeskShader/ImageEffect/DepthOfField
// properties: _MainTex=Texture _SceneDepthTex=Texture _CoCTex=Texture _DepthOfFieldTex=Texture _Distance=Float _LensCoeff=Float _MaxCoC=Float _RcpMaxCoC=Float _RcpAspect=Float _DoFDampInv=Float _CameraNearFar=Vector
// state: ZTest=Always ZWrite=Off Cull=Off
// pass: CoCCalculation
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
uniform sampler2D _SceneDepthTex;
uniform vec4 _CameraNearFar;
uniform float _Distance;
uniform float _LensCoeff;
uniform float _MaxCoC;
out vec4 fragColor;
// Circle of confusion in units of the view's height, signed: negative in front of the focus plane.
void main() {
    float d = texture(_SceneDepthTex, v_uv).r;
    float n = _CameraNearFar.x, f = _CameraNearFar.y;
    float z = _CameraNearFar.z > 0.5 ? mix(n, f, d) : (2.0 * n * f) / (f + n - (d * 2.0 - 1.0) * (f - n));
    float coc = (z - _Distance) * _LensCoeff / max(z, 1e-5);
    fragColor = vec4(clamp(coc, -_MaxCoC, _MaxCoC), 0.0, 0.0, 1.0);
}
// pass: DownsampleAndPrefilter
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
uniform sampler2D _CoCTex;
uniform float _RcpMaxCoC;
out vec4 fragColor;
// Half size; alpha keeps the blur radius as a share of the largest one. A half-size pixel's centre lies
// between four source pixels, so one filtered read is their average.
void main() {
    vec3 c = texture(_MainTex, v_uv).rgb;
    float coc = texture(_CoCTex, v_uv).r;
    fragColor = vec4(c, clamp(abs(coc) * _RcpMaxCoC, 0.0, 1.0));
}
// pass: BokehSmallKernel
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
uniform float _MaxCoC;
uniform float _RcpAspect;
out vec4 fragColor;
// Rings of samples out to the largest circle of confusion; a sample counts where its own blur reaches this pixel.
void main() {
    vec4 centre = texture(_MainTex, v_uv);
    vec3 sum = centre.rgb;
    float weight = 1.0;
    // Rings of 6, 12, ... taps: (direction times radius, radius), radius as a share of the largest circle.
    const vec3 taps[18] = vec3[18](
        vec3(0.5000000, 0.0000000, 0.5000000),
        vec3(0.2500000, 0.4330127, 0.5000000),
        vec3(-0.2500000, 0.4330127, 0.5000000),
        vec3(-0.5000000, 0.0000000, 0.5000000),
        vec3(-0.2500000, -0.4330127, 0.5000000),
        vec3(0.2500000, -0.4330127, 0.5000000),
        vec3(1.0000000, 0.0000000, 1.0000000),
        vec3(0.8660254, 0.5000000, 1.0000000),
        vec3(0.5000000, 0.8660254, 1.0000000),
        vec3(0.0000000, 1.0000000, 1.0000000),
        vec3(-0.5000000, 0.8660254, 1.0000000),
        vec3(-0.8660254, 0.5000000, 1.0000000),
        vec3(-1.0000000, 0.0000000, 1.0000000),
        vec3(-0.8660254, -0.5000000, 1.0000000),
        vec3(-0.5000000, -0.8660254, 1.0000000),
        vec3(-0.0000000, -1.0000000, 1.0000000),
        vec3(0.5000000, -0.8660254, 1.0000000),
        vec3(0.8660254, -0.5000000, 1.0000000));
    for (int i = 0; i < 18; i++) {
        vec3 k = taps[i];
        vec4 s = texture(_MainTex, v_uv + vec2(k.x * _RcpAspect, k.y) * _MaxCoC);
        float w = clamp((s.a - k.z) * 4.0 + 1.0, 0.0, 1.0);
        sum += s.rgb * w;
        weight += w;
    }
    fragColor = vec4(sum / weight, centre.a);
}
// pass: BokehMediumKernel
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
uniform float _MaxCoC;
uniform float _RcpAspect;
out vec4 fragColor;
// Rings of samples out to the largest circle of confusion; a sample counts where its own blur reaches this pixel.
void main() {
    vec4 centre = texture(_MainTex, v_uv);
    vec3 sum = centre.rgb;
    float weight = 1.0;
    // Rings of 6, 12, ... taps: (direction times radius, radius), radius as a share of the largest circle.
    const vec3 taps[36] = vec3[36](
        vec3(0.3333333, 0.0000000, 0.3333333),
        vec3(0.1666667, 0.2886751, 0.3333333),
        vec3(-0.1666667, 0.2886751, 0.3333333),
        vec3(-0.3333333, 0.0000000, 0.3333333),
        vec3(-0.1666667, -0.2886751, 0.3333333),
        vec3(0.1666667, -0.2886751, 0.3333333),
        vec3(0.6666667, 0.0000000, 0.6666667),
        vec3(0.5773503, 0.3333333, 0.6666667),
        vec3(0.3333333, 0.5773503, 0.6666667),
        vec3(0.0000000, 0.6666667, 0.6666667),
        vec3(-0.3333333, 0.5773503, 0.6666667),
        vec3(-0.5773503, 0.3333333, 0.6666667),
        vec3(-0.6666667, 0.0000000, 0.6666667),
        vec3(-0.5773503, -0.3333333, 0.6666667),
        vec3(-0.3333333, -0.5773503, 0.6666667),
        vec3(-0.0000000, -0.6666667, 0.6666667),
        vec3(0.3333333, -0.5773503, 0.6666667),
        vec3(0.5773503, -0.3333333, 0.6666667),
        vec3(1.0000000, 0.0000000, 1.0000000),
        vec3(0.9396926, 0.3420201, 1.0000000),
        vec3(0.7660444, 0.6427876, 1.0000000),
        vec3(0.5000000, 0.8660254, 1.0000000),
        vec3(0.1736482, 0.9848078, 1.0000000),
        vec3(-0.1736482, 0.9848078, 1.0000000),
        vec3(-0.5000000, 0.8660254, 1.0000000),
        vec3(-0.7660444, 0.6427876, 1.0000000),
        vec3(-0.9396926, 0.3420201, 1.0000000),
        vec3(-1.0000000, 0.0000000, 1.0000000),
        vec3(-0.9396926, -0.3420201, 1.0000000),
        vec3(-0.7660444, -0.6427876, 1.0000000),
        vec3(-0.5000000, -0.8660254, 1.0000000),
        vec3(-0.1736482, -0.9848078, 1.0000000),
        vec3(0.1736482, -0.9848078, 1.0000000),
        vec3(0.5000000, -0.8660254, 1.0000000),
        vec3(0.7660444, -0.6427876, 1.0000000),
        vec3(0.9396926, -0.3420201, 1.0000000));
    for (int i = 0; i < 36; i++) {
        vec3 k = taps[i];
        vec4 s = texture(_MainTex, v_uv + vec2(k.x * _RcpAspect, k.y) * _MaxCoC);
        float w = clamp((s.a - k.z) * 4.0 + 1.0, 0.0, 1.0);
        sum += s.rgb * w;
        weight += w;
    }
    fragColor = vec4(sum / weight, centre.a);
}
// pass: BokehLargeKernel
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
uniform float _MaxCoC;
uniform float _RcpAspect;
out vec4 fragColor;
// Rings of samples out to the largest circle of confusion; a sample counts where its own blur reaches this pixel.
void main() {
    vec4 centre = texture(_MainTex, v_uv);
    vec3 sum = centre.rgb;
    float weight = 1.0;
    // Rings of 6, 12, ... taps: (direction times radius, radius), radius as a share of the largest circle.
    const vec3 taps[60] = vec3[60](
        vec3(0.2500000, 0.0000000, 0.2500000),
        vec3(0.1250000, 0.2165064, 0.2500000),
        vec3(-0.1250000, 0.2165064, 0.2500000),
        vec3(-0.2500000, 0.0000000, 0.2500000),
        vec3(-0.1250000, -0.2165064, 0.2500000),
        vec3(0.1250000, -0.2165064, 0.2500000),
        vec3(0.5000000, 0.0000000, 0.5000000),
        vec3(0.4330127, 0.2500000, 0.5000000),
        vec3(0.2500000, 0.4330127, 0.5000000),
        vec3(0.0000000, 0.5000000, 0.5000000),
        vec3(-0.2500000, 0.4330127, 0.5000000),
        vec3(-0.4330127, 0.2500000, 0.5000000),
        vec3(-0.5000000, 0.0000000, 0.5000000),
        vec3(-0.4330127, -0.2500000, 0.5000000),
        vec3(-0.2500000, -0.4330127, 0.5000000),
        vec3(-0.0000000, -0.5000000, 0.5000000),
        vec3(0.2500000, -0.4330127, 0.5000000),
        vec3(0.4330127, -0.2500000, 0.5000000),
        vec3(0.7500000, 0.0000000, 0.7500000),
        vec3(0.7047695, 0.2565151, 0.7500000),
        vec3(0.5745333, 0.4820907, 0.7500000),
        vec3(0.3750000, 0.6495191, 0.7500000),
        vec3(0.1302361, 0.7386058, 0.7500000),
        vec3(-0.1302361, 0.7386058, 0.7500000),
        vec3(-0.3750000, 0.6495191, 0.7500000),
        vec3(-0.5745333, 0.4820907, 0.7500000),
        vec3(-0.7047695, 0.2565151, 0.7500000),
        vec3(-0.7500000, 0.0000000, 0.7500000),
        vec3(-0.7047695, -0.2565151, 0.7500000),
        vec3(-0.5745333, -0.4820907, 0.7500000),
        vec3(-0.3750000, -0.6495191, 0.7500000),
        vec3(-0.1302361, -0.7386058, 0.7500000),
        vec3(0.1302361, -0.7386058, 0.7500000),
        vec3(0.3750000, -0.6495191, 0.7500000),
        vec3(0.5745333, -0.4820907, 0.7500000),
        vec3(0.7047695, -0.2565151, 0.7500000),
        vec3(1.0000000, 0.0000000, 1.0000000),
        vec3(0.9659258, 0.2588190, 1.0000000),
        vec3(0.8660254, 0.5000000, 1.0000000),
        vec3(0.7071068, 0.7071068, 1.0000000),
        vec3(0.5000000, 0.8660254, 1.0000000),
        vec3(0.2588190, 0.9659258, 1.0000000),
        vec3(0.0000000, 1.0000000, 1.0000000),
        vec3(-0.2588190, 0.9659258, 1.0000000),
        vec3(-0.5000000, 0.8660254, 1.0000000),
        vec3(-0.7071068, 0.7071068, 1.0000000),
        vec3(-0.8660254, 0.5000000, 1.0000000),
        vec3(-0.9659258, 0.2588190, 1.0000000),
        vec3(-1.0000000, 0.0000000, 1.0000000),
        vec3(-0.9659258, -0.2588190, 1.0000000),
        vec3(-0.8660254, -0.5000000, 1.0000000),
        vec3(-0.7071068, -0.7071068, 1.0000000),
        vec3(-0.5000000, -0.8660254, 1.0000000),
        vec3(-0.2588191, -0.9659258, 1.0000000),
        vec3(-0.0000000, -1.0000000, 1.0000000),
        vec3(0.2588190, -0.9659258, 1.0000000),
        vec3(0.5000000, -0.8660254, 1.0000000),
        vec3(0.7071068, -0.7071068, 1.0000000),
        vec3(0.8660254, -0.5000000, 1.0000000),
        vec3(0.9659258, -0.2588191, 1.0000000));
    for (int i = 0; i < 60; i++) {
        vec3 k = taps[i];
        vec4 s = texture(_MainTex, v_uv + vec2(k.x * _RcpAspect, k.y) * _MaxCoC);
        float w = clamp((s.a - k.z) * 4.0 + 1.0, 0.0, 1.0);
        sum += s.rgb * w;
        weight += w;
    }
    fragColor = vec4(sum / weight, centre.a);
}
// pass: BokehVeryLargeKernel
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
uniform float _MaxCoC;
uniform float _RcpAspect;
out vec4 fragColor;
// Rings of samples out to the largest circle of confusion; a sample counts where its own blur reaches this pixel.
void main() {
    vec4 centre = texture(_MainTex, v_uv);
    vec3 sum = centre.rgb;
    float weight = 1.0;
    // Rings of 6, 12, ... taps: (direction times radius, radius), radius as a share of the largest circle.
    const vec3 taps[90] = vec3[90](
        vec3(0.2000000, 0.0000000, 0.2000000),
        vec3(0.1000000, 0.1732051, 0.2000000),
        vec3(-0.1000000, 0.1732051, 0.2000000),
        vec3(-0.2000000, 0.0000000, 0.2000000),
        vec3(-0.1000000, -0.1732051, 0.2000000),
        vec3(0.1000000, -0.1732051, 0.2000000),
        vec3(0.4000000, 0.0000000, 0.4000000),
        vec3(0.3464102, 0.2000000, 0.4000000),
        vec3(0.2000000, 0.3464102, 0.4000000),
        vec3(0.0000000, 0.4000000, 0.4000000),
        vec3(-0.2000000, 0.3464102, 0.4000000),
        vec3(-0.3464102, 0.2000000, 0.4000000),
        vec3(-0.4000000, 0.0000000, 0.4000000),
        vec3(-0.3464102, -0.2000000, 0.4000000),
        vec3(-0.2000000, -0.3464102, 0.4000000),
        vec3(-0.0000000, -0.4000000, 0.4000000),
        vec3(0.2000000, -0.3464102, 0.4000000),
        vec3(0.3464102, -0.2000000, 0.4000000),
        vec3(0.6000000, 0.0000000, 0.6000000),
        vec3(0.5638156, 0.2052121, 0.6000000),
        vec3(0.4596267, 0.3856726, 0.6000000),
        vec3(0.3000000, 0.5196152, 0.6000000),
        vec3(0.1041889, 0.5908847, 0.6000000),
        vec3(-0.1041889, 0.5908847, 0.6000000),
        vec3(-0.3000000, 0.5196152, 0.6000000),
        vec3(-0.4596267, 0.3856726, 0.6000000),
        vec3(-0.5638156, 0.2052121, 0.6000000),
        vec3(-0.6000000, 0.0000000, 0.6000000),
        vec3(-0.5638156, -0.2052121, 0.6000000),
        vec3(-0.4596267, -0.3856726, 0.6000000),
        vec3(-0.3000000, -0.5196152, 0.6000000),
        vec3(-0.1041889, -0.5908847, 0.6000000),
        vec3(0.1041889, -0.5908847, 0.6000000),
        vec3(0.3000000, -0.5196152, 0.6000000),
        vec3(0.4596267, -0.3856726, 0.6000000),
        vec3(0.5638156, -0.2052121, 0.6000000),
        vec3(0.8000000, 0.0000000, 0.8000000),
        vec3(0.7727407, 0.2070552, 0.8000000),
        vec3(0.6928203, 0.4000000, 0.8000000),
        vec3(0.5656854, 0.5656854, 0.8000000),
        vec3(0.4000000, 0.6928203, 0.8000000),
        vec3(0.2070552, 0.7727407, 0.8000000),
        vec3(0.0000000, 0.8000000, 0.8000000),
        vec3(-0.2070552, 0.7727407, 0.8000000),
        vec3(-0.4000000, 0.6928203, 0.8000000),
        vec3(-0.5656854, 0.5656854, 0.8000000),
        vec3(-0.6928203, 0.4000000, 0.8000000),
        vec3(-0.7727407, 0.2070552, 0.8000000),
        vec3(-0.8000000, 0.0000000, 0.8000000),
        vec3(-0.7727407, -0.2070552, 0.8000000),
        vec3(-0.6928203, -0.4000000, 0.8000000),
        vec3(-0.5656854, -0.5656854, 0.8000000),
        vec3(-0.4000000, -0.6928203, 0.8000000),
        vec3(-0.2070552, -0.7727407, 0.8000000),
        vec3(-0.0000000, -0.8000000, 0.8000000),
        vec3(0.2070552, -0.7727407, 0.8000000),
        vec3(0.4000000, -0.6928203, 0.8000000),
        vec3(0.5656854, -0.5656854, 0.8000000),
        vec3(0.6928203, -0.4000000, 0.8000000),
        vec3(0.7727407, -0.2070552, 0.8000000),
        vec3(1.0000000, 0.0000000, 1.0000000),
        vec3(0.9781476, 0.2079117, 1.0000000),
        vec3(0.9135455, 0.4067366, 1.0000000),
        vec3(0.8090170, 0.5877853, 1.0000000),
        vec3(0.6691306, 0.7431448, 1.0000000),
        vec3(0.5000000, 0.8660254, 1.0000000),
        vec3(0.3090170, 0.9510565, 1.0000000),
        vec3(0.1045285, 0.9945219, 1.0000000),
        vec3(-0.1045285, 0.9945219, 1.0000000),
        vec3(-0.3090170, 0.9510565, 1.0000000),
        vec3(-0.5000000, 0.8660254, 1.0000000),
        vec3(-0.6691306, 0.7431448, 1.0000000),
        vec3(-0.8090170, 0.5877853, 1.0000000),
        vec3(-0.9135455, 0.4067366, 1.0000000),
        vec3(-0.9781476, 0.2079117, 1.0000000),
        vec3(-1.0000000, 0.0000000, 1.0000000),
        vec3(-0.9781476, -0.2079117, 1.0000000),
        vec3(-0.9135455, -0.4067366, 1.0000000),
        vec3(-0.8090170, -0.5877852, 1.0000000),
        vec3(-0.6691306, -0.7431448, 1.0000000),
        vec3(-0.5000000, -0.8660254, 1.0000000),
        vec3(-0.3090170, -0.9510565, 1.0000000),
        vec3(-0.1045285, -0.9945219, 1.0000000),
        vec3(0.1045285, -0.9945219, 1.0000000),
        vec3(0.3090170, -0.9510565, 1.0000000),
        vec3(0.5000000, -0.8660254, 1.0000000),
        vec3(0.6691306, -0.7431448, 1.0000000),
        vec3(0.8090170, -0.5877853, 1.0000000),
        vec3(0.9135455, -0.4067366, 1.0000000),
        vec3(0.9781476, -0.2079117, 1.0000000));
    for (int i = 0; i < 90; i++) {
        vec3 k = taps[i];
        vec4 s = texture(_MainTex, v_uv + vec2(k.x * _RcpAspect, k.y) * _MaxCoC);
        float w = clamp((s.a - k.z) * 4.0 + 1.0, 0.0, 1.0);
        sum += s.rgb * w;
        weight += w;
    }
    fragColor = vec4(sum / weight, centre.a);
}
// pass: PostFilter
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
out vec4 fragColor;
void main() {
    vec2 t = _MainTex_TexelSize.xy * 0.5;
    fragColor = (texture(_MainTex, v_uv + vec2(-t.x, -t.y)) + texture(_MainTex, v_uv + vec2(t.x, -t.y))
        + texture(_MainTex, v_uv + vec2(-t.x, t.y)) + texture(_MainTex, v_uv + vec2(t.x, t.y))) * 0.25;
}
// pass: Combine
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
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _CoCTex;
uniform float _DoFDampInv;
out vec4 fragColor;
// Sharp where the circle is below half a pixel, fully blurred from two; the damping (1 at the start of a fade) shows the sharp image.
void main() {
    vec4 sharp = texture(_MainTex, v_uv);
    vec4 dof = texture(_DepthOfFieldTex, v_uv);
    float coc = abs(texture(_CoCTex, v_uv).r);
    float px = _MainTex_TexelSize.y;
    float a = smoothstep(px * 0.5, px * 2.0, coc);
    vec3 c = mix(sharp.rgb, dof.rgb, a);
    fragColor = vec4(mix(c, sharp.rgb, clamp(_DoFDampInv, 0.0, 1.0)), sharp.a);
}
// pass: DebugOverlay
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
uniform sampler2D _CoCTex;
uniform float _RcpMaxCoC;
out vec4 fragColor;
void main() {
    float coc = texture(_CoCTex, v_uv).r * _RcpMaxCoC;
    fragColor = vec4(max(-coc, 0.0), max(coc, 0.0), 0.0, 1.0);
}

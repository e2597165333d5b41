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
// Half size; alpha keeps the blur radius as a share of the largest one.
void main() {
    vec2 t = _MainTex_TexelSize.xy * 0.5;
    vec3 c = (texture(_MainTex, v_uv + vec2(-t.x, -t.y)).rgb + texture(_MainTex, v_uv + vec2(t.x, -t.y)).rgb
        + texture(_MainTex, v_uv + vec2(-t.x, t.y)).rgb + texture(_MainTex, v_uv + vec2(t.x, t.y)).rgb) * 0.25;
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
    for (int ring = 1; ring <= 2; ring++) {
        float r = float(ring) / float(2);
        int count = ring * 6;
        for (int i = 0; i < count; i++) {
            float a = 6.2831853 * float(i) / float(count);
            vec2 o = vec2(cos(a) * _RcpAspect, sin(a)) * r * _MaxCoC;
            vec4 s = texture(_MainTex, v_uv + o);
            float w = clamp((s.a - r) * 4.0 + 1.0, 0.0, 1.0);
            sum += s.rgb * w;
            weight += w;
        }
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
    for (int ring = 1; ring <= 3; ring++) {
        float r = float(ring) / float(3);
        int count = ring * 6;
        for (int i = 0; i < count; i++) {
            float a = 6.2831853 * float(i) / float(count);
            vec2 o = vec2(cos(a) * _RcpAspect, sin(a)) * r * _MaxCoC;
            vec4 s = texture(_MainTex, v_uv + o);
            float w = clamp((s.a - r) * 4.0 + 1.0, 0.0, 1.0);
            sum += s.rgb * w;
            weight += w;
        }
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
    for (int ring = 1; ring <= 4; ring++) {
        float r = float(ring) / float(4);
        int count = ring * 6;
        for (int i = 0; i < count; i++) {
            float a = 6.2831853 * float(i) / float(count);
            vec2 o = vec2(cos(a) * _RcpAspect, sin(a)) * r * _MaxCoC;
            vec4 s = texture(_MainTex, v_uv + o);
            float w = clamp((s.a - r) * 4.0 + 1.0, 0.0, 1.0);
            sum += s.rgb * w;
            weight += w;
        }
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
    for (int ring = 1; ring <= 5; ring++) {
        float r = float(ring) / float(5);
        int count = ring * 6;
        for (int i = 0; i < count; i++) {
            float a = 6.2831853 * float(i) / float(count);
            vec2 o = vec2(cos(a) * _RcpAspect, sin(a)) * r * _MaxCoC;
            vec4 s = texture(_MainTex, v_uv + o);
            float w = clamp((s.a - r) * 4.0 + 1.0, 0.0, 1.0);
            sum += s.rgb * w;
            weight += w;
        }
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

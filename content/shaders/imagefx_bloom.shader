// shader: Hidden/VeskShader/ImageEffect/Bloom
// keywords: COLOR_THRESHOLD DEPTH_OF_FIELD
// properties: _MainTex=Texture _DepthOfFieldTex=Texture _CoCTex=Texture _DoFDampInv=Float _BaseTex=Texture _Threshold=Float _Curve=Vector _SampleScale=Float _ColorBloomThreshold=Color _BlurWeight=Vector _BlurOffset=Vector
// state: ZTest=Always ZWrite=Off Cull=Off
// pass: Prefilter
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
uniform float _Threshold;
uniform vec4 _Curve;
uniform vec4 _ColorBloomThreshold;
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _CoCTex;
uniform float _DoFDampInv;
out vec4 fragColor;
// The image the uber pass shows: with depth of field, its combine of the sharp and the blurred image.
vec3 Shown(vec2 uv) {
    vec3 c = texture(_MainTex, uv).rgb;
#ifdef DEPTH_OF_FIELD
    float coc = abs(texture(_CoCTex, uv).r);
    float a = smoothstep(_MainTex_TexelSize.y * 0.5, _MainTex_TexelSize.y * 2.0, coc);
    c = mix(mix(c, texture(_DepthOfFieldTex, uv).rgb, a), c, clamp(_DoFDampInv, 0.0, 1.0));
#endif
    return c;
}
void main() {
    vec2 t = _MainTex_TexelSize.xy;
    vec3 c = (Shown(v_uv + vec2(-t.x, -t.y)) + Shown(v_uv + vec2(t.x, -t.y))
        + Shown(v_uv + vec2(-t.x, t.y)) + Shown(v_uv + vec2(t.x, t.y))) * 0.25;
#ifdef COLOR_THRESHOLD
    c = max(c - _ColorBloomThreshold.rgb, vec3(0.0));
#else
    float br = max(c.r, max(c.g, c.b));
    float rq = clamp(br - _Curve.x, 0.0, _Curve.y);
    rq = _Curve.z * rq * rq;
    c *= max(rq, br - _Threshold) / max(br, 1e-5);
#endif
    fragColor = vec4(c, 1.0);
}
// pass: Downsample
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
    vec2 t = _MainTex_TexelSize.xy;
    vec3 c = texture(_MainTex, v_uv + vec2(-t.x, -t.y)).rgb + texture(_MainTex, v_uv + vec2(t.x, -t.y)).rgb
        + texture(_MainTex, v_uv + vec2(-t.x, t.y)).rgb + texture(_MainTex, v_uv + vec2(t.x, t.y)).rgb;
    fragColor = vec4(c * 0.25, 1.0);
}
// pass: Upsample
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
uniform sampler2D _BaseTex;
uniform float _SampleScale;
out vec4 fragColor;
void main() {
    vec2 t = _MainTex_TexelSize.xy * _SampleScale;
    vec3 c = texture(_MainTex, v_uv + vec2(-t.x, -t.y)).rgb + texture(_MainTex, v_uv + vec2(t.x, -t.y)).rgb
        + texture(_MainTex, v_uv + vec2(-t.x, t.y)).rgb + texture(_MainTex, v_uv + vec2(t.x, t.y)).rgb;
    fragColor = vec4(texture(_BaseTex, v_uv).rgb + c * 0.25, 1.0);
}
// pass: BlurHorizontal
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
uniform vec4 _BlurWeight;
uniform vec4 _BlurOffset;
out vec4 fragColor;
void main() {
    vec2 s = vec2(_MainTex_TexelSize.x, 0.0);
    vec3 c = texture(_MainTex, v_uv).rgb * _BlurWeight.x;
    for (int i = 1; i < 4; i++) {
        c += (texture(_MainTex, v_uv + s * _BlurOffset[i]).rgb + texture(_MainTex, v_uv - s * _BlurOffset[i]).rgb) * _BlurWeight[i];
    }
    fragColor = vec4(c, 1.0);
}
// pass: BlurVertical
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
uniform vec4 _BlurWeight;
uniform vec4 _BlurOffset;
out vec4 fragColor;
void main() {
    vec2 s = vec2(0.0, _MainTex_TexelSize.y);
    vec3 c = texture(_MainTex, v_uv).rgb * _BlurWeight.x;
    for (int i = 1; i < 4; i++) {
        c += (texture(_MainTex, v_uv + s * _BlurOffset[i]).rgb + texture(_MainTex, v_uv - s * _BlurOffset[i]).rgb) * _BlurWeight[i];
    }
    fragColor = vec4(c, 1.0);
}

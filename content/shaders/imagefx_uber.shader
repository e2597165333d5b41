// shader: Hidden/VeskShader/ImageEffect/UberShader
// keywords: DEPTH_OF_FIELD DISTORTION BLOOM RADIAL_BLUR TILT_SHIFT_BLUR USER_LUT COLOR_TINT VIGNETTE KEEP_ALPHA
// properties: _MainTex=Texture _DepthOfFieldTex=Texture _CoCTex=Texture _DoFDampInv=Float _BloomTex=Texture _Bloom_Intensity=Float _DistortionTex=Texture _Distortion_Intensity=Float _BlurredTex=Texture _Blur_Params=Vector _UserLut=Texture _UserLut_Params=Vector _TintColor=Color _Vignette_Color=Color _Vignette_Center=Vector _Vignette_Settings=Vector
// pass: Uber
// state: ZTest=Always ZWrite=Off Cull=Off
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
uniform sampler2D _BloomTex;
uniform float _Bloom_Intensity;
uniform sampler2D _DistortionTex;
uniform float _Distortion_Intensity;
uniform sampler2D _BlurredTex;
uniform sampler2D _UserLut;
uniform vec4 _UserLut_Params;
uniform vec4 _TintColor;
uniform vec4 _Vignette_Color;
uniform vec4 _Vignette_Center;
uniform vec4 _Vignette_Settings;
out vec4 fragColor;

// The strip holds n slices of n x n, blue choosing the slice; two slices are read and mixed.
vec3 ApplyLut(vec3 c, vec3 p) {
    c = clamp(c, 0.0, 1.0);
    float z = c.b * p.z;
    float shift = floor(z);
    vec2 uv = c.rg * p.z * p.xy + p.xy * 0.5;
    uv.x += shift * p.y;
    vec3 a = texture(_UserLut, uv).rgb;
    vec3 b = texture(_UserLut, uv + vec2(p.y, 0.0)).rgb;
    return mix(a, b, z - shift);
}

void main() {
    vec2 uv = v_uv;
#ifdef DISTORTION
    // Effects on the distortion layer draw their offset in red and green over black.
    vec2 d = texture(_DistortionTex, uv).rg;
    uv += d * _Distortion_Intensity * 0.05;
#endif
    vec4 src = texture(_MainTex, uv);
    vec3 c = src.rgb;
#ifdef DEPTH_OF_FIELD
    // The depth of field's combine: sharp below half a pixel of blur, fully blurred from two; the damping (1 at the start of a fade) shows the sharp image.
    float coc = abs(texture(_CoCTex, uv).r);
    float a = smoothstep(_MainTex_TexelSize.y * 0.5, _MainTex_TexelSize.y * 2.0, coc);
    c = mix(mix(c, texture(_DepthOfFieldTex, uv).rgb, a), c, clamp(_DoFDampInv, 0.0, 1.0));
#endif
#if defined(RADIAL_BLUR) || defined(TILT_SHIFT_BLUR)
    // The blur pass keeps its own mix weight in alpha.
    vec4 blurred = texture(_BlurredTex, uv);
    c = mix(c, blurred.rgb, blurred.a);
#endif
#ifdef BLOOM
    c += texture(_BloomTex, uv).rgb * _Bloom_Intensity;
#endif
#ifdef USER_LUT
    c = mix(c, ApplyLut(c, _UserLut_Params.xyz), _UserLut_Params.w);
#endif
#ifdef COLOR_TINT
    c *= _TintColor.rgb;
#endif
#ifdef VIGNETTE
    vec2 dv = abs(v_uv - _Vignette_Center.xy) * _Vignette_Settings.x;
    dv.x *= _MainTex_TexelSize.w > 0.0 ? _MainTex_TexelSize.z / _MainTex_TexelSize.w : 1.0;
    float v = pow(clamp(1.0 - dot(dv, dv), 0.0, 1.0), max(_Vignette_Settings.y, 0.0001));
    c = mix(_Vignette_Color.rgb, c, v);
#endif
#ifdef KEEP_ALPHA
    fragColor = vec4(c, src.a);
#else
    fragColor = vec4(c, 1.0);
#endif
}

// shader: VeskShader/Scene/Water
// tags: Queue=Transparent RenderType=Transparent
// keywords: _USEDEPTHALPHA_ON
// properties: _Color=Color _DeepColor=Color _DepthMap=Texture _DepthFade=Float _MainTex=Texture _ReflStrength=Float
// pass: Water
// state: ZTest=LEqual ZWrite=Off Blend=SrcAlpha,OneMinusSrcAlpha Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
uniform mat4 u_mvp;
uniform mat4 u_model;
uniform vec4 u_time;
out vec2 v_uv;
out vec3 v_world;
void main() {
    v_uv = a_uv;
    v_world = (u_model * vec4(a_position, 1.0)).xyz;
    gl_Position = u_mvp * vec4(a_position, 1.0);
}
#fragment
#version 330
in vec2 v_uv;
in vec3 v_world;
uniform vec4 _Color;
uniform vec4 _DeepColor;
uniform sampler2D _DepthMap;
uniform float _DepthFade;
uniform sampler2D _MainTex;
uniform float _ReflStrength;
uniform vec4 u_screen;
uniform vec4 u_time;
uniform mat4 u_proj;
out vec4 fragColor;
// Window depth to distance from the camera, through the projection's depth terms.
float Distance(float d) { return u_proj[3][2] / ((d * 2.0 - 1.0) + u_proj[2][2]); }
void main() {
    vec2 screen = gl_FragCoord.xy / u_screen.xy;
    float ripple = sin(v_world.x * 3.0 + u_time.y * 1.7) * sin(v_world.z * 2.5 - u_time.y * 1.3);
    vec4 c = _Color;
#ifdef _USEDEPTHALPHA_ON
    // White in the depth map is the far end: open water fades to the deep colour.
    float below = Distance(texture(_DepthMap, screen).r) - Distance(gl_FragCoord.z);
    float deep = clamp(below * _DepthFade, 0.0, 1.0);
    c = mix(_Color, _DeepColor, deep);
    c.a = mix(0.25, _DeepColor.a, deep);
#endif
    vec3 refl = texture(_MainTex, vec2(screen.x, 1.0 - screen.y) + ripple * 0.004).rgb;
    c.rgb = mix(c.rgb, refl, _ReflStrength) + ripple * 0.03;
    fragColor = c;
}

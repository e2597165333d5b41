// shader: VeskShader/Scene/Mirror
// tags: Queue=Geometry RenderType=Opaque
// properties: _Color=Color _MainTex=Texture _ReflStrength=Float
// pass: Mirror
// state: ZTest=LEqual ZWrite=On Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
uniform mat4 u_mvp;
uniform mat4 u_model;
out vec4 v_clip;
out vec3 v_world;
void main() {
    v_world = (u_model * vec4(a_position, 1.0)).xyz;
    v_clip = u_mvp * vec4(a_position, 1.0);
    gl_Position = v_clip;
}
#fragment
#version 330
in vec4 v_clip;
in vec3 v_world;
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform float _ReflStrength;
uniform vec4 u_time;
out vec4 fragColor;
void main() {
    // The reflection was rendered from the mirrored view of the same camera: its image of this point lies
    // where the point itself falls in this camera's view, whatever part of the window the camera covers.
    vec2 uv = v_clip.xy / v_clip.w * 0.5 + 0.5;
    float ripple = sin(v_world.x * 4.0 + u_time.y * 1.5) * sin(v_world.z * 3.0 - u_time.y * 1.1);
    vec3 refl = texture(_MainTex, uv + ripple * 0.003).rgb;
    fragColor = vec4(mix(_Color.rgb, refl, _ReflStrength) + ripple * 0.02, 1.0);
}

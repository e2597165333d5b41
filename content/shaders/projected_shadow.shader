// shader: Projector/Shadow
// tags: Queue=Geometry+10 RenderType=Transparent
// properties: _Color=Color _ShadowTex=Texture
// pass: Shadow
// state: ZTest=LEqual ZWrite=Off Cull=Back Blend=SrcAlpha,OneMinusSrcAlpha
#vertex
#version 330
layout(location = 0) in vec3 a_position;
uniform mat4 u_mvp;
uniform mat4 u_model;
uniform mat4 u_projector;
out vec3 v_projected;
void main() {
    v_projected = (u_projector * u_model * vec4(a_position, 1.0)).xyz;
    gl_Position = u_mvp * vec4(a_position, 1.0);
    // Drawn over the receiver's own surface: a hair nearer so the depth test keeps it.
    gl_Position.z -= 1e-4 * gl_Position.w;
}
#fragment
#version 330
in vec3 v_projected;
uniform sampler2D _ShadowTex;
uniform vec4 _Color;
out vec4 fragColor;
void main() {
    vec3 p = v_projected;
    if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z < 0.0 || p.z > 1.0) discard;
    // _Color is the shadow's colour, its alpha the darkness where the silhouette is full.
    fragColor = vec4(_Color.rgb, texture(_ShadowTex, p.xy).r * _Color.a);
}

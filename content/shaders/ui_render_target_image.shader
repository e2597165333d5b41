// shader: UI/RenderTargetImage
// tags: Queue=Transparent RenderType=Transparent
// properties: _MainTex=Texture
// pass: Default
// state: ZTest=Always ZWrite=Off Blend=One,OneMinusSrcAlpha Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 2) in vec4 a_color;
uniform mat4 u_mvp;
out vec2 v_uv;
out vec4 v_color;
void main() {
    gl_Position = u_mvp * vec4(a_position, 1.0);
    v_uv = a_uv;
    v_color = a_color;
}
#fragment
#version 330
in vec2 v_uv;
in vec4 v_color;
uniform sampler2D _MainTex;
out vec4 fragColor;
void main() {
    // A camera drew this texture over transparent black, so its colours already carry their alpha:
    // blending them by alpha again would darken every soft edge of the model.
    vec4 c = texture(_MainTex, v_uv);
    fragColor = vec4(c.rgb * v_color.rgb, c.a) * v_color.a;
}

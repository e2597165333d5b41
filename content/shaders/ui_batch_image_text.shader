// shader: UI/BatchImageText
// tags: Queue=Transparent RenderType=Transparent
// properties: _ImageTex=Texture _TextTex=Texture
// pass: Batch
// state: ZTest=Always ZWrite=Off Blend=SrcAlpha,OneMinusSrcAlpha Cull=Off
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 2) in vec4 a_color;
layout(location = 4) in vec2 a_uv2;
uniform mat4 u_mvp;
out vec2 v_uv;
out vec4 v_color;
out float v_isText;
void main() {
    v_uv = a_uv;
    v_color = a_color;
    // The second texture coordinates mark the vertex: (0, 0) for images, (1, 1) for texts.
    v_isText = a_uv2.x;
    gl_Position = u_mvp * vec4(a_position, 1.0);
}
#fragment
#version 330
in vec2 v_uv;
in vec4 v_color;
in float v_isText;
uniform sampler2D _ImageTex;
uniform sampler2D _TextTex;
out vec4 fragColor;
void main() {
    vec4 image = texture(_ImageTex, v_uv);
    vec4 glyph = vec4(1.0, 1.0, 1.0, texture(_TextTex, v_uv).a);
    fragColor = mix(image, glyph, step(0.5, v_isText)) * v_color;
}

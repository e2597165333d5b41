/*
 * Holds the GLSL 330 source of two shaders as constant strings, so neither depends on a loaded
 * file. Each string opens with comment lines giving name, tags, properties and pass, then a
 * #vertex and a #fragment section. Both transform a_position by u_mvp and multiply a _MainTex
 * sample by _Color; attribute locations 0 and 1 mean position and uv in both, so mesh layouts must
 * match.
 */
namespace TarnEngine;

/// <summary>The shaders that exist without content, so UI and plain textured meshes always draw.</summary>
internal static class BuiltInShaders
{
    /// <summary>
    /// Clipping compares a_position.xy, before u_mvp, with _ClipRect as min (xy) and max (zw), so
    /// the rectangle must be in the vertices' own space. Edges count as inside: with a max x of
    /// 100, x = 100 keeps its alpha and 101 gets 0. This precedes the alpha test, which therefore
    /// discards clipped pixels too.
    /// </summary>
    public const string UIDefault = """
        // shader: UI/Default
        // tags: Queue=Transparent RenderType=Transparent
        // keywords: UNITY_UI_CLIP_RECT UNITY_UI_ALPHACLIP
        // properties: _MainTex=Texture _Color=Color _ClipRect=Vector _TextureSampleAdd=Vector
        // pass: Default
        #vertex
        #version 330
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec2 a_uv;
        layout(location = 2) in vec4 a_color;
        uniform mat4 u_mvp;
        uniform vec4 _Color;
        out vec2 v_uv;
        out vec4 v_color;
        out vec2 v_world;
        void main() {
            gl_Position = u_mvp * vec4(a_position, 1.0);
            v_uv = a_uv;
            v_color = a_color * _Color;
            v_world = a_position.xy;
        }
        #fragment
        #version 330
        in vec2 v_uv;
        in vec4 v_color;
        in vec2 v_world;
        uniform sampler2D _MainTex;
        uniform vec4 _ClipRect;
        uniform vec4 _TextureSampleAdd;
        out vec4 fragColor;
        void main() {
            vec4 c = (texture(_MainTex, v_uv) + _TextureSampleAdd) * v_color;
        #ifdef UNITY_UI_CLIP_RECT
            vec2 inside = step(_ClipRect.xy, v_world) * step(v_world, _ClipRect.zw);
            c.a *= inside.x * inside.y;
        #endif
        #ifdef UNITY_UI_ALPHACLIP
            if (c.a < 0.001) discard;
        #endif
            fragColor = c;
        }
        """;

    /// <summary>
    /// _MainTex_ST scales uv by xy, then offsets by zw: with (2, 2, 0.5, 0), u = 0.25 becomes 1.0.
    /// All zeros would sample a single point.
    /// </summary>
    public const string UnlitTexture = """
        // shader: Unlit/Texture
        // tags: Queue=Geometry RenderType=Opaque
        // properties: _MainTex=Texture _Color=Color
        // pass: Unlit
        #vertex
        #version 330
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec2 a_uv;
        uniform mat4 u_mvp;
        uniform vec4 _MainTex_ST;
        out vec2 v_uv;
        void main() {
            gl_Position = u_mvp * vec4(a_position, 1.0);
            v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
        }
        #fragment
        #version 330
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() {
            fragColor = texture(_MainTex, v_uv) * _Color;
        }
        """;
}

/*
 * Holds GLSL sources as string constants whose leading comment lines give the shader's name,
 * keywords, passes and render state. SkinFunction is spliced into ShadowCaster at compile time, so
 * an edit to it changes the caster too. The render pipeline finds the caster by its name constant
 * and draws depth textures, the shadow map and projector silhouettes with it.
 */
namespace TarnEngine.Rendering;

/// <summary>The render pipeline's own shaders: what draws when a shader cannot, the plain copy of a blit and the shadow caster.</summary>
internal static class RenderBuiltInShaders
{
    public const string ErrorName = "Hidden/InternalErrorShader";

    public const string BlitCopyName = "Hidden/BlitCopy";

    /// <summary>The vertex stage's skinning (<c>skin()</c>, the bind pose without <c>SKINNED</c>), shared by the built-in shaders that skin.</summary>
    internal const string SkinFunction = """
        #ifdef SKINNED
        layout(location = 6) in vec4 a_boneIndices;
        layout(location = 7) in vec4 a_boneWeights;
        uniform mat4 u_bones[64];
        // Weights that sum to nothing (a mesh without them) keep the bind pose.
        mat4 skin() {
            if (dot(a_boneWeights, vec4(1.0)) < 1e-4) return mat4(1.0);
            return u_bones[int(a_boneIndices.x)] * a_boneWeights.x + u_bones[int(a_boneIndices.y)] * a_boneWeights.y
                + u_bones[int(a_boneIndices.z)] * a_boneWeights.z + u_bones[int(a_boneIndices.w)] * a_boneWeights.w;
        }
        #else
        mat4 skin() { return mat4(1.0); }
        #endif
        """;

    /// <summary>
    /// Passed to Shader.Find, so it has to stay equal to the name in the source's first line. The
    /// caster's white output matters where a colour target is bound, as for a projector silhouette
    /// on black.
    /// </summary>
    public const string ShadowCasterName = "Hidden/ShadowCaster";

    /// <summary>Depth only, both sides: a plane seen edge-on by the light still casts.</summary>
    public const string ShadowCaster = $$"""
        // shader: Hidden/ShadowCaster
        // keywords: SKINNED
        // pass: ShadowCaster
        // state: ZTest=LEqual ZWrite=On Cull=Off
        #vertex
        #version 330
        layout(location = 0) in vec3 a_position;
        uniform mat4 u_mvp;
        {{SkinFunction}}
        void main() { gl_Position = u_mvp * (skin() * vec4(a_position, 1.0)); }
        #fragment
        #version 330
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;

    /// <summary>
    /// Flat magenta that needs no texture, light or property, just a position and u_mvp. It does
    /// not call skin(), so a skinned mesh appears in its bind pose.
    /// </summary>
    public const string Error = """
        // shader: Hidden/InternalErrorShader
        // tags: Queue=Geometry RenderType=Opaque
        // pass: Error
        #vertex
        #version 330
        layout(location = 0) in vec3 a_position;
        uniform mat4 u_mvp;
        void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        #fragment
        #version 330
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>
    /// Depth is neither tested nor written, so the copy covers whatever the target holds.
    /// _MainTex_ST scales by xy and then shifts by zw: (1, -1, 0, 1) turns v = 0.25 into 0.75, a
    /// vertical flip.
    /// </summary>
    public const string BlitCopy = """
        // shader: Hidden/BlitCopy
        // properties: _MainTex=Texture
        // pass: Copy
        // state: ZTest=Always ZWrite=Off Cull=Off
        #vertex
        #version 330
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec2 a_uv;
        uniform mat4 u_mvp;
        uniform vec4 _MainTex_ST;
        out vec2 v_uv;
        void main() { v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw; gl_Position = u_mvp * vec4(a_position, 1.0); }
        #fragment
        #version 330
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv); }
        """;
}

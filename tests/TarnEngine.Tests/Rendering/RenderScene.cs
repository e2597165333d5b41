using TarnEngine.Rendering;

namespace TarnEngine.Tests.Rendering;

/// <summary>Small scenes for render tests: shaders from a fragment body, quads, cameras.</summary>
internal static class RenderScene
{
    /// <summary>A one-pass shader; the fragment body sets fragColor, "// name:" lets a recorded draw name it.</summary>
    public static Shader Shader(string name, string fragmentBody, string header = "", string uniforms = "uniform vec4 _Color;")
    {
        var text = $$"""
            // shader: {{name}}
            {{header}}
            // pass: P
            #vertex
            #version 330
            layout(location = 0) in vec3 a_position;
            layout(location = 1) in vec2 a_uv;
            uniform mat4 u_mvp;
            out vec2 v_uv;
            void main() { v_uv = a_uv; gl_Position = u_mvp * vec4(a_position, 1.0); }
            #fragment
            #version 330
            // name: {{name}}
            in vec2 v_uv;
            {{uniforms}}
            out vec4 fragColor;
            void main() { {{fragmentBody}} }
            """;
        return TarnEngine.Shader.Parse(text, name);
    }

    public static Material Material(Shader shader, Color color, string name = "")
    {
        var m = new Material(shader) { name = name.Length > 0 ? name : shader.name };
        m.SetColor("_Color", color);
        return m;
    }

    /// <summary>A quad in the xy plane facing -z (clockwise as seen from a camera looking along +z).</summary>
    public static Mesh Quad(string name = "quad", float size = 1f)
    {
        var h = size * 0.5f;
        var mesh = new Mesh
        {
            name = name,
            vertices = [new(-h, -h, 0f), new(-h, h, 0f), new(h, h, 0f), new(h, -h, 0f)],
            uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
        };
        mesh.triangles = [0, 1, 2, 2, 3, 0];
        return mesh;
    }

    public static MeshRenderer Renderer(string name, Mesh mesh, Vector3 position, params Material?[] materials)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        so.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = so.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        return r;
    }

    /// <summary>A camera at z = -5 looking along +z.</summary>
    public static Camera Camera(string name = "camera", float depth = 0f, RenderTexture? target = null)
    {
        var so = new SceneObject(name);
        so.transform.position = new Vector3(0f, 0f, -5f);
        var c = so.AddComponent<Camera>();
        c.depth = depth;
        c.targetTexture = target;
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = Color.black;
        return c;
    }
}

namespace TarnEngine.Rendering;

/// <summary>
/// A list of render commands a camera runs every time it renders, at the event it is attached at.
/// Commands are kept until <see cref="Clear"/>; globals they set stay set after the buffer ran.
/// The camera's own target is current again when the buffer ends.
/// </summary>
public sealed class CommandBuffer
{
    internal enum Kind
    {
        SetTarget,
        ClearTarget,
        DrawRenderer,
        GlobalVector,
        GlobalMatrix,
        GlobalTexture,
        GlobalTarget,
    }

    internal struct Command
    {
        public Kind kind;
        public RenderTargetIdentifier target;
        public bool depth;
        public bool color;
        public Color background;
        public Renderer? renderer;
        public Material? material;
        public int subMesh;
        public int pass;
        public int id;
        public Vector4 vector;
        public Matrix4x4 matrix;
        public Texture? texture;
    }

    private readonly List<Command> commands = [];

    public string name { get; set; } = "";

    internal List<Command> list => commands;

    public void Clear() => commands.Clear();

    public void SetRenderTarget(RenderTargetIdentifier target) => commands.Add(new Command { kind = Kind.SetTarget, target = target });

    /// <summary>Clears the current target's depth (to far) and colour (to <paramref name="backgroundColor"/>), as asked.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        commands.Add(new Command { kind = Kind.ClearTarget, depth = clearDepth, color = clearColor, background = backgroundColor });

    /// <summary>Draws a renderer's mesh where it stands with <paramref name="material"/>: one pass, or all of them for -1.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        commands.Add(new Command { kind = Kind.DrawRenderer, renderer = renderer, material = material, subMesh = submeshIndex, pass = shaderPass });
    }

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToID(name), value);

    public void SetGlobalVector(int nameID, Vector4 value) => commands.Add(new Command { kind = Kind.GlobalVector, id = nameID, vector = value });

    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(Shader.PropertyToID(name), value);

    public void SetGlobalMatrix(int nameID, Matrix4x4 value) => commands.Add(new Command { kind = Kind.GlobalMatrix, id = nameID, matrix = value });

    public void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(Shader.PropertyToID(name), value);

    public void SetGlobalTexture(int nameID, Texture? value) => commands.Add(new Command { kind = Kind.GlobalTexture, id = nameID, texture = value });

    /// <summary>Sets a global texture to a target named by identifier, resolved when the buffer runs.</summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier value) =>
        commands.Add(new Command { kind = Kind.GlobalTarget, id = Shader.PropertyToID(name), target = value });
}

/*
 * Builds GL shader programs from source and sets their uniforms. Compile runs Stage for each
 * shader, fixes the attribute locations, links, and lets ReadUniforms list what the linker kept; a
 * failure at any step returns null and frees the GL objects made so far. Callers take locations
 * from Uniforms and pass them to the Set methods. GL applies those to the program in use, so Use
 * has to come first. Textures are resolved through the device, which also decides whether Dispose
 * may still call GL.
 */
using System.Text;
using TarnEngine.Hosting;

namespace TarnEngine.Desktop;

/// <summary>A linked GL program with its active uniforms; matrices go up transposed because engine matrices are stored row by row.</summary>
internal sealed unsafe class GlProgram : IGpuProgram
{
    /// <summary>
    /// The index in this array is the attribute's location, so a_normal is at 3. Moving an entry
    /// changes the location that vertex data must be fed to.
    /// </summary>
    private static readonly string[] AttributeNames = ["a_position", "a_uv", "a_color", "a_normal", "a_uv2", "a_tangent", "a_boneIndices", "a_boneWeights"];
    private readonly DesktopGraphicsDevice device;
    /// <summary>
    /// Zero once Dispose has deleted the program.
    /// </summary>
    private uint id;

    private GlProgram(DesktopGraphicsDevice device, uint id, GpuUniform[] uniforms)
    {
        this.device = device;
        this.id = id;
        Uniforms = uniforms;
    }

    public IReadOnlyList<GpuUniform> Uniforms { get; }

    /// <summary>Compiles both stages and links them; null with a log whose lines start with the failing stage.</summary>
    public static GlProgram? Compile(DesktopGraphicsDevice device, string vertexSource, string fragmentSource, out string? log)
    {
        var vs = Stage(Gl3.VertexShader, vertexSource, "vertex", out log);
        if (vs == 0)
            return null;
        var fs = Stage(Gl3.FragmentShader, fragmentSource, "fragment", out log);
        if (fs == 0)
        {
            Gl3.DeleteShader(vs);
            return null;
        }
        var program = Gl3.CreateProgram();
        Gl3.AttachShader(program, vs);
        Gl3.AttachShader(program, fs);
        // Locations take effect only at link time, so they are bound before LinkProgram. Names the
        // shader does not declare do no harm.
        for (var i = 0; i < AttributeNames.Length; i++)
        {
            var name = Encoding.ASCII.GetBytes(AttributeNames[i] + "\0");
            fixed (byte* n = name)
                Gl3.BindAttribLocation(program, (uint)i, n);
        }
        Gl3.LinkProgram(program);
        // A shader still attached is only marked for deletion here and goes away with the program,
        // so the failure path below need not free it.
        Gl3.DeleteShader(vs);
        Gl3.DeleteShader(fs);
        int ok;
        Gl3.GetProgramiv(program, Gl3.LinkStatus, &ok);
        if (ok == 0)
        {
            log = "link: " + ProgramLog(program);
            Gl3.DeleteProgram(program);
            return null;
        }
        log = null;
        return new GlProgram(device, program, ReadUniforms(program));
    }

    public void Use() => Gl3.UseProgram(id);

    public void SetFloats(int location, ReadOnlySpan<float> values)
    {
        fixed (float* p = values)
            Gl3.Uniform1fv(location, values.Length, p);
    }

    public void SetVectors(int location, GpuUniformType type, ReadOnlySpan<Vector4> values)
    {
        var n = values.Length;
        if (type == GpuUniformType.Vector4)
        {
            fixed (Vector4* p = values)
                Gl3.Uniform4fv(location, n, (float*)p);
            return;
        }
        // Every type other than Vector2 and Vector4 is sent as three components.
        var width = type == GpuUniformType.Vector2 ? 2 : 3;
        // GL expects the components without gaps, so the unused ones are squeezed out. Up to 256
        // floats stay on the stack: 85 three-component vectors need 255, while 86 need 258 and go
        // to the heap.
        Span<float> packed = n * width <= 256 ? stackalloc float[n * width] : new float[n * width];
        for (var i = 0; i < n; i++)
        {
            packed[i * width] = values[i].x;
            packed[i * width + 1] = values[i].y;
            if (width == 3)
                packed[i * width + 2] = values[i].z;
        }
        fixed (float* p = packed)
        {
            if (width == 2)
                Gl3.Uniform2fv(location, n, p);
            else
                Gl3.Uniform3fv(location, n, p);
        }
    }

    public void SetMatrices(int location, ReadOnlySpan<Matrix4x4> values)
    {
        // The 1 asks GL to transpose each matrix while reading it.
        fixed (Matrix4x4* p = values)
            Gl3.UniformMatrix4fv(location, values.Length, 1, (float*)p);
    }

    public void SetInt(int location, int value) => Gl3.Uniform1i(location, value);

    public void SetTexture(int location, int unit, Texture? texture)
    {
        // Uploads and sampler changes bind on the active unit; done on this unit they cannot unbind another's texture.
        Gl3.ActiveTexture(Gl3.Texture0 + unit);
        var texId = device.TextureFor(texture);
        Gl3.BindTexture(Gl3.Texture2D, texId);
        // The sampler takes the plain unit number, such as 2, not the Texture0 + 2 given to
        // ActiveTexture.
        Gl3.Uniform1i(location, unit);
    }

    public void SetCubemap(int location, int unit, Cubemap? cubemap)
    {
        // The unit is selected first for the same reason as in SetTexture: CubemapFor runs before
        // the bind and may itself bind on the active unit.
        Gl3.ActiveTexture(Gl3.Texture0 + unit);
        Gl3.BindTexture(Gl3.TextureCubeMap, device.CubemapFor(cubemap));
        Gl3.Uniform1i(location, unit);
    }

    public void Dispose()
    {
        // After the device is disposed no GL call is made; a second Dispose finds id at 0 and does
        // nothing.
        if (id != 0 && !device.Disposed)
        {
            Gl3.DeleteProgram(id);
            id = 0;
        }
    }

    /// <summary>
    /// Returns the shader's id with a null log, or 0 with a log that is never empty; a failed
    /// shader is deleted here, so the caller has nothing to free.
    /// </summary>
    private static uint Stage(int kind, string source, string stageName, out string? log)
    {
        var shader = Gl3.CreateShader(kind);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* b = bytes)
        {
            // The length counts UTF-8 bytes, not characters, and spares the source a zero
            // terminator.
            var len = bytes.Length;
            var ptr = b;
            Gl3.ShaderSource(shader, 1, &ptr, &len);
        }
        Gl3.CompileShader(shader);
        int ok;
        Gl3.GetShaderiv(shader, Gl3.CompileStatus, &ok);
        if (ok != 0)
        {
            log = null;
            return shader;
        }
        int length;
        Gl3.GetShaderiv(shader, Gl3.InfoLogLength, &length);
        // GL may report a length of 0; one byte keeps the buffer non-empty, so fixed yields a real
        // pointer. The next call overwrites length with the characters written, without the
        // terminator.
        var buffer = new byte[System.Math.Max(1, length)];
        fixed (byte* p = buffer)
            Gl3.GetShaderInfoLog(shader, buffer.Length, &length, p);
        Gl3.DeleteShader(shader);
        var text = Encoding.UTF8.GetString(buffer, 0, System.Math.Max(0, length));
        var sb = new StringBuilder();
        // The stage is added at the end of each non-empty line: "error X" becomes "error X [vertex
        // stage]".
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            sb.Append(line).Append(" [").Append(stageName).Append(" stage]\n");
        log = sb.Length > 0 ? sb.ToString() : $"error [{stageName} stage]";
        return 0;
    }

    private static string ProgramLog(uint program)
    {
        int length;
        Gl3.GetProgramiv(program, Gl3.InfoLogLength, &length);
        var buffer = new byte[System.Math.Max(1, length)];
        fixed (byte* p = buffer)
            Gl3.GetProgramInfoLog(program, buffer.Length, &length, p);
        return Encoding.UTF8.GetString(buffer, 0, System.Math.Max(0, length));
    }

    private static GpuUniform[] ReadUniforms(uint program)
    {
        int count;
        Gl3.GetProgramiv(program, Gl3.ActiveUniforms, &count);
        var result = new List<GpuUniform>(count);
        var name = stackalloc byte[256];
        for (var i = 0; i < count; i++)
        {
            int length, size, type;
            Gl3.GetActiveUniform(program, (uint)i, 256, &length, &size, &type, name);
            var text = Encoding.ASCII.GetString(name, length);
            // Built-in uniforms have no location a caller could set.
            if (text.StartsWith("gl_", StringComparison.Ordinal))
                continue;
            // GL reports an array by its first element: "lights[0]" is listed as "lights", with
            // size holding the element count.
            var bare = text.EndsWith("[0]", StringComparison.Ordinal) ? text[..^3] : text;
            int location;
            var z = Encoding.ASCII.GetBytes(bare + "\0");
            fixed (byte* n = z)
                location = Gl3.GetUniformLocation(program, n);
            // Members of uniform blocks are active but have no location, so GL gives -1 and they
            // are left out.
            if (location < 0)
                continue;
            result.Add(new GpuUniform(bare, Kind(type), size, location));
        }
        return [.. result];
    }

    /// <summary>
    /// An unlisted type becomes Other, so the uniform still appears in Uniforms.
    /// </summary>
    private static GpuUniformType Kind(int glType) => glType switch
    {
        0x1406 => GpuUniformType.Float,
        0x8B50 => GpuUniformType.Vector2,
        0x8B51 => GpuUniformType.Vector3,
        0x8B52 => GpuUniformType.Vector4,
        0x8B5C => GpuUniformType.Matrix4,
        0x1404 or 0x8B56 => GpuUniformType.Int,
        0x8B5E or 0x8B62 => GpuUniformType.Sampler2D,
        0x8B60 => GpuUniformType.SamplerCube,
        _ => GpuUniformType.Other,
    };
}

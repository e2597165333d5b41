/*
 * Binds OpenGL for unsafe callers in two ways: P/Invoke imports from the GL library, and static
 * function pointers that Load fills through glXGetProcAddressARB. The imports resolve on their
 * first call, while the pointers are null until Load has run, so Load comes before any shader,
 * buffer or framebuffer work. The constants are the enum values passed to both groups, and
 * BlendFactor turns the engine's blend modes into values for BlendFunc. The pointers are static,
 * so one load serves the whole process.
 */
using System.Runtime.InteropServices;

namespace TarnEngine.Desktop;

/// <summary>
/// The GL 3.3 entry points the 3D renderer calls directly (rlgl cannot choose depth formats, read
/// uniform lists or keep per-camera clip planes). Loaded once, after the window made a context current.
/// </summary>
internal static unsafe partial class Gl3
{
    /// <summary>
    /// The Linux soname of the GL library. It is looked up when an import is first called, so a
    /// machine without it fails there with DllNotFoundException, not when the type loads.
    /// </summary>
    private const string Lib = "libGL.so.1";

    public const int Texture2D = 0x0DE1;
    /// <summary>
    /// Unit n is Texture0 + n, so unit 3 is 0x84C3 for ActiveTexture; the sampler uniform takes the
    /// plain 3.
    /// </summary>
    public const int Texture0 = 0x84C0;
    public const int DepthTest = 0x0B71;
    /// <summary>
    /// The capability for Enable and Disable. The import of glCullFace is named CullFaceMode
    /// because a C# type cannot hold a constant and a method of the same name; Viewport and
    /// SetViewport differ for the same reason.
    /// </summary>
    public const int CullFace = 0x0B44;
    public const int Blend = 0x0BE2;
    public const int Back = 0x0405;
    public const int Front = 0x0404;
    public const int Cw = 0x0900;
    public const int Ccw = 0x0901;
    public const int Always = 0x0207;
    /// <summary>
    /// The three clear bits combine with OR: colour, depth and stencil together are 0x4000 | 0x0100
    /// | 0x0400 = 0x4500.
    /// </summary>
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int StencilBufferBit = 0x0400;
    public const int Triangles = 0x0004;
    public const int UnsignedInt = 0x1405;
    public const int UnsignedByte = 0x1401;
    public const int UnsignedShort = 0x1403;
    public const int Float = 0x1406;
    public const int HalfFloat = 0x140B;
    public const int Rgba = 0x1908;
    public const int Rgba8 = 0x8058;
    public const int Red = 0x1903;
    public const int R16F = 0x822D;
    public const int DepthComponent = 0x1902;
    public const int DepthComponent16 = 0x81A5;
    public const int DepthStencil = 0x84F9;
    /// <summary>
    /// A texture of this internal format is allocated with format DepthStencil and type
    /// UnsignedInt248, which packs depth in the upper 24 bits and stencil in the lower 8:
    /// 0xFFFFFF00 is depth 1 with stencil 0.
    /// </summary>
    public const int Depth24Stencil8 = 0x88F0;
    public const int UnsignedInt248 = 0x84FA;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    public const int ClampToEdge = 0x812F;
    public const int Repeat = 0x2901;
    public const int MirroredRepeat = 0x8370;
    public const int Framebuffer = 0x8D40;
    /// <summary>
    /// Query name for GetIntegerv, which lets a caller save the bound framebuffer and bind it again
    /// afterwards.
    /// </summary>
    public const int FramebufferBinding = 0x8CA6;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int DepthStencilAttachment = 0x821A;
    public const int FramebufferComplete = 0x8CD5;
    /// <summary>
    /// Given to DrawBuffer and ReadBuffer, this turns colour off, as a framebuffer with only a
    /// depth attachment needs in order to be complete in GL 3.3.
    /// </summary>
    public const int None = 0;
    public const int ArrayBuffer = 0x8892;
    public const int ElementArrayBuffer = 0x8893;
    public const int StaticDraw = 0x88E4;
    public const int VertexShader = 0x8B31;
    public const int FragmentShader = 0x8B30;
    public const int CompileStatus = 0x8B81;
    public const int LinkStatus = 0x8B82;
    /// <summary>
    /// The length GL reports includes the terminating NUL, and is 0 when there is no log.
    /// </summary>
    public const int InfoLogLength = 0x8B84;
    public const int ActiveUniforms = 0x8B86;
    /// <summary>
    /// GetIntegerv writes four ints for this name (x, y, width, height), so the destination must
    /// have room for all four.
    /// </summary>
    public const int Viewport = 0x0BA2;
    public const int ScissorTest = 0x0C11;
    public const int StencilTest = 0x0B90;
    /// <summary>
    /// Rows in client memory start at multiples of this alignment, 4 by default: a row of 5
    /// one-byte pixels takes 8 bytes until the alignment is set to 1. Pack governs ReadPixels,
    /// Unpack governs TexImage2D.
    /// </summary>
    public const int PackAlignment = 0x0D05;
    public const int UnpackAlignment = 0x0CF5;

    /// <summary>
    /// These signatures use only blittable types, so arguments pass to GL unconverted. They work
    /// without Load but still need a current context.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(int cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(int cap);
    [LibraryImport(Lib, EntryPoint = "glViewport")] public static partial void SetViewport(int x, int y, int w, int h);
    [LibraryImport(Lib, EntryPoint = "glScissor")] public static partial void Scissor(int x, int y, int w, int h);
    [LibraryImport(Lib, EntryPoint = "glClearColor")] public static partial void ClearColor(float r, float g, float b, float a);
    [LibraryImport(Lib, EntryPoint = "glClearDepth")] public static partial void ClearDepth(double d);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    /// <summary>
    /// Clearing obeys the scissor rectangle and the write masks: after DepthMask(0) the depth
    /// buffer keeps its contents even when its bit is set.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(int mask);
    [LibraryImport(Lib, EntryPoint = "glDepthFunc")] public static partial void DepthFunc(int func);
    /// <summary>
    /// GLboolean is one byte, hence byte here and not bool: 0 blocks writes, 1 allows them.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDepthMask")] public static partial void DepthMask(byte flag);
    [LibraryImport(Lib, EntryPoint = "glColorMask")] public static partial void ColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Lib, EntryPoint = "glBlendFunc")] public static partial void BlendFunc(int src, int dst);
    [LibraryImport(Lib, EntryPoint = "glCullFace")] public static partial void CullFaceMode(int mode);
    [LibraryImport(Lib, EntryPoint = "glFrontFace")] public static partial void FrontFace(int mode);
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")] public static partial void GetIntegerv(int name, int* data);
    [LibraryImport(Lib, EntryPoint = "glBindTexture")] public static partial void BindTexture(int target, uint texture);
    [LibraryImport(Lib, EntryPoint = "glGenTextures")] public static partial void GenTextures(int n, uint* textures);
    [LibraryImport(Lib, EntryPoint = "glDeleteTextures")] public static partial void DeleteTextures(int n, uint* textures);
    /// <summary>
    /// With no unpack buffer bound, a null data pointer allocates the texture without filling it,
    /// as for a render target. border must be 0.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glTexImage2D")] public static partial void TexImage2D(int target, int level, int internalFormat, int w, int h, int border, int format, int type, void* data);
    [LibraryImport(Lib, EntryPoint = "glTexParameteri")] public static partial void TexParameteri(int target, int name, int value);
    /// <summary>
    /// The origin is the lower left corner, so the bottom row arrives first and a top-down image
    /// needs its rows flipped.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glReadPixels")] public static partial void ReadPixels(int x, int y, int w, int h, int format, int type, void* data);
    [LibraryImport(Lib, EntryPoint = "glPixelStorei")] public static partial void PixelStorei(int name, int value);
    /// <summary>
    /// With an index buffer bound, offset counts bytes, not indices: starting at index 6 of
    /// UnsignedShort data means offset 12.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDrawElements")] public static partial void DrawElements(int mode, int count, int type, nint offset);
    [LibraryImport(Lib, EntryPoint = "glXGetProcAddressARB")] private static partial nint GetProcAddress(byte* name);

    /// <summary>
    /// In these signatures int stands for enums, counts and locations, uint for object names and
    /// bit-free indices, byte for GLboolean and nint for byte sizes or offsets.
    /// </summary>
    public static delegate* unmanaged<int, uint> CreateShader;
    /// <summary>
    /// The last argument holds the string lengths; null there makes GL read each string up to its
    /// NUL.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, int, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    /// <summary>
    /// Takes effect at the next LinkProgram, so it has to be called before linking.
    /// </summary>
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, int, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// Valid indices run from 0 to the ActiveUniforms count less one. A uniform array of basic type
    /// is one entry, with its element count in the size output and a name ending in [0].
    /// </summary>
    public static delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> GetActiveUniform;
    /// <summary>
    /// Returns -1 for a name that is not an active uniform; the Uniform calls silently ignore that
    /// location.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    /// <summary>
    /// The Uniform calls write to the program in use, so UseProgram comes first.
    /// </summary>
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, int, float*, void> Uniform1fv;
    public static delegate* unmanaged<int, int, float*, void> Uniform2fv;
    public static delegate* unmanaged<int, int, float*, void> Uniform3fv;
    public static delegate* unmanaged<int, int, float*, void> Uniform4fv;
    /// <summary>
    /// The byte is the transpose flag: 0 reads each group of 16 floats column by column, 1 row by
    /// row.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, void> ActiveTexture;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    /// <summary>
    /// The vertex array remembers its ElementArrayBuffer binding, so bind it before the index
    /// buffer; otherwise the indices attach to whichever array was bound earlier.
    /// </summary>
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint, void> BindBuffer;
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    /// <summary>
    /// Captures the buffer bound to ArrayBuffer at the time of the call, so that binding must come
    /// first. Stride and offset are in bytes.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, byte, int, nint, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    /// <summary>
    /// Sets the constant value a shader reads for an attribute whose array is disabled, for example
    /// when a mesh lacks that stream.
    /// </summary>
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, void> DrawBuffer;
    public static delegate* unmanaged<int, void> ReadBuffer;

    private static bool loaded;

    /// <summary>Loads the entry points; the window's GL context must be current.</summary>
    public static void Load()
    {
        // GLX addresses do not depend on the current context, so those already fetched also serve
        // a later window.
        if (loaded)
            return;
        // Each cast must match the C prototype, parameter for parameter: neither compiler nor
        // runtime checks it, and a mismatch corrupts the call. A new entry point needs both its
        // field and its line here.
        CreateShader = (delegate* unmanaged<int, uint>)Proc("glCreateShader\0"u8);
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Proc("glShaderSource\0"u8);
        CompileShader = (delegate* unmanaged<uint, void>)Proc("glCompileShader\0"u8);
        GetShaderiv = (delegate* unmanaged<uint, int, int*, void>)Proc("glGetShaderiv\0"u8);
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Proc("glGetShaderInfoLog\0"u8);
        DeleteShader = (delegate* unmanaged<uint, void>)Proc("glDeleteShader\0"u8);
        CreateProgram = (delegate* unmanaged<uint>)Proc("glCreateProgram\0"u8);
        AttachShader = (delegate* unmanaged<uint, uint, void>)Proc("glAttachShader\0"u8);
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Proc("glBindAttribLocation\0"u8);
        LinkProgram = (delegate* unmanaged<uint, void>)Proc("glLinkProgram\0"u8);
        GetProgramiv = (delegate* unmanaged<uint, int, int*, void>)Proc("glGetProgramiv\0"u8);
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Proc("glGetProgramInfoLog\0"u8);
        DeleteProgram = (delegate* unmanaged<uint, void>)Proc("glDeleteProgram\0"u8);
        UseProgram = (delegate* unmanaged<uint, void>)Proc("glUseProgram\0"u8);
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void>)Proc("glGetActiveUniform\0"u8);
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Proc("glGetUniformLocation\0"u8);
        Uniform1i = (delegate* unmanaged<int, int, void>)Proc("glUniform1i\0"u8);
        Uniform1fv = (delegate* unmanaged<int, int, float*, void>)Proc("glUniform1fv\0"u8);
        Uniform2fv = (delegate* unmanaged<int, int, float*, void>)Proc("glUniform2fv\0"u8);
        Uniform3fv = (delegate* unmanaged<int, int, float*, void>)Proc("glUniform3fv\0"u8);
        Uniform4fv = (delegate* unmanaged<int, int, float*, void>)Proc("glUniform4fv\0"u8);
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Proc("glUniformMatrix4fv\0"u8);
        ActiveTexture = (delegate* unmanaged<int, void>)Proc("glActiveTexture\0"u8);
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Proc("glGenVertexArrays\0"u8);
        BindVertexArray = (delegate* unmanaged<uint, void>)Proc("glBindVertexArray\0"u8);
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteVertexArrays\0"u8);
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenBuffers\0"u8);
        BindBuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindBuffer\0"u8);
        BufferData = (delegate* unmanaged<int, nint, void*, int, void>)Proc("glBufferData\0"u8);
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteBuffers\0"u8);
        VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, nint, void>)Proc("glVertexAttribPointer\0"u8);
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Proc("glEnableVertexAttribArray\0"u8);
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)Proc("glDisableVertexAttribArray\0"u8);
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)Proc("glVertexAttrib4f\0"u8);
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers\0"u8);
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer\0"u8);
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers\0"u8);
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Proc("glFramebufferTexture2D\0"u8);
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)Proc("glCheckFramebufferStatus\0"u8);
        DrawBuffer = (delegate* unmanaged<int, void>)Proc("glDrawBuffer\0"u8);
        ReadBuffer = (delegate* unmanaged<int, void>)Proc("glReadBuffer\0"u8);
        // Set last, so that a lookup that throws leaves it false and the next Load repeats them
        // all.
        loaded = true;
    }

    /// <summary>
    /// Expects an ASCII name ending in an explicit NUL, which the native lookup needs to find its
    /// end and the error text strips.
    /// </summary>
    private static nint Proc(ReadOnlySpan<byte> nameZ)
    {
        // Pinning keeps the bytes in place for the native call; the pointer is not used after the
        // block.
        fixed (byte* p = nameZ)
        {
            // A zero address becomes an exception naming the function, so a missing entry point
            // shows up at load and not at its first use.
            var f = GetProcAddress(p);
            return f != 0 ? f : throw new InvalidOperationException($"GL has no {System.Text.Encoding.ASCII.GetString(nameZ[..^1])}.");
        }
    }

    /// <summary>
    /// Gives one factor, so a caller maps source and destination separately: SrcAlpha and
    /// OneMinusSrcAlpha become 0x0302 and 0x0303, which at source alpha 0.25 mixes 0.25 of the
    /// source with 0.75 of the destination. A mode not listed falls back to 1, the factor One, and
    /// does not throw.
    /// </summary>
    public static int BlendFactor(Rendering.BlendMode mode) => mode switch
    {
        Rendering.BlendMode.Zero => 0,
        Rendering.BlendMode.One => 1,
        Rendering.BlendMode.SrcColor => 0x0300,
        Rendering.BlendMode.OneMinusSrcColor => 0x0301,
        Rendering.BlendMode.SrcAlpha => 0x0302,
        Rendering.BlendMode.OneMinusSrcAlpha => 0x0303,
        Rendering.BlendMode.DstAlpha => 0x0304,
        Rendering.BlendMode.OneMinusDstAlpha => 0x0305,
        Rendering.BlendMode.DstColor => 0x0306,
        Rendering.BlendMode.OneMinusDstColor => 0x0307,
        Rendering.BlendMode.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };
}

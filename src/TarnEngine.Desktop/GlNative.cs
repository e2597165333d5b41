/*
 * Calls the OpenGL library directly, in two ways. The LibraryImport methods bind to functions
 * exported by libGL.so.1, while the render buffer and frame buffer functions are looked up by Proc
 * at each use and called through unmanaged function pointers. AttachDepthStencil hands its caller
 * a render buffer id, which DeleteRenderbuffer later frees. Compare and Op turn the engine's enums
 * into the integers GL takes. GL acts on the context current on the calling thread, so one must be
 * current before any of this is used.
 */
using System.Runtime.InteropServices;

namespace TarnEngine.Desktop;

/// <summary>
/// The few GL entry points raylib does not wrap: stencil, scissor, colour mask and a depth-stencil
/// attachment for the frame target. Entry points beyond GL 1.1 come from glXGetProcAddressARB.
/// </summary>
internal static unsafe partial class GlNative
{
    private const string Lib = "libGL.so.1";

    public const int StencilTest = 0x0B90;
    public const int ScissorTest = 0x0C11;
    public const int StencilBufferBit = 0x0400;
    private const int Framebuffer = 0x8D40;
    private const int Renderbuffer = 0x8D41;
    private const int Depth24Stencil8 = 0x88F0;
    private const int DepthStencilAttachment = 0x821A;

    [LibraryImport(Lib, EntryPoint = "glEnable")]
    public static partial void Enable(int cap);

    [LibraryImport(Lib, EntryPoint = "glDisable")]
    public static partial void Disable(int cap);

    [LibraryImport(Lib, EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(int func, int reference, uint mask);

    [LibraryImport(Lib, EntryPoint = "glStencilOp")]
    public static partial void StencilOp(int fail, int zfail, int zpass);

    /// <summary>
    /// The mask also limits what Clear writes to the stencil buffer: bits that are 0 here survive a
    /// clear.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilMask")]
    public static partial void StencilMask(uint mask);

    [LibraryImport(Lib, EntryPoint = "glClearStencil")]
    public static partial void ClearStencil(int s);

    [LibraryImport(Lib, EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    /// <summary>
    /// GL booleans are one byte wide, hence byte rather than bool: 0 blocks writes to the channel,
    /// 1 allows them.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte r, byte g, byte b, byte a);

    /// <summary>
    /// GL measures x and y from the lower-left corner of the target, in pixels.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glScissor")]
    public static partial void Scissor(int x, int y, int width, int height);

    [LibraryImport(Lib, EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);

    /// <summary>
    /// The name must end in a zero byte, because the native side reads it as a C string; the error
    /// message slices that byte off again.
    /// </summary>
    private static nint Proc(ReadOnlySpan<byte> nameZ)
    {
        fixed (byte* p = nameZ)
        {
            var f = GetProcAddress(p);
            return f != 0 ? f : throw new InvalidOperationException($"GL has no {System.Text.Encoding.ASCII.GetString(nameZ[..^1])}.");
        }
    }

    /// <summary>Gives a frame buffer a 24-bit depth and 8-bit stencil render buffer; returns the render buffer's id.</summary>
    public static uint AttachDepthStencil(uint framebuffer, int width, int height)
    {
        // All five functions are resolved before any GL object is made, so a missing one throws
        // without leaving a render buffer behind.
        var gen = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers\0"u8);
        var bindRb = (delegate* unmanaged<int, uint, void>)Proc("glBindRenderbuffer\0"u8);
        var storage = (delegate* unmanaged<int, int, int, int, void>)Proc("glRenderbufferStorage\0"u8);
        var bindFb = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer\0"u8);
        var attach = (delegate* unmanaged<int, int, int, uint, void>)Proc("glFramebufferRenderbuffer\0"u8);
        uint rb;
        gen(1, &rb);
        bindRb(Renderbuffer, rb);
        storage(Renderbuffer, Depth24Stencil8, width, height);
        bindRb(Renderbuffer, 0);
        bindFb(Framebuffer, framebuffer);
        // The combined attachment point lets this one buffer serve both the depth and the stencil
        // test.
        attach(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        // Binding 0 selects the default frame buffer, not the one bound before the call, so a
        // caller drawing to another target must bind it again.
        bindFb(Framebuffer, 0);
        return rb;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        var delete = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers\0"u8);
        // The parameter lives on the stack, so its address can be passed without pinning.
        delete(1, &id);
    }

    /// <summary>
    /// Values not listed take the last arm instead of throwing.
    /// </summary>
    public static int Compare(Rendering.CompareFunction f) => f switch
    {
        Rendering.CompareFunction.Never => 0x0200,
        Rendering.CompareFunction.Less => 0x0201,
        Rendering.CompareFunction.Equal => 0x0202,
        Rendering.CompareFunction.LessEqual => 0x0203,
        Rendering.CompareFunction.Greater => 0x0204,
        Rendering.CompareFunction.NotEqual => 0x0205,
        Rendering.CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    public static int Op(Rendering.StencilOp op) => op switch
    {
        Rendering.StencilOp.Zero => 0,
        Rendering.StencilOp.Replace => 0x1E01,
        Rendering.StencilOp.IncrementSaturate => 0x1E02,
        Rendering.StencilOp.DecrementSaturate => 0x1E03,
        Rendering.StencilOp.Invert => 0x150A,
        Rendering.StencilOp.IncrementWrap => 0x8507,
        Rendering.StencilOp.DecrementWrap => 0x8508,
        _ => 0x1E00,
    };
}

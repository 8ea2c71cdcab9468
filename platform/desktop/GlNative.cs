/*
 * Fetches raw GL function pointers into static fields and wraps them in thin calls that take GL's
 * own numeric constants. Load has to run first and return true: the wrappers call through the
 * pointers unchecked, so using one earlier would jump through null. After that the calls act on
 * whatever the current context has bound, so callers bind their framebuffers before attaching or
 * copying. State set here, such as the stencil settings, stays in force until something changes
 * it.
 */
using System.Runtime.InteropServices;

namespace Korvane.Platform.Desktop;

/// <summary>
/// The few GL entry points the graphics library does not wrap: multisampled renderbuffers and
/// the stencil test. Looked up once through the GL loader of the window's context; where they
/// cannot be found <see cref="Available"/> is false and the renderer draws without them.
/// </summary>
internal static unsafe class GlNative
{
    public const int Renderbuffer = 0x8D41, Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    /// <summary>
    /// Depth24Stencil8 packs depth and stencil into one buffer, so it goes with
    /// DepthStencilAttachment.
    /// </summary>
    public const int Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;
    public const int ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A;
    public const int MaxSamples = 0x8D57, Samples = 0x80A9;
    public const int ColorBufferBit = 0x4000, StencilBufferBit = 0x0400;
    public const int StencilTest = 0x0B90, Nearest = 0x2600;
    public const int Always = 0x0207, NotEqual = 0x0205, Keep = 0x1E00, Replace = 0x1E01;

    /// <summary>
    /// Set before the first lookup, so a failure is remembered like a success and later calls just
    /// return Available.
    /// </summary>
    private static bool _tried;
    /// <summary>
    /// Each signature must match the C one in order and width, with enums and sizes as int and
    /// object names as uint; the compiler cannot check the casts in Load.
    /// </summary>
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    /// <summary>
    /// The returned text belongs to GL: it is copied out, not freed.
    /// </summary>
    private static delegate* unmanaged<int, byte*> _getString;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, void> _enable, _disable, _clear, _clearStencil;
    private static delegate* unmanaged<int, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<int, int, int, void> _stencilOp;
    private static delegate* unmanaged<uint, void> _stencilMask;
    /// <summary>
    /// Source corners x0, y0, x1, y1, then the same four for the destination, then the buffer mask
    /// and the filter.
    /// </summary>
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;

    public static bool Available { get; private set; }

    /// <summary>Looks the entry points up; call with the window's context current.</summary>
    public static bool Load()
    {
        if (_tried) return Available;
        _tried = true;
        // The library handle is kept open on success, since the pointers are only valid while the
        // library stays loaded.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var loader)) return false;
        var get = (delegate* unmanaged<byte*, nint>)loader;
        nint P(string name)
        {
            // GetBytes adds no terminator and the loader reads a C string, hence the explicit
            // zero; the array only needs pinning during the call.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes) return get(b);
        }
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)P("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)P("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)P("glFramebufferRenderbuffer");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)P("glGetIntegerv");
        _getString = (delegate* unmanaged<int, byte*>)P("glGetString");
        _bindTexture = (delegate* unmanaged<int, uint, void>)P("glBindTexture");
        _texParameteri = (delegate* unmanaged<int, int, int, void>)P("glTexParameteri");
        _enable = (delegate* unmanaged<int, void>)P("glEnable");
        _disable = (delegate* unmanaged<int, void>)P("glDisable");
        _clear = (delegate* unmanaged<int, void>)P("glClear");
        _clearStencil = (delegate* unmanaged<int, void>)P("glClearStencil");
        _stencilFunc = (delegate* unmanaged<int, int, uint, void>)P("glStencilFunc");
        _stencilOp = (delegate* unmanaged<int, int, int, void>)P("glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)P("glStencilMask");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)P("glBlitFramebuffer");
        // One missing entry point turns the whole set off, which is what lets the wrappers skip
        // their own checks. A newly added pointer belongs in this test too.
        Available = _genRenderbuffers != null && _deleteRenderbuffers != null && _bindRenderbuffer != null
            && _renderbufferStorageMultisample != null && _framebufferRenderbuffer != null && _getIntegerv != null && _getString != null && _bindTexture != null && _texParameteri != null
            && _enable != null && _disable != null && _clear != null && _clearStencil != null
            && _stencilFunc != null && _stencilOp != null && _stencilMask != null && _blitFramebuffer != null;
        return Available;
    }

    public const int RendererName = 0x1F01;
    private const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D,
        LessOrEqual = 0x0203, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;

    /// <summary>
    /// Makes a depth texture compare on lookup: a shadow sampler then reads the lit fraction of
    /// the four nearest texels, filtered, in one fetch.
    /// </summary>
    public static void MakeShadowCompare(uint texture)
    {
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        // A lookup gives 1 where the reference depth is at most the stored one, else 0; with
        // linear filtering, three passing texels of four equally weighted ones read as 0.75.
        _texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        _texParameteri(Texture2D, TextureMinFilter, Linear);
        _texParameteri(Texture2D, TextureMagFilter, Linear);
        // Leaves the active unit with no 2D texture rather than the one bound before.
        _bindTexture(Texture2D, 0);
    }

    /// <summary>Whether the GL draws in software (no graphics card): Mesa's rasterisers name themselves so.</summary>
    public static bool SoftwareRasteriser()
    {
        // A null name becomes empty text, matches nothing and so counts as not software.
        var name = System.Runtime.InteropServices.Marshal.PtrToStringAnsi((nint)_getString(RendererName)) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
    }

    public static int GetInteger(int name)
    {
        // Room for one value only: a name for which GL writes several would overrun it. It stays 0
        // if GL rejects the name.
        int v = 0;
        _getIntegerv(name, &v);
        return v;
    }

    /// <summary>A renderbuffer of the given format and sample count (0 for a plain one), attached to the bound framebuffer.</summary>
    public static uint AttachRenderbuffer(int attachment, int format, int samples, int width, int height)
    {
        // The caller owns the returned id and releases it through DeleteRenderbuffer.
        uint id = 0;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(Renderbuffer, id);
        _renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        _framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);
        // Unbinding does not detach: the framebuffer keeps the buffer as its attachment.
        _bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        // Zero stands for no buffer, so an id that was never filled in can be passed.
        if (id != 0) _deleteRenderbuffers(1, &id);
    }

    /// <summary>Copies the colour of the read framebuffer's rectangle onto the draw framebuffer's (resolving samples).</summary>
    public static void BlitColour(int width, int height, int toX = 0, int toY = 0) =>
        _blitFramebuffer(0, 0, width, height, toX, toY, toX + width, toY + height, ColorBufferBit, Nearest);

    public static void Enable(int cap) => _enable(cap);
    public static void Disable(int cap) => _disable(cap);
    public static void ClearStencil()
    {
        // Clearing obeys the write mask, so it is opened first; with a mask of 0 left by an
        // earlier pass nothing would be cleared. An enabled scissor, as GameArea.Apply sets, still
        // limits the clear to its rectangle.
        _stencilMask(0xFF);
        _clearStencil(0);
        _clear(StencilBufferBit);
    }
    /// <summary>
    /// Compares reference and stored value, both ANDed with the mask. With NotEqual, reference 1
    /// and Replace on pass, the first draw over a cleared pixel writes 1 and a second is rejected
    /// there.
    /// </summary>
    public static void StencilFunc(int func, int reference, uint mask) => _stencilFunc(func, reference, mask);
    public static void StencilOp(int stencilFail, int depthFail, int pass) => _stencilOp(stencilFail, depthFail, pass);
    /// <summary>
    /// Limits which stencil bits are written, unlike the mask in StencilFunc, which only affects
    /// the comparison.
    /// </summary>
    public static void StencilMask(uint mask) => _stencilMask(mask);
}

/*
 * Calls OpenGL functions through pointers looked up by name, covering state and operations that
 * the Raylib layer needs beyond rlgl. The public methods first run EnsureLoaded, which fills the
 * shared static pointers on the first call, and then test a pointer for null before using GL.
 * SaveTargetState and RestoreTargetState form a pair around work that changes the bound
 * framebuffer, scissor or depth writing. The other methods set GL state that stays in force until
 * something changes it again, so callers must set what they need before drawing.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The few GL calls rlgl has no form of (stencil state, depth comparison, front-face winding, a framebuffer
/// blit with rectangles, the update of a texture's smaller levels, reading back the bound target's state), taken from the system's GL library by name once the window's context exists. Window thread only.
/// </summary>
internal static unsafe class RawGl
{
    /// <summary>
    /// GL's own enum values. The two names ending in Bit are masks for clear and blit calls, while
    /// StencilTest is a capability to switch on or off.
    /// </summary>
    public const int StencilTest = 0x0B90, StencilBufferBit = 0x0400, ColorBufferBit = 0x4000;
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Nearest = 0x2600;

    /// <summary>
    /// GLX lookup, so this binding needs the X11 GL library. The name must be a zero-terminated
    /// ASCII string.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern nint GetProcAddress(byte* name);

    /// <summary>
    /// Each pointer type must match the C prototype of its GL function in argument count, widths
    /// and order, since nothing checks the cast made at loading. GL enums and bit fields are passed
    /// as int here.
    /// </summary>
    private static delegate* unmanaged<int, void> _enable, _disable, _clear, _stencilMask, _depthFunc, _frontFace;
    private static delegate* unmanaged<int, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<int, int, int, void> _stencilOp;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage2D;
    private static delegate* unmanaged<int, byte> _isEnabled;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, byte*, void> _getBooleanv;
    private static delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, void> _scissor;
    private static delegate* unmanaged<byte, void> _depthMask;
    private static bool _loaded;

    private static nint Load(string name)
    {
        // C strings end at a zero byte, which GetBytes does not add by itself. The array needs
        // pinning only for the length of the lookup.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetProcAddress(p);
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        // Set before the lookups, so they are attempted once and a pointer that came back null
        // stays null.
        _loaded = true;
        _enable = (delegate* unmanaged<int, void>)Load("glEnable");
        _disable = (delegate* unmanaged<int, void>)Load("glDisable");
        _clear = (delegate* unmanaged<int, void>)Load("glClear");
        _stencilMask = (delegate* unmanaged<int, void>)Load("glStencilMask");
        _depthFunc = (delegate* unmanaged<int, void>)Load("glDepthFunc");
        _frontFace = (delegate* unmanaged<int, void>)Load("glFrontFace");
        _stencilFunc = (delegate* unmanaged<int, int, uint, void>)Load("glStencilFunc");
        _stencilOp = (delegate* unmanaged<int, int, int, void>)Load("glStencilOp");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Load("glBlitFramebuffer");
        _bindTexture = (delegate* unmanaged<int, uint, void>)Load("glBindTexture");
        _texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Load("glTexSubImage2D");
        _isEnabled = (delegate* unmanaged<int, byte>)Load("glIsEnabled");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Load("glGetIntegerv");
        _getBooleanv = (delegate* unmanaged<int, byte*, void>)Load("glGetBooleanv");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Load("glBindFramebuffer");
        _scissor = (delegate* unmanaged<int, int, int, int, void>)Load("glScissor");
        _depthMask = (delegate* unmanaged<byte, void>)Load("glDepthMask");
    }

    /// <summary>The bound framebuffer, scissor and depth writing, as a draw in the middle of a pass left them.</summary>
    public readonly record struct TargetState(uint Framebuffer, bool Scissor, int X, int Y, int Width, int Height, bool DepthWrite);

    /// <summary>
    /// Reads the state back from GL itself, so changes made directly or through rlgl are both seen.
    /// When a query function is missing the result is the default value, with all fields zero or
    /// false.
    /// </summary>
    public static TargetState SaveTargetState()
    {
        EnsureLoaded();
        if (_getIntegerv == null || _isEnabled == null || _getBooleanv == null) return default;
        const int framebufferBinding = 0x8CA6, scissorBox = 0x0C10, scissorTest = 0x0C11, depthWritemask = 0x0B72;
        int framebuffer;
        _getIntegerv(framebufferBinding, &framebuffer);
        // The scissor query writes four ints in the order x, y, width, height, so the buffer must
        // hold all four.
        int* box = stackalloc int[4];
        _getIntegerv(scissorBox, box);
        byte depthWrite;
        _getBooleanv(depthWritemask, &depthWrite);
        return new TargetState((uint)framebuffer, _isEnabled(scissorTest) != 0, box[0], box[1], box[2], box[3], depthWrite != 0);
    }

    public static void RestoreTargetState(in TargetState s)
    {
        EnsureLoaded();
        if (_bindFramebuffer == null || _scissor == null || _depthMask == null) return;
        const int framebuffer = 0x8D40, scissorTest = 0x0C11;
        // This target covers reading and drawing together, so both bindings end up on the saved
        // framebuffer.
        _bindFramebuffer(framebuffer, s.Framebuffer);
        // The box is put back even when the test was off, because GL keeps it separately from the
        // switch.
        _scissor(s.X, s.Y, s.Width, s.Height);
        if (s.Scissor) _enable(scissorTest); else _disable(scissorTest);
        _depthMask(s.DepthWrite ? (byte)1 : (byte)0);
    }

    /// <summary>Replaces level <paramref name="level"/> of a 2D texture with RGBA bytes of that level's size.</summary>
    public static void UpdateLevel(uint texture, int level, int width, int height, void* rgba)
    {
        EnsureLoaded();
        if (_bindTexture == null || _texSubImage2D == null) return;
        const int texture2D = 0x0DE1, rgbaFormat = 0x1908, unsignedByte = 0x1401;
        // The upload acts on whichever texture is bound, so the texture is bound first, and 0 is
        // left bound afterwards. The level must already have storage, and rgba must hold width *
        // height * 4 bytes: a 128 by 64 level takes 32768.
        _bindTexture(texture2D, texture);
        _texSubImage2D(texture2D, level, 0, 0, width, height, rgbaFormat, unsignedByte, rgba);
        _bindTexture(texture2D, 0);
    }

    /// <summary>
    /// Takes raw GL values for func and pass. Switching off only disables the test; function, masks
    /// and operations keep their last values, and the other arguments are ignored.
    /// </summary>
    public static void Stencil(bool on, int func, int reference, int readMask, int writeMask, int pass)
    {
        EnsureLoaded();
        if (_enable == null) return;
        if (!on)
        {
            _disable(StencilTest);
            return;
        }
        _enable(StencilTest);
        _stencilFunc(func, reference, (uint)readMask);
        _stencilMask(writeMask);
        // The stored value changes only where both the stencil and depth tests pass; a failure of
        // either keeps it.
        _stencilOp(0x1E00 /* GL_KEEP */, 0x1E00, pass);
    }

    public static void DepthFunc(int func)
    {
        EnsureLoaded();
        if (_depthFunc != null) _depthFunc(func);
    }

    public static void FrontFace(int mode)
    {
        EnsureLoaded();
        if (_frontFace != null) _frontFace(mode);
    }

    public static void ClearStencil()
    {
        EnsureLoaded();
        if (_clear == null) return;
        // glClear obeys the stencil write mask, so a mask of 0 left by Stencil would make the
        // clear do nothing. The mask remains 0xFF afterwards.
        _stencilMask(0xFF);
        _clear(StencilBufferBit);
    }

    public static void BlitFramebuffer(int sx, int sy, int sw, int sh, int dx, int dy, int dw, int dh)
    {
        EnsureLoaded();
        // GL wants opposite corners, not sizes: x 10 with width 100 becomes 10 and 110. Only
        // colour is copied, from the bound read framebuffer to the bound draw framebuffer.
        if (_blitFramebuffer != null) _blitFramebuffer(sx, sy, sx + sw, sy + sh, dx, dy, dx + dw, dy + dh, ColorBufferBit, Nearest);
    }
}

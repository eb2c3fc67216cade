namespace Engine.Raylib;

using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Raylib_cs;

/// <summary>
/// A 4× multisampled colour and depth buffer of the window's size that the 3D part of a frame is drawn into, then
/// resolved into the window, whose own buffer has one sample. The overlay is drawn after the resolve, so its blending
/// costs one sample a pixel; and turning multisampling off drops the buffer and its resolve, which a window made
/// multisampled would keep to the end.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    public const int Samples = 4;

    private const uint GlRenderbuffer = 0x8D41;
    private const uint GlRgba8 = 0x8058;
    private const uint GlDepth24Stencil8 = 0x88F0;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private readonly LogBook _log;
    private uint _framebuffer;
    private uint _color;
    private uint _depth;

    private MultisampleTarget(LogBook log, nint gen, nint bind, nint storage, nint delete)
    {
        _log = log;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bind;
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)storage;
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)delete;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Null, with the reason logged, when the GL driver lacks what it takes: frames are then drawn with one sample.</summary>
    public static MultisampleTarget? TryCreate(LogBook log, int width, int height)
    {
        var gen = GlProc("glGenRenderbuffers");
        var bind = GlProc("glBindRenderbuffer");
        var storage = GlProc("glRenderbufferStorageMultisample");
        var delete = GlProc("glDeleteRenderbuffers");
        if (gen == 0 || bind == 0 || storage == 0 || delete == 0)
        {
            log.Warning("This GL driver has no multisampled render buffers: edges are drawn without smoothing.");
            return null;
        }
        var target = new MultisampleTarget(log, gen, bind, storage, delete);
        if (target.Make(width, height)) return target;
        target.Dispose();
        return null;
    }

    /// <summary>Binds the buffer for drawing, remade first when the window's drawing size has changed; false when it could not be.</summary>
    public bool Begin(int width, int height)
    {
        if ((width != Width || height != Height) && !Make(width, height)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        return true;
    }

    /// <summary>Resolves what was drawn into the window's own buffer, which stays bound for the overlay.</summary>
    public void Resolve()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Whole-pixel, same-size copy: a multisampled source is averaged by the copy itself.
        BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    private bool Make(int width, int height)
    {
        Free();
        if (width <= 0 || height <= 0) return false;
        uint color, depth;
        _genRenderbuffers(1, &color);
        _genRenderbuffers(1, &depth);
        _color = color;
        _depth = depth;
        _bindRenderbuffer(GlRenderbuffer, color);
        _renderbufferStorageMultisample(GlRenderbuffer, Samples, GlRgba8, width, height);
        _bindRenderbuffer(GlRenderbuffer, depth);
        _renderbufferStorageMultisample(GlRenderbuffer, Samples, GlDepth24Stencil8, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(_framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        var complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            _log.Warning("The multisampled frame buffer could not be made: edges are drawn without smoothing.");
            Free();
            return false;
        }
        Width = width;
        Height = height;
        return true;
    }

    private void Free()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        // Unloading the frame buffer may take its depth attachment along; deleting a name twice is harmless in GL.
        var names = stackalloc uint[] { _color, _depth };
        if (_color != 0 || _depth != 0) _deleteRenderbuffers(2, names);
        _framebuffer = _color = _depth = 0;
        Width = Height = 0;
    }

    public void Dispose() => Free();

    /// <summary>
    /// Multisampled rasterising on or off while drawing into the buffer. Off, a pass that covers whole pixels (the sky
    /// behind everything) fills every sample its depth test lets through at one shading a pixel, and looks the same.
    /// </summary>
    public static void Rasterize(bool multisampled)
    {
        const uint glMultisample = 0x809D;
        Rlgl.DrawRenderBatchActive();
        try
        {
            if (OperatingSystem.IsWindows())
            {
                if (multisampled) WglEnable(glMultisample);
                else WglDisable(glMultisample);
            }
            else if (multisampled)
            {
                GlxEnable(glMultisample);
            }
            else
            {
                GlxDisable(glMultisample);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the pass is only slower.
        }
    }

    private static nint GlProc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            if (OperatingSystem.IsWindows())
            {
                var f = WglGetProcAddress(p);
                // Some drivers answer small numbers for what they lack.
                return f is >= -1 and <= 3 ? 0 : f;
            }
            return GlxGetProcAddress(p);
        }
    }

    // The binding that ships with raylib-cs declares this one without its parameters.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    [DllImport("opengl32.dll", EntryPoint = "glEnable")]
    private static extern void WglEnable(uint capability);

    [DllImport("opengl32.dll", EntryPoint = "glDisable")]
    private static extern void WglDisable(uint capability);

    [DllImport("libGL.so.1", EntryPoint = "glEnable")]
    private static extern void GlxEnable(uint capability);

    [DllImport("libGL.so.1", EntryPoint = "glDisable")]
    private static extern void GlxDisable(uint capability);

    [DllImport("opengl32.dll", EntryPoint = "wglGetProcAddress")]
    private static extern nint WglGetProcAddress(byte* name);

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern nint GlxGetProcAddress(byte* name);
}

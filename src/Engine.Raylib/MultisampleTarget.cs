namespace Engine.Raylib;

using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Raylib_cs;

/// <summary>
/// A 4× multisampled colour and depth buffer of the window's size that the 3D part of a frame is drawn into, then
/// resolved into the window, whose own buffer has one sample: by a copy, or by a shader that reads the samples
/// (the colour is a multisampled texture). The overlay is drawn after the resolve, so its blending costs one sample
/// a pixel; and turning multisampling off drops the buffer and its resolve, which a window made multisampled would
/// keep to the end.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    public const int Samples = 4;

    /// <summary>The texture unit the picture is bound to for a shader's resolve: past those raylib's batches use.</summary>
    public const int PictureUnit = 5;

    private const uint GlRenderbuffer = 0x8D41;
    private const uint GlRgba8 = 0x8058;
    private const uint GlDepth24Stencil8 = 0x88F0;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlColorAttachment0 = 0x8CE0;
    private const uint GlTexture2DMultisample = 0x9100;

    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, int, uint, int, int, byte, void> _texImage2DMultisample;
    private readonly delegate* unmanaged<uint, uint, uint, uint, int, void> _framebufferTexture2D;
    private readonly LogBook _log;
    private uint _framebuffer;
    private uint _color;
    private uint _depth;

    private MultisampleTarget(LogBook log, nint gen, nint bind, nint storage, nint delete, nint image, nint attach)
    {
        _log = log;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bind;
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)storage;
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)delete;
        _texImage2DMultisample = (delegate* unmanaged<uint, int, uint, int, int, byte, void>)image;
        _framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)attach;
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
        var image = GlProc("glTexImage2DMultisample");
        var attach = GlProc("glFramebufferTexture2D");
        if (gen == 0 || bind == 0 || storage == 0 || delete == 0 || image == 0 || attach == 0)
        {
            log.Warning("This GL driver has no multisampled buffers: edges are drawn without smoothing.");
            return null;
        }
        var target = new MultisampleTarget(log, gen, bind, storage, delete, image, attach);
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

    /// <summary>
    /// Binds the window's buffer for a shader that resolves the picture itself (bound at <see cref="PictureUnit"/>),
    /// with blending off; <see cref="EndShaderResolve"/> after its quad.
    /// </summary>
    public void BeginShaderResolve()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.ActiveTextureSlot(PictureUnit);
        GlBindTexture(GlTexture2DMultisample, _color);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableColorBlend();
    }

    public void EndShaderResolve()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.ActiveTextureSlot(PictureUnit);
        GlBindTexture(GlTexture2DMultisample, 0);
        Rlgl.ActiveTextureSlot(0);
    }

    private bool Make(int width, int height)
    {
        Free();
        if (width <= 0 || height <= 0) return false;
        uint color, depth;
        GlGenTextures(1, &color);
        _genRenderbuffers(1, &depth);
        _color = color;
        _depth = depth;
        GlBindTexture(GlTexture2DMultisample, color);
        // Fixed sample positions: a frame buffer that pairs a texture with a render buffer (the depth) needs them.
        _texImage2DMultisample(GlTexture2DMultisample, Samples, GlRgba8, width, height, 1);
        GlBindTexture(GlTexture2DMultisample, 0);
        _bindRenderbuffer(GlRenderbuffer, depth);
        _renderbufferStorageMultisample(GlRenderbuffer, Samples, GlDepth24Stencil8, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_framebuffer);
        _framebufferTexture2D(GlFramebuffer, GlColorAttachment0, GlTexture2DMultisample, color, 0);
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
        // Unloading the frame buffer may take its attachments along; deleting a name twice is harmless in GL.
        var color = _color;
        var depth = _depth;
        if (color != 0) GlDeleteTextures(1, &color);
        if (depth != 0) _deleteRenderbuffers(1, &depth);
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

    // GL 1.1, which Windows exports from its own library and nowhere else.
    private static void GlGenTextures(int count, uint* names)
    {
        if (OperatingSystem.IsWindows()) WglGenTextures(count, names);
        else GlxGenTextures(count, names);
    }

    private static void GlBindTexture(uint target, uint name)
    {
        if (OperatingSystem.IsWindows()) WglBindTexture(target, name);
        else GlxBindTexture(target, name);
    }

    private static void GlDeleteTextures(int count, uint* names)
    {
        if (OperatingSystem.IsWindows()) WglDeleteTextures(count, names);
        else GlxDeleteTextures(count, names);
    }

    [DllImport("opengl32.dll", EntryPoint = "glGenTextures")]
    private static extern void WglGenTextures(int count, uint* names);

    [DllImport("opengl32.dll", EntryPoint = "glBindTexture")]
    private static extern void WglBindTexture(uint target, uint name);

    [DllImport("opengl32.dll", EntryPoint = "glDeleteTextures")]
    private static extern void WglDeleteTextures(int count, uint* names);

    [DllImport("libGL.so.1", EntryPoint = "glGenTextures")]
    private static extern void GlxGenTextures(int count, uint* names);

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlxBindTexture(uint target, uint name);

    [DllImport("libGL.so.1", EntryPoint = "glDeleteTextures")]
    private static extern void GlxDeleteTextures(int count, uint* names);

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

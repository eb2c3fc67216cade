namespace Engine.Hosting;

using System.Numerics;
using Engine.Application;
using Engine.Input;
using Engine.Rendering;

/// <summary>
/// Runs a game with no window: frames of fixed or chosen durations, scripted keys, mouse and
/// touches, and the last frame's draw list kept for assertions. Positions given to the input
/// helpers are pixels from the top left, as on a screenshot.
/// </summary>
public sealed class HeadlessHost : IHostServices, IDisposable
{
    private readonly InputFrame _input = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly List<Key> _tapReleases = new();

    public HeadlessHost(IGame game, EngineOptions? options = null, int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Runtime = new EngineRuntime(game, options ?? new EngineOptions(), this, new LogBook { WriteToConsole = false });
        Runtime.Start();
    }

    public EngineRuntime Runtime { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float Dpi { get; set; } = 96f;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public float FrameDuration { get; set; } = 1f / 60f;
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public RenderFrame Drawn => Runtime.Frame;
    public LogBook Log => Runtime.Log;

    /// <summary>Simulates a touch screen: the mouse no longer stands in for finger 0.</summary>
    public bool HasTouchScreen { get => _input.HasTouchScreen; set => _input.HasTouchScreen = value; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public string ClipboardText { get; set; } = "";

    public bool CursorCaptured { get; set; }

    public void RequestQuit() => QuitRequested = true;

    public void RunFrame() => RunFrame(FrameDuration);

    public void RunFrame(double duration)
    {
        _input.Touches.Clear();
        foreach (var (id, p) in _fingers) _input.Touches.Add(new RawTouch(id, p));
        Runtime.RunFrame(duration, _input);
        _input.KeysPressed.Clear();
        _input.TypedCharacters.Clear();
        _input.CanceledFingers.Clear();
        _input.Wheel = 0;
        foreach (var k in _tapReleases) _input.KeysHeld.Remove(k);
        _tapReleases.Clear();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs whole frames of <see cref="FrameDuration"/> until at least this much game time has passed.</summary>
    public void RunSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameDuration - 1e-9);
        RunFrames(Math.Max(frames, 0));
    }

    // ---- keys ----

    public void KeyDown(Key key)
    {
        _input.KeysHeld.Add(key);
        _input.KeysPressed.Add(key);
    }

    public void KeyUp(Key key) => _input.KeysHeld.Remove(key);

    /// <summary>The key goes down in the next frame and up after it.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        _tapReleases.Add(key);
    }

    public void Type(string text)
    {
        foreach (var ch in text) _input.TypedCharacters.Add(ch);
    }

    // ---- mouse ----

    public void MoveMouse(float x, float y) => _input.MousePosition = new Vector2(x, y);

    public void MouseDown(int button = 0) => _input.MouseButtons[button] = true;

    public void MouseUp(int button = 0) => _input.MouseButtons[button] = false;

    public void Scroll(float wheel) => _input.Wheel = wheel;

    /// <summary>Presses and releases the primary button at a point, over two frames.</summary>
    public void Click(float x, float y)
    {
        MoveMouse(x, y);
        MouseDown();
        RunFrame();
        MouseUp();
        RunFrame();
    }

    // ---- touches ----

    public void TouchDown(int fingerId, float x, float y)
    {
        _input.HasTouchScreen = true;
        _fingers[fingerId] = new Vector2(x, y);
    }

    public void TouchMove(int fingerId, float x, float y) => _fingers[fingerId] = new Vector2(x, y);

    public void TouchUp(int fingerId) => _fingers.Remove(fingerId);

    public void TouchCancel(int fingerId)
    {
        _fingers.Remove(fingerId);
        _input.CanceledFingers.Add(fingerId);
    }

    /// <summary>A one-frame touch of one finger: down in one frame, up in the next.</summary>
    public void Tap(float x, float y, int fingerId = 0)
    {
        TouchDown(fingerId, x, y);
        RunFrame();
        TouchUp(fingerId);
        RunFrame();
    }

    public void Dispose() => Runtime.Dispose();
}

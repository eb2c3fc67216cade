namespace Engine.Raylib;

using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Application;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Runs a game in a raylib window: reads the devices (and a tour, when one is given) into each
/// frame's input, runs the engine frame, draws its <see cref="Engine.Rendering.RenderFrame"/>, and
/// ends when the window closes, the game quits or the tour says "quit".
/// </summary>
public sealed class DesktopHost : IHostServices, IDisposable
{
    /// <summary>The rate used while the game leaves <see cref="EngineRuntime.TargetFrameRate"/> at −1.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>The allocation reported at the end counts the frames after this many seconds of the run.</summary>
    public const double SteadyAfterSeconds = 3;

    private readonly InputFrame _input = new();
    private bool _cursorCaptured;
    private EngineRuntime? _runtime;
    private FrameRenderer? _renderer;
    private bool _windowOpen;
    private bool _quitRequested;
    private volatile string? _signal;
    private bool _screenshotFailed;
    private int _appliedFrameRate = int.MinValue;
    private int _appliedVSync = -1;
    private long _framesDrawn;
    private bool _msaa;

    /// <summary>Keeps 4× multisampling on whatever the frame rate (for measuring the window in that state).</summary>
    internal bool KeepMultisampling { get; set; }

    /// <summary>The window's renderer while the window is open.</summary>
    internal FrameRenderer? Renderer => _renderer;
    private IAudioBackend? _audio;

    public int ScreenWidth => _windowOpen ? RL.GetScreenWidth() : 0;
    public int ScreenHeight => _windowOpen ? RL.GetScreenHeight() : 0;
    public float Dpi => _windowOpen ? 96f * RL.GetWindowScaleDPI().X : 96f;
    public ScreenOrientation Orientation => ScreenWidth >= ScreenHeight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    public IAudioBackend? Audio => _audio;

    public void OpenUrl(string url)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e)
        {
            // No browser, no xdg-open, a refused address: the game carries on either way.
            var message = $"Could not open '{url}': {e.Message}";
            if (_runtime is { } r) r.Log.Warning(message);
            else Console.Error.WriteLine(message);
        }
    }

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Plays the game until it ends; returns the process exit code (2 for a bad tour).</summary>
    public int Run(IGame game, EngineOptions options)
    {
        TourPlayer? tour = null;
        if (options.Tour is { } tourName)
        {
            try
            {
                var text = tourName == "default" ? game.DefaultTour : File.ReadAllText(tourName);
                tour = new TourPlayer(Tour.Parse(text));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Bad tour '{tourName}': {e.Message}");
                return 2;
            }
        }

        string? screenshots = null;
        if (tour is not null)
        {
            screenshots = Path.GetFullPath(options.ScreenshotFolder ?? "screenshots");
            if (CannotWrite(screenshots) is { } why)
            {
                Console.Error.WriteLine($"Screenshot folder {screenshots} cannot be written: {why}");
                return 2;
            }
        }

        // Raylib crashes inside InitWindow when X11 has no display to connect to.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display (DISPLAY is not set): run under xvfb-run, as ./play does.");
            return 1;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is the renderer's own buffer (see MultisampleTarget), not the window's.
        var flags = ConfigFlags.ResizableWindow;
        _msaa = options.Msaa;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, game.ProductName);
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 1;
        }
        _windowOpen = true;
        // Escape belongs to the game, not to raylib's close shortcut.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(160, 120);

        // Ctrl+C and a polite kill end the run as closing the window does: settings saved, room left.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        try
        {
            _audio = RaylibAudio.Open();
            using var runtime = new EngineRuntime(game, options, this);
            _runtime = runtime;
            _renderer = new FrameRenderer(runtime.Log, _msaa);
            runtime.Start();
            Loop(runtime, tour, screenshots);
            _runtime = null;
            return _screenshotFailed ? 1 : 0;
        }
        finally
        {
            _runtime = null;
            (_audio as IDisposable)?.Dispose();
            _audio = null;
            CloseWindow();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The loop ends at the next frame; the process is not killed under the game's feet.
        context.Cancel = true;
        _signal = context.Signal.ToString();
    }

    /// <summary>Why a folder cannot take files, or null when a file can be made in it.</summary>
    internal static string? CannotWrite(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".vessa-write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void Loop(EngineRuntime runtime, TourPlayer? tour, string? screenshots)
    {
        var renderer = _renderer!;
        var since = Stopwatch.StartNew();
        // Counted once the scene has loaded and the caches are full, so that the figure says what a frame of play costs.
        var allocatedFrom = -1L;
        var framesFrom = 0L;
        var last = since.Elapsed.TotalSeconds;
        var minimised = false;
        var multisample = new MultisampleGovernor(_msaa && !KeepMultisampling, renderer.StopMultisampling);
        while (true)
        {
            if (RL.WindowShouldClose() || _signal is not null)
            {
                runtime.EndReason = _signal ?? "the window was closed";
                runtime.DeliverQuit();
                break;
            }
            ApplyPacing(runtime);
            if (RL.IsWindowMinimized() != minimised)
            {
                minimised = !minimised;
                runtime.Pause(minimised);
            }
            if (minimised)
            {
                // Events still have to be polled to hear of the restore.
                RL.BeginDrawing();
                RL.EndDrawing();
                RL.WaitTime(0.05);
                last = since.Elapsed.TotalSeconds;
                multisample.Restart();
                continue;
            }

            var now = since.Elapsed.TotalSeconds;
            var dt = now - last;
            last = now;
            DeviceInput.Read(_input);
            tour?.Apply(now, _input, ScreenWidth, ScreenHeight);
            runtime.RunFrame(dt, _input);

            ApplyCursor(runtime.Input.CursorCaptured);
            RL.BeginDrawing();
            renderer.Draw(runtime.Frame);
            if (tour is { Screenshots.Count: > 0 } && !WriteScreenshots(runtime, tour.Screenshots, screenshots!)) _screenshotFailed = true;
            RL.EndDrawing();
            _framesDrawn++;
            if (allocatedFrom < 0 && since.Elapsed.TotalSeconds >= SteadyAfterSeconds)
            {
                allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
                framesFrom = _framesDrawn;
            }
            if (multisample.Frame(since.Elapsed.TotalSeconds, _appliedFrameRate) is { } slow)
            {
                runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"The window drew {slow:0.0} frames a second: multisampling is off for the rest of the run."));
            }

            if (_quitRequested || runtime.QuitRequested)
            {
                runtime.EndReason = "the game quit";
                break;
            }
            // A tour ends with its last line, "quit" or not: a scripted run must not outlive its script.
            if (tour is { QuitRequested: true } or { Finished: true })
            {
                runtime.EndReason = "the tour ended";
                runtime.DeliverQuit();
                break;
            }
        }
        var seconds = since.Elapsed.TotalSeconds;
        var steady = _framesDrawn - framesFrom;
        var allocation = allocatedFrom >= 0 && steady > 0
            ? $"{(GC.GetAllocatedBytesForCurrentThread() - allocatedFrom) / steady} bytes allocated a frame after the first {SteadyAfterSeconds:0} s"
            : $"too short to count the allocation of a frame after the first {SteadyAfterSeconds:0} s";
        runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Desktop host: {_framesDrawn} frames in {seconds:0.0} s ({_framesDrawn / Math.Max(seconds, 1e-6):0.0} fps), {allocation}."));
    }

    /// <summary>Hides and holds the cursor while the game has captured it; raylib then reports unbounded relative motion.</summary>
    private void ApplyCursor(bool captured)
    {
        if (captured == _cursorCaptured) return;
        if (captured) RL.DisableCursor();
        else RL.EnableCursor();
        _cursorCaptured = captured;
    }

    private void ApplyPacing(EngineRuntime runtime)
    {
        var rate = runtime.TargetFrameRate == -1 ? DefaultFrameRate : Math.Max(runtime.TargetFrameRate, 0);
        if (rate != _appliedFrameRate)
        {
            RL.SetTargetFPS(rate);
            _appliedFrameRate = rate;
        }
        var vsync = runtime.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }

    /// <summary>False when any of them could not be written: a tour that leaves no screenshots has failed.</summary>
    private static bool WriteScreenshots(EngineRuntime runtime, List<string> names, string folder)
    {
        // Drawn but not yet presented: flush raylib's batch so the read sees the whole frame.
        Rlgl.DrawRenderBatchActive();
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"Screenshot folder {folder} could not be made: {e.Message}");
            return false;
        }
        var image = RL.LoadImageFromScreen();
        var all = true;
        try
        {
            foreach (var name in names)
            {
                var path = Path.Combine(folder, name + ".png");
                if (RL.ExportImage(image, path))
                {
                    runtime.Log.Info($"Screenshot written: {path}");
                }
                else
                {
                    runtime.Log.Error($"Screenshot could not be written: {path}");
                    all = false;
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
        return all;
    }

    private void CloseWindow()
    {
        // The cursor is handed back before the window goes, whatever state the game left it in.
        if (_windowOpen && _cursorCaptured) RL.EnableCursor();
        _cursorCaptured = false;
        _renderer?.Dispose();
        _renderer = null;
        if (_windowOpen) RL.CloseWindow();
        _windowOpen = false;
    }

    public void Dispose() => CloseWindow();
}

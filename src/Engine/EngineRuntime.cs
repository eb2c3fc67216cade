/*
 * Builds the services of one run, drives them frame by frame and closes them down. The caller
 * hands RunFrame a duration and the input; the first frame calls Start if nobody has. Component
 * callbacks go through CallLive or Safely, so an exception in one is logged and the others still
 * run. Dispose delivers the quit, shuts the systems down, saves the settings and closes the log,
 * in that order.
 */
namespace Engine;

using System.Diagnostics;
using Engine.Application;
using Engine.Audio;
using Engine.Core;
using Engine.Gui;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Net;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scenes;
using Engine.Settings;
using Engine.Timing;

/// <summary>
/// One run of a game. A frame goes: clock, input, engine systems, component starts, fixed physics
/// steps (as many as keep up with game time, each: step callbacks, then the systems' step), frame
/// callbacks, routines, late systems, GUI passes, the render frame, end-of-frame removals and
/// destruction, a requested scene load, and the save of changed settings.
/// The static facades (<see cref="GameClock"/>, <see cref="Controls"/>, <see cref="Stage"/>, ...)
/// read the runtime that is current: one per process at a time.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    /// <summary>
    /// The constructor, Start, RunFrame and Pause each make their runtime current, so the last of
    /// these calls decides which one the facades read.
    /// </summary>
    private static EngineRuntime? _current;
    private readonly List<IEngineSystem> _systems = new();
    /// <summary>
    /// One index for each list that CallLive walks, as the places of live components differ between
    /// the two.
    /// </summary>
    private readonly LiveIndex _liveSteps = new();
    private readonly LiveIndex _liveFrames = new();
    private bool _started;
    private bool _quitDelivered;

    public EngineRuntime(IGame game, EngineOptions options, IHostServices host, LogBook? log = null)
    {
        Game = game;
        Options = options;
        Host = host;
        Log = log ?? new LogBook();
        Platform = options.Platform ?? (OperatingSystem.IsAndroid() ? PlatformKind.Android : PlatformKind.Desktop);
        Language = options.Language ?? Languages.DetectSystem();
        // A given seed, 0 included, repeats the same sequence on the same runtime; only null
        // leaves it to chance.
        Random = options.Seed is { } seed ? new Random(seed) : new Random();
        Clock = new Clock();
        Input = new InputState();
        Objects = new ObjectRegistry(this);
        Routines = new Routines(this);
        Scenes = new SceneDirector(this);
        RenderRegistry = new RenderRegistry();
        Gui = new GuiSystem(this);
        Physics = new PhysicsWorld(this);
        // Systems are called in the order they were added: physics, audio, web, then those added
        // later.
        AddSystem(Physics);
        // From here on the static facades find this runtime. The log file comes next, so that what
        // the services below log can reach it.
        _current = this;
        if (options.DataFolder is not null) Log.OpenFile(options.DataFolder);
        Settings = new SettingsStore(options.DataFolder, Log);
        var assetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");
        Assets = new AssetLibrary(Log, Directory.Exists(assetsFolder) ? assetsFolder : null);
        Audio = new AudioSystem(host.Audio ?? new SilentAudio(), Clock, Log);
        AddSystem(Audio);
        Web = new WebClient(Log);
        AddSystem(Web);
    }

    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine runtime is running.");
    internal static EngineRuntime? CurrentOrNull => _current;

    public IGame Game { get; }
    public EngineOptions Options { get; }
    public IHostServices Host { get; }
    public LogBook Log { get; }
    public PlatformKind Platform { get; }
    public SystemLanguage Language { get; }
    public Random Random { get; }
    public Clock Clock { get; }
    public InputState Input { get; }
    public SettingsStore Settings { get; }
    public AssetLibrary Assets { get; }
    public SceneDirector Scenes { get; }
    public Routines Routines { get; }
    public GuiSystem Gui { get; }
    public PhysicsWorld Physics { get; }
    public RenderFrame Frame { get; } = new();
    public AudioSystem Audio { get; }
    public WebClient Web { get; }
    internal ObjectRegistry Objects { get; }
    internal RenderRegistry RenderRegistry { get; }

    public int VSyncCount { get; set; } = 1;
    public int TargetFrameRate { get; set; } = -1;
    public bool QuitRequested { get; private set; }

    /// <summary>Why the run ends ("the window was closed", "SIGTERM", ...), for the log's last line; set by the host.</summary>
    public string EndReason { get; set; } = "the run ended";
    public int ObjectCount => Objects.Count;

    /// <summary>
    /// Not to be called from a system's own BeginFrame, PhysicsStep, LateFrame or Shutdown: those
    /// run inside a foreach over this list, which throws when the list changes.
    /// </summary>
    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    /// <summary>Configures the game and builds its first scene; its starts run in the first frame.</summary>
    public void Start()
    {
        if (_started) return;
        // Set before Configure, so a Start reached from inside it returns at once instead of
        // configuring twice.
        _started = true;
        _current = this;
        Game.Configure(this);
        var first = Options.StartScene ?? Game.FirstScene;
        // Falls back to the game's own first scene when the one from the options is refused.
        // Without that option the first try was already the game's scene, so there is no second.
        if (!Scenes.Load(first) && Options.StartScene is not null) Scenes.Load(Game.FirstScene);
        // Carried out now, not at a frame's end, so that RunPendingStarts finds the scene's
        // components in the first frame.
        Scenes.PerformPendingLoad();
    }

    /// <summary>While set, each frame's phases and component calls are timed into it.</summary>
    public FrameProfile? Profile { get; set; }

    public void RunFrame(double duration, InputFrame input)
    {
        _current = this;
        if (!_started) Start();
        // Read once: a profile set in mid-frame would otherwise meet a default mark and book a
        // span counted from zero.
        var profile = Profile;
        var mark = profile is null ? default : FrameProfile.Now();
        // Running totals, read after Start so that building the first scene is left out. The
        // counts below are differences: 1200 here and 1260 before the 3D list make 60 builds.
        var builds = Transform.MatrixBuildsTotal;
        var hier = Transform.HierarchyChanges;
        var liveAtStart = Objects.LiveVersion;
        // Goes before the input, which is stamped with the clock's new time.
        Clock.BeginFrame(duration);
        Input.Update(input, Host.ScreenHeight, Clock.NowPrecise);
        foreach (var s in _systems)
        {
            if (profile is null)
            {
                s.BeginFrame();
                continue;
            }
            var start = FrameProfile.Now();
            s.BeginFrame();
            var end = FrameProfile.Now();
            profile.AddCall(s, "BeginFrame", end.Ticks - start.Ticks, end.Bytes - start.Bytes);
        }
        Phase(profile, 0, ref mark);
        // Has to precede the steps and frame callbacks, as CallLive passes over components that
        // have not started.
        Objects.RunPendingStarts();
        Phase(profile, 1, ref mark);

        // A short frame may run no step and a long one several; phases 2 and 3 are booked once for
        // each step.
        while (Clock.TryBeginStep())
        {
            CallLive(Objects.StepList, _liveSteps, profile, "OnPhysicsStep", static x => x.OnPhysicsStep());
            Phase(profile, 2, ref mark);
            // Follows the callbacks, so what components set in OnPhysicsStep is in place when the
            // systems step.
            foreach (var s in _systems) s.PhysicsStep(Clock.FixedStep);
            Clock.EndStep();
            Phase(profile, 3, ref mark);
        }

        CallLive(Objects.FrameList, _liveFrames, profile, "OnFrame", static x => x.OnFrame());
        Phase(profile, 4, ref mark);
        Routines.StepAll();
        Phase(profile, 5, ref mark);
        foreach (var s in _systems) s.LateFrame();
        Phase(profile, 6, ref mark);

        // One RenderFrame serves all frames, so a reader that needs its contents beyond the next
        // RunFrame has to copy them.
        Frame.Clear();
        Frame.FrameNumber = Clock.FrameCount;
        var buildsBefore3D = Transform.MatrixBuildsTotal;
        var runBuilds = RenderRegistry.RunBuilds;
        RenderRegistry.Fill3D(Frame);
        if (profile is not null)
        {
            profile.Count("matrices built before the 3D list", buildsBefore3D - builds);
            profile.Count("matrices built by the 3D list", Transform.MatrixBuildsTotal - buildsBefore3D);
            profile.Count("hierarchy changes", Transform.HierarchyChanges - hier);
            profile.Count("liveness or list changes", Objects.LiveVersion - liveAtStart);
            profile.Count("draw runs made", RenderRegistry.RunBuilds - runBuilds);
            profile.Count("shapes listed", RenderRegistry.Shapes.Count);
            profile.Count("shapes drawn", Frame.Shapes.Count);
            profile.Count("renderers listed", RenderRegistry.Renderers.Count);
            profile.Count("colliders", Physics.ColliderCount);
            profile.Count("frame list", Objects.FrameList.Count);
            profile.Count("frame list live", LiveCount(Objects.FrameList));
            profile.Count("step list", Objects.StepList.Count);
            profile.Count("step list live", LiveCount(Objects.StepList));
            profile.Count("GUI list", Objects.GuiList.Count);
            profile.Count("GUI list live", LiveCount(Objects.GuiList));
            profile.Count("bodies", Physics.BodyCount);
        }
        Phase(profile, 7, ref mark);
        foreach (var canvas in RenderRegistry.Canvases) canvas.Draw(Frame);
        Phase(profile, 8, ref mark);
        // Set for the passes alone: controls drop their drawing while the target is null.
        Gui.Target = Frame;
        Gui.RunPasses(Objects.GuiList);
        Gui.Target = null;
        Phase(profile, 9, ref mark);

        // Follows the walks and the drawing, which index or enumerate the lists this may change.
        // The scene load comes after it, so a scene is replaced between frames and not under a
        // running callback.
        Objects.FlushEndOfFrame();
        Scenes.PerformPendingLoad();
        if (QuitRequested) DeliverQuit();
        Settings.Save();
        Phase(profile, 10, ref mark);
        if (profile is not null) profile.Frames++;
    }

    /// <summary>
    /// Calls each live, started component of the list as it stood when the walk began, in list order. Only the live
    /// ones are visited while nothing changes; once a call changes some component's liveness, the rest of the list is
    /// walked whole, as one that came alive further on is called in this walk too.
    /// </summary>
    internal void CallLive(List<Component> list, LiveIndex index, FrameProfile? profile, string what, Action<Component> call)
    {
        // Components added during the walk lie beyond this count and wait for the next one. The
        // list must not shrink meanwhile, since count and places index into it.
        var count = list.Count;
        var version = Objects.LiveVersion;
        var places = index.Of(list, version);
        for (var k = 0; k < places.Length; k++)
        {
            var i = places[k];
            var c = list[i];
            if (c.IsLive && c.IsStarted)
            {
                if (profile is null) Safely(c, call);
                else Timed(profile, c, what, call);
            }
            // An unchanged version means the places still hold. Otherwise they are given up: with
            // places 0, 2 and 5 of six, a call at 2 that wakes 3 leads on to 3, 4 and 5, each
            // tested afresh. One woken at 1 waits for the next walk.
            if (Objects.LiveVersion == version) continue;
            for (var j = i + 1; j < count; j++)
            {
                c = list[j];
                if (!c.IsLive || !c.IsStarted) continue;
                if (profile is null) Safely(c, call);
                else Timed(profile, c, what, call);
            }
            return;
        }
    }

    /// <summary>
    /// Walks the whole list, so RunFrame asks for it only while profiling.
    /// </summary>
    private static int LiveCount(List<Component> list)
    {
        var n = 0;
        foreach (var c in list)
        {
            if (c.IsLive && c.IsStarted) n++;
        }
        return n;
    }

    /// <summary>
    /// Books what passed since the mark and moves the mark up, so phases join without gaps:
    /// readings of 100, 130 and 150 ticks give 30 and 20.
    /// </summary>
    private static void Phase(FrameProfile? profile, int phase, ref (long Ticks, long Bytes) mark)
    {
        if (profile is null) return;
        var now = FrameProfile.Now();
        profile.AddPhase(phase, now.Ticks - mark.Ticks, now.Bytes - mark.Bytes);
        mark = now;
    }

    /// <summary>
    /// Safely sits inside the measured span, so a call that throws is still counted, with the time
    /// taken to log it.
    /// </summary>
    private void Timed(FrameProfile profile, Component c, string what, Action<Component> call)
    {
        var start = FrameProfile.Now();
        Safely(c, call);
        var end = FrameProfile.Now();
        profile.AddCall(c, what, end.Ticks - start.Ticks, end.Bytes - start.Bytes);
    }

    /// <summary>The application was sent to the background (true) or brought back (false).</summary>
    public void Pause(bool paused)
    {
        _current = this;
        // Walks a copy, as a handler may create or remove components. IsLive is tested at each
        // turn, so one switched off by an earlier handler is skipped; one not yet started is still
        // told.
        foreach (var c in Objects.AllComponents.ToArray())
        {
            if (c.IsLive) Safely(c, x => x.OnAppPaused(paused));
        }
        // A mobile system may end an app in the background without further notice.
        if (paused) Settings.Save();
    }

    internal void RequestQuit()
    {
        // Only notes the wish and tells the host; components hear of it at the end of the frame,
        // from RunFrame.
        QuitRequested = true;
        Host.RequestQuit();
    }

    /// <summary>Tells every live component the application is quitting; runs once.</summary>
    public void DeliverQuit()
    {
        if (_quitDelivered) return;
        // Set before the calls, so a handler that leads back here does not start a second round.
        // RunFrame and Dispose both call this, and the first to come does the work.
        _quitDelivered = true;
        foreach (var c in Objects.AllComponents.ToArray())
        {
            if (c.IsLive) Safely(c, static x => x.OnAppQuitting());
        }
        Settings.Save(force: true);
    }

    /// <summary>
    /// Keeps an exception in the game's code from cutting Dispose short. On null, Dispose writes
    /// its default wording.
    /// </summary>
    private string? SafeEndNote()
    {
        try
        {
            return Game.EndNote();
        }
        catch (Exception e)
        {
            Log.Error($"The game's end note failed: {e}");
            return null;
        }
    }

    /// <summary>
    /// Nothing here switches a failing component off: one that throws in OnFrame is called and
    /// logged again next frame while it stays live.
    /// </summary>
    internal void Safely(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(c, e);
        }
    }

    internal void ReportException(object? owner, Exception e)
    {
        // Gives "Door on 'Gate'" for a component in place, "Door" for a removed one, whose
        // SceneObject is not read, and "a routine" for a null owner.
        var where = owner is Component c && !c.IsRemoved ? $"{c.GetType().Name} on '{c.SceneObject.Name}'" : owner?.GetType().Name ?? "a routine";
        Log.Error($"Exception in {where}: {e}");
    }

    public void Dispose()
    {
        // Quit handlers and the end note may use the facades, so they run only while those lead to
        // this runtime; otherwise they would act on another one.
        var wasCurrent = _current == this;
        string? note = null;
        if (wasCurrent)
        {
            DeliverQuit();
            note = SafeEndNote();
            foreach (var s in _systems) s.Shutdown();
        }
        Settings.Save(force: true);
        if (wasCurrent)
        {
            // Judged after the forced save above, so it tells how that save went. A missing folder
            // is tested first, as nothing can be written then.
            var settings = Settings.FilePath is null ? "no settings folder" : Settings.WriteFailed || Settings.IsDirty ? "settings could not be saved" : "settings saved";
            Log.Info($"{Game.ProductName} ended ({EndReason}): {settings}, {note ?? "connections closed"}.");
        }
        // Closed after the last line and the systems' shutdown, so that their messages still reach
        // the file.
        Log.Dispose();
        // Tested again, so that a runtime made current in the meantime is not cleared.
        if (_current == this) _current = null;
    }
}

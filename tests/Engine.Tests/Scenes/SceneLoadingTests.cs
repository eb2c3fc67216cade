/*
 * Drives scene changes through Stage on a headless host that has three small scenes, the first of
 * which is active once the host has started. A request only takes effect when a frame runs, so the
 * tests ask for a scene, run frames and then look at the result. Build counts how often a scene
 * was made, and its probe writes callbacks to the journal shared by the whole test, which shows
 * both what happened and in which frame.
 */
namespace Engine.Tests.Scenes;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tests.Support;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly Journal _journal = new();
    private readonly Dictionary<string, int> _builds = new();
    private readonly HeadlessHost _host;

    public SceneLoadingTests()
    {
        _host = TestHost.Start(new TestGame(
            ("Levels/Intro/sceneA", () => Build("a")),
            ("Levels/sceneB", () => Build("b")),
            ("sceneC", () => Build("c"))));
    }

    public void Dispose() => _host.Dispose();

    private Scene Active => _host.Runtime.Scenes.Active!;

    /// <summary>Each scene has one probed object named after it, with a child.</summary>
    private void Build(string name)
    {
        // The count tells a rebuilt scene (2) from one that was never built (no key at all).
        _builds[name] = _builds.GetValueOrDefault(name) + 1;
        var o = new SceneObject(name);
        // Label and journal are set in the callback because it runs before OnCreated; set after
        // Add returns, they would miss the "created" line.
        o.Add<Probe>(p =>
        {
            p.Label = name;
            p.Journal = _journal;
        });
        new SceneObject(name + "-child").Transform.SetParent(o.Transform);
    }

    [Theory]
    [InlineData("Levels/sceneB")]
    [InlineData("sceneB")]
    public void Load_ByPathOrName_LoadsTheSameScene(string asked)
    {
        Assert.True(Stage.Load(asked));
        _host.RunFrame();

        Assert.Equal("sceneB", Active.Name);
        Assert.Equal("Levels/sceneB", Active.Path);
        Assert.NotNull(SceneObject.Find("b"));
    }

    [Fact]
    public void Load_SingleMode_DestroysEverythingNotKeptAndKeepsKeptObjects()
    {
        var first = Active;
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kept-child");
        keptChild.Transform.SetParent(kept.Transform);
        var keptByChild = new SceneObject("kept-by-child");
        var marker = new SceneObject("marker");
        marker.Transform.SetParent(keptByChild.Transform);
        kept.KeepAcrossLoads();
        // The marker is a child, so the call keeps its whole root object, "kept-by-child", and
        // logs the warning checked at the end.
        marker.KeepAcrossLoads();
        var loose = new SceneObject("loose");
        _host.RunFrame();

        Stage.Load("sceneB");
        _host.RunFrame();

        foreach (var gone in new[] { "a", "a-child", "loose" }) Assert.Null(SceneObject.Find(gone));
        Assert.True(loose.IsDestroyed);
        Assert.Single(_journal.Of("a", "destroyed"));
        foreach (var stays in new[] { "kept", "kept-child", "kept-by-child", "marker", "b", "b-child" }) Assert.NotNull(SceneObject.Find(stays));
        // A kept object goes on reporting the scene it was made in, although another scene is now
        // active.
        Assert.Same(first, kept.Scene);
        Assert.True(_host.Log.Contains("is not a root object", LogLevel.Warning));
    }

    [Fact]
    public void Load_SameSceneAgain_BuildsFreshObjects()
    {
        var before = SceneObject.Find("a")!;

        Stage.Load("sceneA");
        _host.RunFrame();

        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, SceneObject.Find("a"));
        // One build came from the start of the host and one from the reload.
        Assert.Equal(2, _builds["a"]);
        Assert.Equal(2, Active.LoadNumber);
    }

    [Fact]
    public void Load_Events_CarryTheSceneNames()
    {
        var events = new List<string>();
        Stage.Unloaded += s => events.Add("unloaded " + s.Name);
        Stage.Loaded += s => events.Add("loaded " + s.Name);

        Stage.Load("Levels/sceneB");
        _host.RunFrame();

        // The old scene is reported as unloaded before the new one is reported as loaded.
        Assert.Equal(new[] { "unloaded sceneA", "loaded sceneB" }, events);
    }

    [Fact]
    public void Load_UnknownName_LogsAnErrorAndTheCurrentSceneRunsOn()
    {
        _host.RunFrame();

        Assert.False(Stage.Load("sceneZ"));
        _host.RunFrames(2);

        Assert.True(_host.Log.Contains("sceneZ", LogLevel.Error));
        Assert.Equal("sceneA", Active.Name);
        Assert.Equal(1, Active.LoadNumber);
        // One frame ran before the refused request and two after it; unbroken numbers show that
        // the scene neither paused nor restarted.
        Assert.Equal(new[] { "1:a.frame", "2:a.frame", "3:a.frame" }, _journal.Of("a", "frame"));
    }

    [Fact]
    public void Load_TwoRequestsInOneFrame_TheLastWins()
    {
        var loaded = new List<string>();
        Stage.Loaded += s => loaded.Add(s.Name);

        Stage.Load("sceneB");
        Stage.Load("sceneC");
        _host.RunFrame();

        Assert.Equal("sceneC", Active.Name);
        Assert.Equal(new[] { "sceneC" }, loaded);
        // The first request is dropped before its scene is built, not built and then thrown away.
        Assert.False(_builds.ContainsKey("b"));
    }

    [Fact]
    public void Load_DuringAFrame_OldSceneFinishesTheFrameAndNewStartsRunBeforeItsFirstFrame()
    {
        _host.RunFrame();
        // The hook is set after frame 1, so the request comes from inside frame 2, while scene "a"
        // is still running.
        SceneObject.Find("a")!.Get<Probe>()!.WhenFrame = _ => Stage.Load("sceneB");

        _host.RunFrames(2);

        // Frame 2 still gets its gui pass after the request; only then is the old object disabled
        // and destroyed.
        Assert.Equal(new[] { "1:a.frame", "1:a.gui", "2:a.frame", "2:a.gui", "2:a.disabled", "2:a.destroyed" },
            _journal.Of("a", "frame", "gui", "disabled", "destroyed"));
        // The new objects are created and enabled at the end of frame 2, but "started" waits for
        // frame 3, just ahead of their first frame callback.
        Assert.Equal(new[] { "2:b.created", "2:b.enabled", "3:b.started", "3:b.frame", "3:b.gui" },
            _journal.Of("b", "created", "enabled", "started", "frame", "gui"));
    }
}

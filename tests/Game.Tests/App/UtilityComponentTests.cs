/*
 * Exercises small stand-alone components: a rotator, a camera projection fix, an event root, a
 * resolution label, a UI hit filter and a preload step. Scene puts one object named "Subject" into
 * a scene and hands it back with the running game, before any frame has run. Each test then steps
 * the host and reads the component, its transform or what was drawn. The starting state can
 * therefore be checked, and handlers attached, ahead of the first frame.
 */
namespace Game.Tests.App;

using Engine.Application;
using Engine.Core;
using Engine.Rendering;
using Engine.Ui;
using Game.App;
using Game.Tests.Support;

public class UtilityComponentTests
{
    /// <summary>
    /// The build action runs inside the GameFixture constructor, which is why obj is set by the
    /// time it is returned. The caller owns the fixture and must dispose it, hence the "using var _
    /// = game" in the tests.
    /// </summary>
    private static (GameFixture Game, SceneObject Obj) Scene(Action<SceneObject> setup, int width = 1280, int height = 720)
    {
        SceneObject? obj = null;
        var game = new GameFixture(new TestGame().With("Tests/util", () =>
        {
            obj = new SceneObject("Subject");
            setup(obj);
        }), startScene: "util", width: width, height: height);
        return (game, obj!);
    }

    [Fact]
    public void ConstantRotator_ZeroMagnitude_NeverTurns()
    {
        var (game, obj) = Scene(o =>
        {
            o.Transform.EulerAngles = new Vector3(10, 20, 30);
            o.Add<ConstantRotatorMono>(r => r.magnitude = Vector3.Zero);
        });
        using var _ = game;
        var start = obj.Transform.Rotation;
        game.Host.RunSeconds(2);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.999999 allows a drift of about 0.16 degrees over the two seconds.
        Assert.True(Quaternion.Dot(start, obj.Transform.Rotation) > 0.999999f);
    }

    [Fact]
    public void ConstantRotator_NinetyAboutY_TurnsAQuarterPerSecondAboutOwnUp()
    {
        // Tilted, so turning about the world's vertical would give a different result.
        var (game, obj) = Scene(o =>
        {
            o.Transform.EulerAngles = new Vector3(30, 0, 20);
            o.Add<ConstantRotatorMono>(r => r.magnitude = new Vector3(0, 90, 0));
        });
        using var _ = game;
        var rotator = obj.Get<ConstantRotatorMono>()!;
        Assert.Same(obj.Transform, rotator.TransformMy);
        // The axes are read after a frame, so any turn the rotator gives at its start is already
        // in them and only the timed turn is measured.
        game.Host.RunFrame();
        var up = obj.Transform.Up;
        var forward = obj.Transform.Forward;
        var right = obj.Transform.Right;
        game.Host.FrameDuration = 0.05f;
        // 20 frames of 0.05 seconds make one second, which at 90 degrees per second is a quarter
        // turn.
        game.Host.RunFrames(20);
        AssertClose(up, obj.Transform.Up);
        // A quarter turn about own up carries forward onto the old right.
        AssertClose(right, obj.Transform.Forward);
        AssertClose(-forward, obj.Transform.Right);
    }

    /// <summary>
    /// The angles are read before any frame runs, so they are start angles and not the result of
    /// turning. They must be whole degrees from 0 to 179, and two different values among the six
    /// are enough to show that spinners don't start in step.
    /// </summary>
    [Fact]
    public void ConstantRotator_SameMagnitude_StartAtDifferentWholeDegrees()
    {
        var (game, _) = Scene(o =>
        {
            for (var i = 0; i < 6; i++) new SceneObject("Spinner").Add<ConstantRotatorMono>(r => r.magnitude = new Vector3(0, 1, 0));
        });
        using var __ = game;
        var angles = SceneObject.FindComponents<ConstantRotatorMono>().Select(r => r.Transform.EulerAngles.Y).ToList();
        foreach (var y in angles)
        {
            Assert.True(MathF.Abs(y - MathF.Round(y)) < 0.01f, $"{y} is not a whole number of degrees");
            Assert.InRange(MathF.Round(y), 0, 179);
        }
        Assert.True(angles.Select(a => MathF.Round(a)).Distinct().Count() > 1);
    }

    /// <summary>
    /// The rebuild count goes 1, 2, 3: first frame, new orientation, new screen size. The field of
    /// view belongs to the shorter side, so the two scale factors swap places when the screen
    /// turns.
    /// </summary>
    [Fact]
    public void ProjectionFix_RotationThenResize_RebuildsOnEachAndMatchesTheShorterSide()
    {
        var (game, obj) = Scene(o => o.Add<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.Near = 0.3f;
            c.Far = 1000f;
        }).SceneObject.Add<DROPABLE_RecalculateCameraMatrixForAndroidScreenAutorotate>(), width: 1280, height: 720);
        using var _ = game;
        var fix = obj.Get<DROPABLE_RecalculateCameraMatrixForAndroidScreenAutorotate>()!;
        game.Host.RunFrame();
        Assert.Equal(1, fix.RebuildCount);
        var cam = obj.Get<Camera>()!;
        // Cotangent of half the 60 degree field of view, about 1.732. The longer side gets this
        // times 720 / 1280, about 0.974: M11 in landscape, M22 in portrait.
        var c = 1f / MathF.Tan(MathF.PI / 6f);
        Assert.Equal(c * 720f / 1280f, cam.ProjectionMatrix.M11, 4);
        Assert.Equal(c, cam.ProjectionMatrix.M22, 4);
        Assert.Equal(-1f, cam.ProjectionMatrix.M43);
        Assert.Equal(-2f * 1000f * 0.3f / 999.7f, cam.ProjectionMatrix.M34, 4);

        // The phone turns: the orientation changes first, the screen size a few steps later.
        game.Host.Orientation = ScreenOrientation.Portrait;
        game.Host.RunFrames(5);
        Assert.Equal(2, fix.RebuildCount);
        // The size is still 1280 by 720, which doesn't fit portrait, so the component goes on
        // checking each frame without rebuilding again.
        Assert.True(fix.startCheckingCorectResolutionAndOrientation);
        game.Host.ScreenWidth = 720;
        game.Host.ScreenHeight = 1280;
        game.Host.RunFrames(5);
        Assert.Equal(3, fix.RebuildCount);
        Assert.False(fix.startCheckingCorectResolutionAndOrientation);
        Assert.Equal(c, cam.ProjectionMatrix.M11, 4);
        Assert.Equal(c * 720f / 1280f, cam.ProjectionMatrix.M22, 4);
    }

    /// <summary>
    /// The change of orientation itself causes the second rebuild. No screen size can confirm an
    /// unknown orientation, so the ten frames add no further rebuild and the check stays on.
    /// </summary>
    [Fact]
    public void ProjectionFix_UnknownOrientation_KeepsWaiting()
    {
        var (game, obj) = Scene(o => o.Add<Camera>().SceneObject.Add<DROPABLE_RecalculateCameraMatrixForAndroidScreenAutorotate>());
        using var _ = game;
        var fix = obj.Get<DROPABLE_RecalculateCameraMatrixForAndroidScreenAutorotate>()!;
        game.Host.RunFrame();
        game.Host.Orientation = ScreenOrientation.Unknown;
        game.Host.RunFrames(10);
        Assert.Equal(2, fix.RebuildCount);
        Assert.True(fix.startCheckingCorectResolutionAndOrientation);
    }

    /// <summary>
    /// Instance is null until the first frame, which gives subscribers time to attach and still
    /// receive the start event. With no input there is one GUI pass per frame, so three frames give
    /// one start, three updates and three passes.
    /// </summary>
    [Fact]
    public void Root_RaisesNothingBeforeStartThenEveryFrameAndPass()
    {
        var (game, obj) = Scene(o => o.Add<Root>());
        using var _ = game;
        Assert.Null(Root.Instance);
        var root = obj.Get<Root>()!;
        int starts = 0, frames = 0, passes = 0;
        root.EventRootStart += () => starts++;
        root.EventRootUpdate += () => frames++;
        root.EventRootOnGUI += () => passes++;
        game.Host.RunFrames(3);
        Assert.Same(root, Root.Instance);
        Assert.Same(obj, root.GetObj);
        Assert.Equal((1, 3, 3), (starts, frames, passes));
    }

    [Fact]
    public void PrintResolution_DrawsTheScreenSizeAtTwelvePixels()
    {
        var (game, _) = Scene(o => o.Add<PrintResolution>(), width: 800, height: 600);
        using var __ = game;
        game.Host.RunFrame();
        var label = Assert.Single(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Text);
        Assert.Equal("Screen.width:800\nScreen.height:600", label.Text);
        Assert.Equal(12, label.FontSize);
        // The overlay records the text's own area: the 500 by 100 label rectangle less the skin's
        // label padding.
        Assert.Equal(Engine.Gui.Gui.DefaultSkin.Label.Padding.Remove(new Rect(0, 0, 500, 100)), label.Rect);
    }

    [Fact]
    public void IgnoreUiRaycastWhenInactive_InactiveElement_TakesNoHit()
    {
        var (game, obj) = Scene(o =>
        {
            o.Add<UiButton>();
            o.Add<IgnoreUiRaycastWhenInactive>();
        });
        using var _ = game;
        // The filter is asked directly, with no pointer event and no frame between, so its answer
        // must follow the object's active state at once.
        var filter = obj.Get<IgnoreUiRaycastWhenInactive>()!;
        Assert.True(filter.IsHitValid(new Vector2(5, 5)));
        obj.SetActive(false);
        Assert.False(filter.IsHitValid(new Vector2(5, 5)));
    }

    [Fact]
    public void TeplPreload_NamesThePlaceholderScene()
    {
        var (game, _) = Scene(o => o.Add<TeplPreloadMono>());
        using var __ = game;
        game.Host.RunFrames(2);
        Assert.True(game.Host.Log.Contains("'TODO-SCENE-PATH/TODO-SCENE-NAME'"));
        // The requested scene isn't among the game's scenes: the name ends up in the log and the
        // current scene stays.
        Assert.Equal("util", game.ActiveScene);
        Assert.Equal("1.23", VersionControll.BundleVersion);
    }

    /// <summary>
    /// Compares by distance, since turns added up over many frames carry rounding error.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

/*
 * Checks that a mouse click or touch on the screen reaches the component of the figure under it.
 * Each test builds a camera and figures in a TestGame scene, sends input through the headless
 * host, and reads the lines that the figures' ContactLog components write into the shared _lines.
 * OnScreen turns a world point into pixels, so its field of view and screen size must match those
 * of the camera and host.
 */
namespace Engine.Tests.Physics;

using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests.Support;

public sealed class ClickTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly List<string> _lines = new();

    /// <summary>A camera at the origin looking along +z, tilted by <paramref name="pitch"/> degrees (down when positive).</summary>
    private static void Camera(float pitch = 0f)
    {
        var o = new SceneObject("Camera") { Tag = "MainCamera" };
        o.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        // In a type argument the name can mean only the component type, not this method. The 60°
        // here is the vertical angle whose half OnScreen uses.
        o.Add<Camera>(c => c.FieldOfView = 60f);
    }

    private SceneObject Figure(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add<CapsuleCollider>();
        o.Add<ContactLog>(l => l.Lines = _lines);
        return o;
    }

    /// <summary>Where a world point shows, in pixels from the top left, for the camera above (no tilt).</summary>
    private static (float X, float Y) OnScreen(Vector3 p)
    {
        var c = 1f / MathF.Tan(30f * MathF.PI / 180f);
        var ndcX = p.X / p.Z * c / (Width / (float)Height);
        var ndcY = p.Y / p.Z * c;
        return ((ndcX + 1f) / 2f * Width, (1f - ndcY) / 2f * Height);
    }

    /// <summary>
    /// Ends with a frame, so the press is processed before any release is sent.
    /// </summary>
    private static void Press(HeadlessHost host, bool touch, float x, float y)
    {
        if (touch) host.TouchDown(0, x, y);
        else
        {
            host.MoveMouse(x, y);
            host.MouseDown();
        }
        host.RunFrame();
    }

    private static void Release(HeadlessHost host, bool touch, float x, float y)
    {
        if (touch)
        {
            // TouchUp takes no position, so the finger is moved first and a frame runs before it
            // lifts.
            host.TouchMove(0, x, y);
            host.RunFrame();
            host.TouchUp(0);
        }
        else
        {
            host.MoveMouse(x, y);
            host.MouseUp();
        }
        host.RunFrame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClickOnFigure_ReachesItsComponent_AndNotTheOthers(bool touch)
    {
        using var host = new HeadlessHost(new TestGame(("Tests/click", () =>
        {
            Camera();
            Figure("Left", new Vector3(-3, 0, 12));
            Figure("Right", new Vector3(2.5f, 1, 10));
        })), width: Width, height: Height);
        // Aims at the upper front of the right figure, off both screen axes, so a mirrored x or y
        // would miss it.
        var (x, y) = OnScreen(new Vector3(2.5f, 1.6f, 9.5f));

        Press(host, touch, x, y);
        Release(host, touch, x, y);

        Assert.Equal(new[] { "Right:click" }, _lines);
    }

    [Fact]
    public void TiltedCamera_PicksTheNearestOfTwoFiguresOnTheLineOfSight()
    {
        using var host = new HeadlessHost(new TestGame(("Tests/click", () =>
        {
            Camera(pitch: 30f);
            // Turns +z down by 30° to (0, −0.5, 0.87), the camera's line of sight. The far figure
            // is created first, so creation order alone would pick the wrong one.
            var down = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f));
            Figure("Far", down * 16);
            Figure("Near", down * 8);
        })), width: Width, height: Height);

        host.Click(Width / 2f, Height / 2f);

        Assert.Equal(new[] { "Near:click" }, _lines);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void PressAndReleaseOnDifferentThings_ClickNothing(bool startOnFigure, bool endOnFigure)
    {
        using var host = new HeadlessHost(new TestGame(("Tests/click", () =>
        {
            Camera();
            Figure("Figure", new Vector3(0, 0, 10));
        })), width: Width, height: Height);
        // The screen centre looks straight at the figure; pixel (100, 100) passes more than 8 m to
        // its side at that depth.
        var on = (Width / 2f, Height / 2f);
        var off = (100f, 100f);

        var start = startOnFigure ? on : off;
        var end = endOnFigure ? on : off;
        Press(host, false, start.Item1, start.Item2);
        Release(host, false, end.Item1, end.Item2);

        Assert.Empty(_lines);
    }
}

namespace Game.Tests.Labyrinth;

using Engine.Application;
using Engine.Core;
using Engine.Rendering;
using Engine.Settings;
using Game.App;
using Game.Labyrinth;
using Game.Scenes;
using Game.Tests.Gui;
using Game.Tests.Support;

/// <summary>The level map as a window of any shape shows it: framed above the panning strip, labels readable on their plates, panned within its edges.</summary>
public sealed class MapFramingTests
{
    public static TheoryData<int, int, SystemLanguage, int> Windows()
    {
        var data = new TheoryData<int, int, SystemLanguage, int>();
        foreach (var (w, h) in new[] { (1280, 720), (900, 600), (600, 900) })
        {
            foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Russian })
            {
                // 0: a first visit; 1 and 2: back from the first or second labyrinth, the next one just opened.
                for (var finished = 0; finished <= 2; finished++) data.Add(w, h, language, finished);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryLandmarkLabyrinthAndLabel_LiesOnTheScreenAboveTheStrip_LabelsApartAndReadable(int width, int height, SystemLanguage language, int finished)
    {
        using var game = OpenMap(width, height, language, finished);
        var state = $"{width}x{height} {language} after {finished} finished";
        var camera = Camera.Main!;
        var strip = CameraControll.getI()!.StripHeight;
        var usable = new Rect(0, 0, width, height - strip);
        var map = MapCamera.Instance!;
        Assert.Equal(map.Home, camera.Transform.Position);

        var shapes = new List<ShapeRenderer>();
        foreach (var o in map.framed)
        {
            shapes.Clear();
            o.GetAllInChildren(shapes);
            foreach (var s in shapes)
            {
                var r = ScreenBox(camera, width, height, Corners(s));
                Assert.True(Inside(r, usable), $"{state}: {o.Name}/{s.SceneObject.Name} at {r} is not on the screen above the strip");
            }
        }

        var labels = game.Host.Drawn.Texts3D;
        Assert.Equal(map.framed.Count, labels.Count);
        var rects = new List<(Rect Rect, string Text)>();
        foreach (var l in labels)
        {
            var (r, fontPixels) = LabelBox(camera, width, height, l);
            Assert.True(Inside(r, usable), $"{state}: \"{l.Text}\" at {r} is not on the screen above the strip");
            Assert.True(fontPixels >= 16f, $"{state}: \"{l.Text}\" is {fontPixels:0.0} px");
            foreach (var (other, text) in rects) Assert.False(Overlap(r, other), $"{state}: \"{l.Text}\" at {r} overlaps \"{text}\" at {other}");
            rects.Add((r, l.Text));
        }
    }

    [Theory]
    [InlineData(1280, 720, SystemLanguage.English, "Up", "Down", "Left", "Right")]
    [InlineData(900, 600, SystemLanguage.Russian, "Вверх", "Вниз", "Влево", "Вправо")]
    [InlineData(600, 900, SystemLanguage.English, "Up", "Down", "Left", "Right")]
    [InlineData(600, 900, SystemLanguage.Russian, "Вверх", "Вниз", "Влево", "Вправо")]
    public void ThePanButtons_SpeakThePlayersLanguage_CentredInTheirPlates_NoSmallerThan16Px(int width, int height, SystemLanguage language, params string[] captions)
    {
        using var game = OpenMap(width, height, language, 0);
        var overlay = game.Host.Drawn.Overlay;
        ScreenLayout.AssertLaidOut(overlay, width, height, $"{width}x{height} {language}");
        var bar = CameraControll.getI()!;
        for (var k = 0; k < captions.Length; k++)
        {
            var caption = Assert.Single(overlay, o => o.Kind == OverlayKind.Text && o.Text == captions[k]);
            Assert.True(caption.FontSize >= 16, $"\"{captions[k]}\" is {caption.FontSize} px");
            var button = bar.ButtonRect(k);
            var block = ScreenLayout.Block(caption);
            Assert.Equal(button.X + button.Width / 2f, block.X + block.Width / 2f, 0);
            Assert.True(Inside(block, button), $"\"{captions[k]}\" at {block} leaves its button {button}");
        }
        Assert.DoesNotContain(overlay, o => o.Text is "UP" or "DN" or "LT" or "RT");
    }

    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(3, 2, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    public void HoldingAPanButton_CrossesTheMapInAboutTwoSeconds_AndStopsAtItsEdge(int towards, int back, bool alongX)
    {
        using var game = OpenMap(1280, 720, SystemLanguage.English, 0);
        var map = MapCamera.Instance!;
        var (min, max) = map.Bounds;
        var bar = CameraControll.getI()!;
        Hold(game, bar.ButtonRect(back), 180);
        var start = map.LookAt;
        Assert.Equal(alongX ? (back == 2 ? min.X : max.X) : (back == 1 ? min.Y : max.Y), alongX ? start.X : start.Y, 3);

        // From one edge to the other, the press frame included.
        var frames = HoldUntil(game, bar.ButtonRect(towards), () => alongX ? map.LookAt.X == (towards == 3 ? max.X : min.X) : map.LookAt.Y == (towards == 0 ? max.Y : min.Y));
        Assert.InRange(frames / 60f, 1.9f, 2.1f);
        Hold(game, bar.ButtonRect(towards), 60);
        Assert.Equal(alongX ? (towards == 3 ? max.X : min.X) : (towards == 0 ? max.Y : min.Y), alongX ? map.LookAt.X : map.LookAt.Y, 3);
        // At the edge the middle of the view is still over the map.
        Assert.InRange(map.LookAt.X, min.X, max.X);
        Assert.InRange(map.LookAt.Y, min.Y, max.Y);
        Assert.Contains(map.framed, o => OnScreen(o.Transform.Position));
    }

    [Theory]
    [InlineData(Menu3DScene.ItemPrefix + "1")]
    [InlineData(Menu3DScene.StoryFloorsName)]
    public void ADragOnTheMap_PansIt_AndLoadsNothing_EvenWhenItEndsOnWhatItStartedOn(string grabbed)
    {
        using var game = OpenMap(1280, 720, SystemLanguage.English, 0);
        var map = MapCamera.Instance!;
        var from = map.LookAt;
        var target = SceneObject.Find(grabbed)!;
        var p = MapClicks.PointOn(target)!.Value;
        game.Host.MoveMouse(p.X, p.Y);
        game.Host.MouseDown();
        game.Host.RunFrame();
        // Eighty pixels right, in steps: the map follows, so the pointer stays on what it grabbed.
        for (var k = 1; k <= 8; k++)
        {
            game.Host.MoveMouse(p.X + 10 * k, p.Y);
            game.Host.RunFrame();
        }
        var under = Engine.Physics.Physics.ScreenPointToRay(Camera.Main!, new Vector2(p.X + 80, 720 - p.Y));
        Assert.True(Engine.Physics.Physics.Raycast(under, out var hit) && hit.SceneObject == target, "the grabbed object did not follow the pointer");
        game.Host.MouseUp();
        game.Host.RunFrames(3);

        Assert.True(map.LookAt.X < from.X - 3f, $"the map did not pan: {from} -> {map.LookAt}");
        Assert.Equal("menu3D", game.ActiveScene);
        Assert.Equal("menu3D", SceneLoader.sceneToLoadName);
        Assert.Equal("", ClickOnMapItem.clickedLabyinthName);

        // A click, with no real movement, still loads.
        MapClicks.Click(game, target);
        MapClicks.RunUntil(game, () => game.ActiveScene != "menu3D");
    }

    [Theory]
    [InlineData(600, 900, 500f, 30f, 500f)]
    [InlineData(1280, 720, -300f, 80f, -40f)]
    public void AStoredPlaceOffTheMap_OrFromAnotherWindow_IsBroughtBackOverIt_AtThisWindowsDistance(int width, int height, float x, float y, float z)
    {
        var folder = Directory.CreateTempSubdirectory("vessa-test-").FullName;
        try
        {
            using (var first = new GameFixture(startScene: "genreSeletion", dataFolder: folder, width: width, height: height))
            {
                first.Host.RunFrame();
                StoredSettings.SetFloat("SaveCameraPosition_positionx", x);
                StoredSettings.SetFloat("SaveCameraPosition_positiony", y);
                StoredSettings.SetFloat("SaveCameraPosition_positionz", z);
                first.Host.RunFrame();
            }
            using var game = new GameFixture(startScene: "menu3D", dataFolder: folder, width: width, height: height);
            game.Host.RunFrames(2);
            var map = MapCamera.Instance!;
            var (min, max) = map.Bounds;
            Assert.InRange(map.LookAt.X, min.X, max.X);
            Assert.InRange(map.LookAt.Y, min.Y, max.Y);
            Assert.Equal(map.Home.Y, Camera.Main!.Transform.Position.Y, 3);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void EveryLabel_StandsOnADarkPlate_ItsTextContrastingAtLeast4p5ToOneOverGrassOrRoad()
    {
        using var game = OpenMap(1280, 720, SystemLanguage.English, 0);
        var labels = game.Host.Drawn.Texts3D;
        Assert.NotEmpty(labels);
        foreach (var l in labels)
        {
            Assert.True(l.Plate.A >= 0.7f, $"\"{l.Text}\" has no plate");
            foreach (var ground in new[] { Menu3DScene.Grass, Menu3DScene.Road })
            {
                var plate = Color.Lerp(ground, l.Plate with { A = 1f }, l.Plate.A);
                var ratio = Contrast(l.Color, plate);
                Assert.True(ratio >= 4.5f, $"\"{l.Text}\" contrasts {ratio:0.00} to its plate over {ground}");
            }
        }
    }

    private static GameFixture OpenMap(int width, int height, SystemLanguage language, int finished)
    {
        var game = new GameFixture(startScene: "genreSeletion", width: width, height: height, language: language);
        game.Host.RunFrame();
        for (var k = 1; k <= finished; k++)
        {
            // Back from labyrinth k: the next one opens, and the map frames itself again.
            ClickOnMapItem.clickedLabyinthName = Menu3DScene.ItemPrefix + k;
            ClickOnMapItem.ActivateLabyrintesNextOnRoad = true;
            SceneLoader.LoadScene("menu3D");
            MapClicks.RunUntil(game, () => game.ActiveScene == "sceneLoader");
            MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
            game.Host.RunFrames(2);
            if (k < finished) game.Host.RunSeconds(3.6);
        }
        if (finished == 0)
        {
            SceneLoader.LoadScene("menu3D");
            MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
            game.Host.RunFrames(2);
        }
        return game;
    }

    private static void Hold(GameFixture game, Rect button, int frames) => HoldUntil(game, button, () => false, frames);

    private static int HoldUntil(GameFixture game, Rect button, Func<bool> done, int frames = 400)
    {
        game.Host.MoveMouse(button.X + button.Width / 2f, button.Y + button.Height / 2f);
        game.Host.MouseDown();
        var n = 0;
        while (n < frames && !done())
        {
            game.Host.RunFrame();
            n++;
        }
        game.Host.MouseUp();
        game.Host.RunFrame();
        return n;
    }

    private static bool OnScreen(Vector3 world) => Screen(Camera.Main!, 1280, 720, world) is { } q && q.X is >= 0 and <= 1280 && q.Y is >= 0 and <= 720;

    private static IEnumerable<Vector3> Corners(ShapeRenderer s)
    {
        var b = Mesh.Primitive(s.Shape).Bounds;
        var world = s.Transform.LocalToWorld;
        for (var c = 0; c < 8; c++)
        {
            yield return Vector3.Transform(new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z), world);
        }
    }

    /// <summary>A label's text block as the desktop host lays it out (without its plate), and its font size in pixels.</summary>
    private static (Rect Box, float FontPixels) LabelBox(Camera camera, int width, int height, Text3DItem label)
    {
        var t = camera.Transform;
        var w = FontMetrics.Default.Width(label.Text, 64) / 64f * label.Height;
        var h = label.Height;
        var corners = new[] { -1, 1 }.SelectMany(x => new[] { -1, 1 }.Select(y => label.Position + t.Right * (x * w / 2f) + t.Up * (y * h / 2f)));
        var box = ScreenBox(camera, width, height, corners);
        var depth = Vector3.Dot(label.Position - t.Position, t.Forward);
        return (box, h * 0.5f * height * camera.ProjectionMatrix.M22 / depth);
    }

    private static Rect ScreenBox(Camera camera, int width, int height, IEnumerable<Vector3> points)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            var s = Screen(camera, width, height, p) ?? new Vector2(float.NaN);
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X);
            y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Through the camera's own projection, to pixels from the top left.</summary>
    private static Vector2? Screen(Camera camera, int width, int height, Vector3 world)
    {
        var t = camera.Transform;
        var v = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        // The projection looks down −z and works on column vectors.
        var clip = Vector4.Transform(new Vector4(v.X, v.Y, -v.Z, 1f), Matrix4x4.Transpose(camera.ProjectionMatrix));
        if (clip.W <= 0f) return null;
        return new Vector2((clip.X / clip.W + 1f) / 2f * width, (1f - clip.Y / clip.W) / 2f * height);
    }

    private static bool Inside(Rect inner, Rect outer) => inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static float Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }
}

namespace Game.Tests.World;

using Engine.Application;
using Engine.Core;
using Engine.Rendering;
using Engine.Ui;
using Game.Scenes;
using Game.Tests.Gui;
using Game.Tests.Support;
using Game.World;

/// <summary>The gender selection in windows of every shape: both characters whole, wing tip to wing tip, and readable buttons.</summary>
public sealed class GenderSelectionLayoutTests
{
    public static TheoryData<int, int, SystemLanguage> Windows => new()
    {
        { 1280, 720, SystemLanguage.English },
        { 1280, 720, SystemLanguage.Russian },
        { 900, 600, SystemLanguage.English },
        { 900, 600, SystemLanguage.Russian },
        { 600, 900, SystemLanguage.English },
        { 600, 900, SystemLanguage.Russian },
    };

    private static GameFixture Open(int width, int height, SystemLanguage language)
    {
        var game = new GameFixture(startScene: "genreSeletion", width: width, height: height, language: language);
        game.Host.RunFrames(3);
        return game;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void BothCharacters_WingTipsIncluded_AreOnScreen_AndClearOfTheButtons(int width, int height, SystemLanguage language)
    {
        using var game = Open(width, height, language);
        var figures = FigureBounds(game.Host.Drawn, width, height);
        Assert.Equal(2, figures.Count);
        var buttons = LiveButtons();
        foreach (var f in figures)
        {
            Assert.True(f.X >= 0 && f.Y >= 0 && f.XMax <= width && f.YMax <= height, $"a character at {f} leaves the {width}x{height} screen");
            foreach (var b in buttons) Assert.False(Overlap(f, b.ScreenRect), $"a character at {f} is under {b.SceneObject.Name} at {b.ScreenRect}");
        }
        // Not shrunk to nothing: together they take a good part of the width.
        Assert.True(figures.Max(f => f.XMax) - figures.Min(f => f.X) >= width * 0.35f, $"{figures[0]} and {figures[1]} in {width}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheButtons_AreOnScreen_ApartFromEachOther_WithTheirCaptionsInside_AndReadable(int width, int height, SystemLanguage language)
    {
        using var game = Open(width, height, language);
        var overlay = game.Host.Drawn.Overlay;
        ScreenLayout.AssertLaidOut(overlay, width, height, "gender selection");
        var buttons = LiveButtons();
        Assert.True(buttons.Count >= 5, string.Join(", ", buttons.Select(b => b.SceneObject.Name)));
        for (var i = 0; i < buttons.Count; i++)
        {
            var r = buttons[i].ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{buttons[i].SceneObject.Name} at {r} leaves the screen");
            for (var j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(Overlap(r, buttons[j].ScreenRect), $"{buttons[i].SceneObject.Name} at {r} overlaps {buttons[j].SceneObject.Name} at {buttons[j].ScreenRect}");
            }
        }
        foreach (var text in overlay.Where(o => o.Kind == OverlayKind.Text && !string.IsNullOrEmpty(o.Text)))
        {
            Assert.True(text.FontSize >= 16, $"\"{text.Text}\" at {text.FontSize} px");
            var block = ScreenLayout.Block(text);
            foreach (var b in buttons.Where(b => Overlap(block, b.ScreenRect)))
            {
                var r = b.ScreenRect;
                Assert.True(block.X >= r.X && block.XMax <= r.XMax && block.Y >= r.Y && block.YMax <= r.YMax, $"\"{text.Text}\" at {block} runs out of {b.SceneObject.Name} at {r}");
            }
        }
        game.Host.TapKey(Engine.Input.Key.Escape);
        game.Host.RunFrames(2);
        Assert.True(SceneObject.FindComponent<Game.App.GenreSelectionMenu>()!.IsOpen);
        ScreenLayout.AssertLaidOut(game.Host.Drawn.Overlay, width, height, "gender selection menu");
        if (width == 1280)
        {
            // Where tours click them.
            Assert.Contains(buttons, b => b.Transform.Parent?.SceneObject.Name == LabyrinthsButton.ObjectName && b.ScreenRect.Contains(new Vector2(1106, 656)));
            Assert.Contains(buttons, b => b.Transform.Parent?.SceneObject.Name == SelectLanguargeScene.OpenButtonName && b.ScreenRect.Center.X > 1000 && b.ScreenRect.Y < 100);
        }
    }

    private static List<UiButton> LiveButtons() =>
        SceneObject.FindComponents<UiButton>().Where(b => b.IsLive && b.SceneObject.ActiveInHierarchy).ToList();

    /// <summary>Each selectable character's drawn parts, projected by the main camera, as a screen rectangle from the top left.</summary>
    private static List<Rect> FigureBounds(RenderFrame frame, int width, int height)
    {
        var camera = frame.Cameras[0];
        var result = new List<Rect>();
        foreach (var figure in SceneObject.FindComponents<CP_PA_W_SelectedByMouse>())
        {
            var points = new List<Vector3>();
            foreach (var s in frame.Shapes.Where(s => Under(s.Source.Object, figure.SceneObject)))
            {
                var h = s.Kind == ShapeKind.Capsule ? 1f : 0.5f;
                foreach (var c in Corners(0.5f, h)) points.Add(Vector3.Transform(c, s.World));
            }
            foreach (var m in frame.Meshes.Where(m => Under(m.Source.Object, figure.SceneObject)))
            {
                foreach (var p in m.Mesh.Positions) points.Add(Vector3.Transform(p, m.World));
            }
            Assert.NotEmpty(points);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in points)
            {
                var local = Vector3.Transform(p - camera.Position, Quaternion.Inverse(camera.Rotation));
                var clip = Vector4.Transform(new Vector4(local.X, local.Y, -local.Z, 1f), Matrix4x4.Transpose(camera.Projection));
                var sx = (clip.X / clip.W + 1f) / 2f * width;
                var sy = (1f - (clip.Y / clip.W + 1f) / 2f) * height;
                x0 = MathF.Min(x0, sx);
                x1 = MathF.Max(x1, sx);
                y0 = MathF.Min(y0, sy);
                y1 = MathF.Max(y1, sy);
            }
            result.Add(Rect.FromMinMax(x0, y0, x1, y1));
        }
        return result;
    }

    private static IEnumerable<Vector3> Corners(float w, float h)
    {
        foreach (var x in new[] { -w, w })
        {
            foreach (var y in new[] { -h, h })
            {
                foreach (var z in new[] { -w, w }) yield return new Vector3(x, y, z);
            }
        }
    }

    private static bool Under(SceneObject? o, SceneObject root)
    {
        for (var t = o?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == root) return true;
        }
        return false;
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

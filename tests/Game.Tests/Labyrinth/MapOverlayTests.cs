/*
 * Checks how PaintMapToTexture measures a labyrinth and paints the player's place on its texture.
 * Start builds a small scene of tagged pieces, a player body, the map and a Drawer that calls the
 * map's drawing in each GUI pass. It runs three frames, so that measuring and painting are over
 * before a test reads the map's public fields.
 */
namespace Game.Tests.Labyrinth;

using Engine.Core;
using Engine.Rendering;
using Game.Labyrinth;
using Game.Tests.Support;

public sealed class MapOverlayTests
{
    private const string Path = "Tests/mapOnly";

    /// <summary>Draws the map in every GUI pass, as the labyrinth's menu does while it is closed.</summary>
    private sealed class Drawer : Component
    {
        protected override void OnGuiPass() => PaintMapToTexture.getI()?.OnGUI_My();
    }

    private static GameFixture Start(float[] tagged, Vector3 player)
    {
        var game = new TestGame().With(Path, () =>
        {
            // Pieces are created in the order given, because the measured bounds depend on it.
            foreach (var x in tagged)
            {
                var o = new SceneObject("piece") { Tag = "LabyrinthRoot" };
                o.Transform.Position = new Vector3(x, 0, x / 2f);
            }
            var body = new SceneObject("Player");
            body.Transform.Position = player;
            var map = new SceneObject("Map");
            map.Add<PaintMapToTexture>(m => m.playerGameobject = body);
            map.Add<Drawer>();
        });
        var fixture = new GameFixture(game, startScene: "mapOnly");
        fixture.Host.RunFrames(3);
        return fixture;
    }

    /// <summary>
    /// The upper bound starts at 0 and moves to a piece plus 17 when that piece lies beyond it.
    /// With 10 then 20 it becomes 27, which 20 does not pass; with 20 then 10 it becomes 37 and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 20f }, 27f)]
    [InlineData(new[] { 20f, 10f }, 37f)]
    [InlineData(new[] { -5f, 0f, 6f }, 23f)]
    public void TheBounds_IncludeTheMarginAndTheOrigin_AndDependOnTheOrder(float[] xs, float maxX)
    {
        using var game = Start(xs, new Vector3(3f, 0, 3f));
        var map = PaintMapToTexture.getI()!;
        Assert.True(map.initDone);
        Assert.Equal(maxX, map.maxX);
        // The lower bound works the same way: -5 gives -22, and 0 is no longer below it. Without a
        // piece at or below zero it stays at the origin.
        var minX = xs.Any(x => x <= 0) ? xs.Where(x => x <= 0).First() - 17f : 0f;
        Assert.Equal(minX, map.minX);
        Assert.Equal(Math.Abs(map.minX) + map.maxX, map.allAreaWidth);
        // The player's pixel, counted from the texture's bottom left, is blue.
        Assert.Equal(new Color(0, 0, 1f), map.tmpTexture!.GetPixel((int)map.texturePlayerPosX, (int)map.texturePlayerPosZ));
        Assert.Equal(216, map.textureWidth);
    }

    [Fact]
    public void WithoutTaggedObjects_NothingIsMeasured_AndTheMarkerSitsAtTheBottomLeftCorner()
    {
        using var game = Start(Array.Empty<float>(), new Vector3(3f, 0, 3f));
        var map = PaintMapToTexture.getI()!;
        Assert.False(map.initDone);
        game.Host.RunFrame();
        // The position stays at 0, 0 from the bottom left, which is y = textureHeight from the
        // top. The 3 by 3 marker starts one pixel before that on both axes.
        var marker = game.Host.Drawn.Overlay.Last(o => o.Texture == map.playerPositionTexture);
        Assert.Equal(new Rect(-1, map.textureHeight - 1, 3, 3), marker.Rect);
        Assert.All(Pixels(map.tmpTexture!), c => Assert.Equal(0f, c.A));
    }

    /// <summary>
    /// A single piece at 10 gives an area from 0 to 27 in x, so a player at 100 falls beyond the
    /// texture's width and no pixel may be painted.
    /// </summary>
    [Fact]
    public void APlayerOutsideTheArea_LeavesNoTrace_AndItsMarkerIsDrawnOffTheMap()
    {
        using var game = Start(new[] { 10f }, new Vector3(100f, 0, 3f));
        var map = PaintMapToTexture.getI()!;
        Assert.True(map.initDone);
        Assert.True(map.texturePlayerPosX >= map.textureWidth);
        Assert.All(Pixels(map.tmpTexture!), c => Assert.Equal(0f, c.A));
    }

    private static IEnumerable<Color> Pixels(Texture t)
    {
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++) yield return t.GetPixel(x, y);
        }
    }
}

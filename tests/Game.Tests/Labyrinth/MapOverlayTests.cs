namespace Game.Tests.Labyrinth;

using Engine.Application;
using Engine.Core;
using Engine.Rendering;
using Game.Explorer;
using Game.Labyrinth;
using Game.Tests.Support;

public sealed class MapOverlayTests
{
    private const string Path = "Tests/mapOnly";
    private static readonly Color Blue = new(0, 0, 1f);

    /// <summary>Draws the map in every GUI pass, as the labyrinth's menu does while it is closed.</summary>
    private sealed class Drawer : Component
    {
        protected override void OnGuiPass() => PaintMapToTexture.getI()?.OnGUI_My();
    }

    private static GameFixture Start(Vector2[] pieces, Vector3 player)
    {
        var game = new TestGame().With(Path, () =>
        {
            foreach (var at in pieces)
            {
                var o = new SceneObject("piece") { Tag = "LabyrinthRoot" };
                o.Transform.Position = new Vector3(at.X, 0, at.Y);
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

    public static TheoryData<float[], float[]> Measures => new()
    {
        // A corridor three pieces long and two wide: the longer side, 9 units with the half pieces, for both.
        { new[] { 15f, 0f, 15f, 3f, 18f, 3f, 18f, 6f }, new[] { 12f, 21f, -1.5f, 7.5f } },
        { new[] { 3f, 3f }, new[] { 1.5f, 4.5f, 1.5f, 4.5f } },
        // Far from the origin on both sides, which no longer needs to be on the map.
        { new[] { -6f, 30f, 6f, 30f }, new[] { -7.5f, 7.5f, 22.5f, 37.5f } },
    };

    [Theory]
    [MemberData(nameof(Measures))]
    public void TheArea_IsTheSquareRoundThePieces_WhateverTheirOrder(float[] xz, float[] bounds)
    {
        var pieces = Enumerable.Range(0, xz.Length / 2).Select(k => new Vector2(xz[2 * k], xz[2 * k + 1])).ToArray();
        foreach (var order in new[] { pieces, pieces.Reverse().ToArray() })
        {
            using var game = Start(order, new Vector3(pieces[0].X, 0, pieces[0].Y));
            var map = PaintMapToTexture.getI()!;
            Assert.True(map.initDone);
            Assert.Equal(bounds, new[] { map.minX, map.maxX, map.minZ, map.maxZ });
            Assert.Equal(map.allAreaWidth, map.allAreaHeight);
            Assert.Equal(Blue, map.tmpTexture!.GetPixel((int)map.texturePlayerPosX, (int)map.texturePlayerPosZ));
        }
    }

    /// <summary>Walks the body through the corridor's pieces in order, a few physics steps at each of many points between them.</summary>
    private static void WalkTheCorridor(GameFixture game)
    {
        var cubes = SceneObject.FindComponent<initLevel>()!.mainCubesInstantiated;
        var walker = CaracterMove.Instance!;
        var y = LabyrinthPieces.FloorY + 0.05f;
        for (var n = 0; n + 1 < cubes.Count; n++)
        {
            var (a, b) = (cubes[n].Transform.Position, cubes[n + 1].Transform.Position);
            for (var s = 0; s < 6; s++)
            {
                var p = Vector3.Lerp(a, b, s / 6f);
                walker.setPosition(new Vector3(p.X, y, p.Z));
                game.Host.RunFrames(2);
            }
        }
        var last = cubes[^1].Transform.Position;
        walker.setPosition(new Vector3(last.X, y, last.Z + LabyrinthPieces.Cell / 2f - 0.4f));
        game.Host.RunFrames(2);
    }

    [Theory]
    [InlineData("labyrinth1", 1280, 720)]
    [InlineData("labyrinth4", 1280, 720)]
    [InlineData("labyrinth4", 600, 900)]
    public void AWalkFromStartToExit_CrossesMostOfTheMap_AsALineWideEnoughToSee(string scene, int width, int height)
    {
        using var game = new GameFixture(startScene: scene, width: width, height: height, platform: PlatformKind.Desktop);
        game.Host.RunFrames(3);
        WalkTheCorridor(game);
        var map = PaintMapToTexture.getI()!;
        var trail = map.tmpTexture!;
        int x0 = int.MaxValue, x1 = -1, z0 = int.MaxValue, z1 = -1;
        for (var z = 0; z < trail.Height; z++)
        {
            for (var x = 0; x < trail.Width; x++)
            {
                if (trail.GetPixel(x, z) != Blue) continue;
                (x0, x1, z0, z1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(z0, z), Math.Max(z1, z));
            }
        }
        Assert.True(z1 - z0 > trail.Height / 2, $"the trail spans {z0}..{z1} of the map's {trail.Height} rows");
        // Across the first piece's row the line is several pixels wide, not a one-pixel thread.
        var row = (int)(map.textureHeight / map.allAreaHeight * (LabyrinthPieces.Cell * 0.25f - map.minZ));
        var across = Enumerable.Range(0, trail.Width).Count(x => trail.GetPixel(x, row) == Blue);
        Assert.InRange(across, 3, trail.Width / 4);

        game.Host.RunFrame();
        var square = game.Host.Drawn.Overlay.First(o => o.Texture == map.backgroundTx).Rect;
        var marker = game.Host.Drawn.Overlay.Last(o => o.Texture == map.playerPositionTexture).Rect;
        Assert.Equal(map.mapRect, square);
        Assert.True(marker.Width >= 8 && marker.X >= square.X && marker.XMax <= square.XMax && marker.Y >= square.Y && marker.YMax <= square.YMax,
            $"the marker at {marker} is lost on or off the map at {square}");
    }

    [Fact]
    public void WithoutTaggedObjects_NothingIsMeasured_AndTheMarkerSitsInTheMapsBottomLeftCorner()
    {
        using var game = Start(Array.Empty<Vector2>(), new Vector3(3f, 0, 3f));
        var map = PaintMapToTexture.getI()!;
        Assert.False(map.initDone);
        game.Host.RunFrame();
        var marker = game.Host.Drawn.Overlay.Last(o => o.Texture == map.playerPositionTexture).Rect;
        Assert.Equal(map.mapRect.X, marker.X);
        Assert.Equal(map.mapRect.YMax, marker.YMax);
        Assert.All(Pixels(map.tmpTexture!), c => Assert.Equal(0f, c.A));
    }

    [Fact]
    public void APlayerOutsideTheArea_LeavesNoTrace_AndItsMarkerWaitsAtTheMapsEdge()
    {
        using var game = Start(new[] { new Vector2(10f, 5f) }, new Vector3(100f, 0, 5f));
        var map = PaintMapToTexture.getI()!;
        Assert.True(map.initDone);
        Assert.True(map.texturePlayerPosX >= map.textureWidth);
        Assert.All(Pixels(map.tmpTexture!), c => Assert.Equal(0f, c.A));
        game.Host.RunFrame();
        var marker = game.Host.Drawn.Overlay.Last(o => o.Texture == map.playerPositionTexture).Rect;
        Assert.Equal(map.mapRect.XMax, marker.XMax);
    }

    private static IEnumerable<Color> Pixels(Texture t)
    {
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++) yield return t.GetPixel(x, y);
        }
    }
}

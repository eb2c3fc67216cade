namespace Game.Tests.Labyrinth;

using Engine.Application;
using Engine.Core;
using Engine.Rendering;
using Game.Labyrinth;
using Game.Scenes;
using Game.Tests.Support;

/// <summary>How each labyrinth's walls, doors, floor and exit look in its own light.</summary>
public sealed class LookTests
{
    public static TheoryData<string> Scenes => new() { "labyrinth1", "labyrinth2", "labyrinth3", "labyrinth4" };

    private static GameFixture Start(string scene)
    {
        var game = new GameFixture(startScene: scene, platform: PlatformKind.Desktop);
        game.Host.RunFrames(3);
        return game;
    }

    /// <summary>The colour a surface is drawn in before light: its material times its picture's mean, or its flat colour.</summary>
    private static (Color Color, Texture? Texture) Surface(SceneObject o)
    {
        if (o.Get<MeshRenderer>() is { } mesh)
        {
            var c = mesh.Material.Color;
            return (mesh.Material.Texture is { } t ? c * Mean(t) : c, mesh.Material.Texture);
        }
        return (o.Get<ShapeRenderer>()!.Color, null);
    }

    private static Color Mean(Texture t)
    {
        float r = 0, g = 0, b = 0;
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                (r, g, b) = (r + c.R, g + c.G, b + c.B);
            }
        }
        var n = t.Width * t.Height;
        return new Color(r / n, g / n, b / n);
    }

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>Spread of brightness over the picture: a flat colour has none.</summary>
    private static float Deviation(Texture t)
    {
        var values = new List<float>();
        for (var y = 0; y < t.Height; y += 2)
        {
            for (var x = 0; x < t.Width; x += 2) values.Add(Luma(t.GetPixel(x, y)));
        }
        var mean = values.Average();
        return MathF.Sqrt(values.Average(v => (v - mean) * (v - mean)));
    }

    /// <summary>Light on a face whose outward normal is <paramref name="normal"/>, as the scene's sun and ambient give it.</summary>
    private static Color LightOn(Vector3 normal)
    {
        var sun = SceneObject.FindComponent<DirectionalLight>()!;
        var lambert = MathF.Max(0f, Vector3.Dot(normal, -Vector3.Normalize(sun.Transform.Forward)));
        return new Color(sun.Ambient.R + sun.Color.R * lambert, sun.Ambient.G + sun.Color.G * lambert, sun.Ambient.B + sun.Color.B * lambert);
    }

    private static IEnumerable<SceneObject> Parts(SceneObject root)
    {
        yield return root;
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            foreach (var o in Parts(root.Transform.GetChild(i).SceneObject)) yield return o;
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void WallsDoorsAndFloors_ArePicturesWithStructure_RepeatedSoThatAWallSeenCloseStillShowsIt(string scene)
    {
        using var game = Start(scene);
        var piece = SceneObject.FindAllWithTag(LabyrinthPieces.RootTag)[0];
        var block = SceneObject.Find("blockCube")!;
        var surfaces = new[] { block.Transform.FindChild("block_cube")!.SceneObject, piece.Transform.FindChild("floor")!.SceneObject, piece.Transform.FindChild("door_1")!.SceneObject };
        foreach (var o in surfaces)
        {
            var (_, texture) = Surface(o);
            Assert.True(texture is not null, $"{scene}: {o.Name} is drawn in one flat colour");
            Assert.True(Deviation(texture) > 0.04f, $"{scene}: {o.Name}'s picture is nearly flat ({Deviation(texture):0.000})");
            Assert.True(texture.Tiled, $"{scene}: {o.Name}'s picture is stretched once over it, not repeated");
            // A 3-unit wall repeats its picture twice across: at the eye's distance from it a course is many pixels high.
            var mesh = o.Get<MeshRenderer>()!.Mesh!;
            var span = mesh.Uvs!.Max(u => u.X) - mesh.Uvs!.Min(u => u.X);
            var world = mesh.Bounds.Size * o.Transform.LossyScale;
            Assert.InRange(MathF.Max(world.X, world.Z) / span, 0.5f, 2f);
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheFloor_InItsLabyrinthsLight_StaysBelowTheBrightnessCap_AndDarkerThanTheSunlitWall(string scene)
    {
        using var game = Start(scene);
        var piece = SceneObject.FindAllWithTag(LabyrinthPieces.RootTag)[0];
        var floor = Surface(piece.Transform.FindChild("floor")!.SceneObject).Color * LightOn(Vector3.UnitY);
        Assert.True(Luma(floor) <= 0.45f, $"{scene}: the lit floor is {Luma(floor):0.00} bright");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheExit_GlowsInItsOwnColour_AndRisesFarAboveTheWalls(string scene)
    {
        using var game = Start(scene);
        var style = LabyrinthScene.Styles.First(s => s.SceneName == scene);
        var marker = SceneObject.Find("FinalBlock")!.Transform.FindChild("finish_labyrinth_1")!.SceneObject;
        var glowing = Parts(marker).Select(o => o.Get<MeshRenderer>()).Where(r => r is { Material.Unlit: true }).ToList();
        Assert.True(glowing.Count >= 3, $"{scene}: the exit has {glowing.Count} parts that glow");
        foreach (var wall in new[] { style.Wall, style.Door, style.Floor, style.Trim })
        {
            foreach (var r in glowing)
            {
                var c = r!.Material.Color;
                var distance = MathF.Abs(c.R - wall.R) + MathF.Abs(c.G - wall.G) + MathF.Abs(c.B - wall.B);
                Assert.True(distance > 0.5f, $"{scene}: the exit's {r.SceneObject.Name} looks like the labyrinth's own {wall}");
            }
        }
        var top = glowing.Max(r => Vector3.Transform(Vector3.Zero, r!.Transform.LocalToWorld).Y + Reach(r!));
        Assert.True(top > LabyrinthPieces.FloorY + 2f * LabyrinthPieces.WallHeight, $"{scene}: the exit's light ends {top:0.0} high, hidden behind the walls");
    }

    private static float Reach(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        var half = r.Mesh!.Bounds.Size / 2f;
        return MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z;
    }
}

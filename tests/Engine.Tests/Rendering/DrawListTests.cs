namespace Engine.Tests.Rendering;

using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Support;

/// <summary>What a scene puts in the frame's draw list, which is all any host draws.</summary>
public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own host,
    /// started with a setup that adds nothing. Scene objects are not handed to the host: creating
    /// them while it runs is enough for them to show up in its frames.
    /// </summary>
    private readonly HeadlessHost _host = TestHost.Start(() => { });

    public void Dispose() => _host.Dispose();

    private RenderFrame Frame()
    {
        _host.RunFrame();
        return _host.Drawn;
    }

    [Fact]
    public void Renderers_DisabledOrOnInactiveObjects_DrawNothingUntilBack()
    {
        var map = new HeightMap(2, 2, 1f);
        var mesh = new SceneObject("mesh").Add<MeshRenderer>(r => r.Mesh = Mesh.Box());
        var terrain = new SceneObject("terrain").Add<TerrainRenderer>(r => r.HeightMap = map);
        var text = new SceneObject("label").Add<TextMesh3D>(t => t.Text = "Ann");
        var shape = new SceneObject("shape").Add<ShapeRenderer>();
        var f = Frame();
        // Terrain has no list of its own: the 2 × 2 map makes a single chunk, whose item sits in
        // Meshes beside the box, in the order the objects were made.
        Assert.Equal(new[] { "mesh", "terrain" }, f.Meshes.Select(m => m.Source.Name));
        Assert.Single(f.Texts3D);
        Assert.Single(f.Shapes);

        // The terrain is hidden through its object and the others through their component; either
        // must take the item out by the next frame.
        mesh.Enabled = false;
        terrain.SceneObject.SetActive(false);
        text.Enabled = false;
        shape.Enabled = false;
        f = Frame();
        Assert.Empty(f.Meshes);
        Assert.Empty(f.Texts3D);
        Assert.Empty(f.Shapes);

        mesh.Enabled = true;
        terrain.SceneObject.SetActive(true);
        text.Enabled = true;
        f = Frame();
        Assert.Equal(2, f.Meshes.Count);
        Assert.Single(f.Texts3D);
    }

    [Fact]
    public void ViewGroup_OutOfEveryCameraOrInViewOrNoCamera_LeftOutOnlyWhenNoCameraSeesIt()
    {
        var player = new SceneObject("player");
        player.Add<ViewGroup>(g => g.Radius = 2f);
        var body = new SceneObject("body");
        // With keepWorldPose false the child keeps its local pose, still at the origin, so the
        // body lands on the player and moves with it.
        body.Transform.SetParent(player.Transform, keepWorldPose: false);
        body.Add<ShapeRenderer>();
        var label = new SceneObject("label");
        label.Transform.SetParent(player.Transform, keepWorldPose: false);
        label.Add<TextMesh3D>(t => t.Text = "Ann");
        new SceneObject("rock").Add<ShapeRenderer>();
        player.Transform.Position = new Vector3(0, 0, 20);

        // No camera: nothing is left out.
        Assert.Equal(new[] { "body", "rock" }, Frame().Shapes.Select(x => x.Source.Name).Order());

        var camera = new SceneObject("camera");
        camera.Add<Camera>();
        var f = Frame();
        Assert.Equal(new[] { "body", "rock" }, f.Shapes.Select(x => x.Source.Name).Order());
        Assert.Single(f.Texts3D);

        // Behind the camera, and then just over the top of its view but within the radius: left out, then kept.
        player.Transform.Position = new Vector3(0, 0, -20);
        f = Frame();
        Assert.Equal(new[] { "rock" }, f.Shapes.Select(x => x.Source.Name));
        Assert.Empty(f.Texts3D);
        // With a 60° view the top edge at depth 20 is 20 · tan 30° ≈ 11.5 high. The centre at 13
        // is about 1.3 from that slanted plane, within the radius of 2, so the group stays; at 15
        // it is about 3.0 away and goes.
        player.Transform.Position = new Vector3(0, 13f, 20);
        Assert.Contains("body", Frame().Shapes.Select(x => x.Source.Name));
        player.Transform.Position = new Vector3(0, 15f, 20);
        Assert.DoesNotContain("body", Frame().Shapes.Select(x => x.Source.Name));

        // Back in view, its matrix follows the moves it missed.
        player.Transform.Position = new Vector3(1, 2, 20);
        // The body was last drawn with the group at height 13, so a matrix kept from then would
        // show the wrong place.
        Approx.Equal(new Vector3(1, 2, 20), Frame().Shapes.Single(x => x.Source.Name == "body").World.Translation, 1e-5f);
    }

    [Fact]
    public void Shapes_MovedRestyledReparentedOrTakenOut_AreDrawnAsTheyAreNow_InTheirListOrder()
    {
        // Scenery that stays put beside things that change: each item must be the one of now, not a kept copy.
        var rock = new SceneObject("rock").Add<ShapeRenderer>();
        var trunk = new SceneObject("trunk");
        var crown = new SceneObject("crown");
        crown.Transform.SetParent(trunk.Transform, keepWorldPose: false);
        crown.Transform.LocalPosition = new Vector3(0, 2, 0);
        crown.Add<ShapeRenderer>();
        var ball = new SceneObject("ball").Add<ShapeRenderer>(s => s.Shape = ShapeKind.Sphere);
        var names = new[] { "rock", "crown", "ball" };
        Assert.Equal(names, Frame().Shapes.Select(x => x.Source.Name));

        ShapeItem Item(RenderFrame f, string name) => f.Shapes.Single(x => x.Source.Name == name);

        // A parent moved; a pose changed twice between frames, the second time while the first was not drawn yet;
        // a matrix read by someone else in between; a new look.
        trunk.Transform.Position = new Vector3(5, 0, 0);
        ball.Transform.Position = new Vector3(1, 0, 0);
        _ = ball.Transform.LocalToWorld;
        ball.Transform.Position = new Vector3(2, 0, 0);
        ball.Transform.LocalScale = new Vector3(3);
        ball.Color = Color.Red;
        ball.Shape = ShapeKind.Cylinder;
        var f = Frame();
        Assert.Equal(names, f.Shapes.Select(x => x.Source.Name));
        // The crown itself was not touched: its local (0, 2, 0) under the trunk at (5, 0, 0) gives
        // (5, 2, 0), so a parent's move must reach its children's items.
        Approx.Equal(new Vector3(5, 2, 0), Item(f, "crown").World.Translation);
        Approx.Equal(new Vector3(2, 0, 0), Item(f, "ball").World.Translation);
        Assert.Equal(3f, Item(f, "ball").World.M11, 5);
        Assert.Equal((ShapeKind.Cylinder, Color.Red), (Item(f, "ball").Kind, Item(f, "ball").Color));
        Approx.Equal(Vector3.Zero, Item(f, "rock").World.Translation);

        // Moved under another parent, then taken out and put back: the others keep their items and order.
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0, 0, 7);
        ball.Transform.SetParent(holder.Transform, keepWorldPose: false);
        // Reparenting kept the local position (2, 0, 0), which would put the ball at (2, 0, 7);
        // clearing it leaves the holder's own place.
        ball.Transform.LocalPosition = Vector3.Zero;
        Approx.Equal(new Vector3(0, 0, 7), Item(Frame(), "ball").World.Translation);
        crown.SetActive(false);
        // The trunk moves while the crown is inactive, so the crown's item must be worked out
        // afresh on its return: (-5, 0, 0) plus (0, 2, 0).
        trunk.Transform.Position = new Vector3(-5, 0, 0);
        Assert.Equal(new[] { "rock", "ball" }, Frame().Shapes.Select(x => x.Source.Name));
        crown.SetActive(true);
        f = Frame();
        // An object that comes back goes to the end of the list, not to its old place between rock
        // and ball.
        Assert.Equal(new[] { "rock", "ball", "crown" }, f.Shapes.Select(x => x.Source.Name));
        Approx.Equal(new Vector3(-5, 2, 0), Item(f, "crown").World.Translation);
        Approx.Equal(new Vector3(0, 0, 7), Item(f, "ball").World.Translation);
    }

    [Fact]
    public void Shape_MovedUnderAViewGroupOutOfView_IsLeftOutWithIt_AndBackWhenTakenOut()
    {
        new SceneObject("camera").Add<Camera>();
        var player = new SceneObject("player");
        player.Add<ViewGroup>(g => g.Radius = 1f);
        player.Transform.Position = new Vector3(0, 0, -20);
        var hat = new SceneObject("hat").Add<ShapeRenderer>();
        hat.Transform.Position = new Vector3(0, 0, 10);
        Assert.Single(Frame().Shapes);

        // The local position (0, 0, 10) is kept, so under the player at z -20 the hat lands at z
        // -10.
        hat.Transform.SetParent(player.Transform, keepWorldPose: false);
        Assert.Empty(Frame().Shapes);
        // With its world pose kept the hat is still behind the camera, yet it is listed again: the
        // frame leaves shapes out by their view group, while single items are tested against a
        // camera in DrawOrder.Build.
        hat.Transform.SetParent(null, keepWorldPose: true);
        Approx.Equal(new Vector3(0, 0, -10), Frame().Shapes.Single().World.Translation);
    }

    [Fact]
    public void MeshRenderer_WithoutMesh_DrawsNothing()
    {
        new SceneObject("empty").Add<MeshRenderer>();

        Assert.Empty(Frame().Meshes);
    }

    [Fact]
    public void TextMesh3D_OverAPlayer_IsInTheFrameWithItsTextPlaceAndScaledHeight()
    {
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(3, 0, 4);
        player.Transform.LocalScale = new Vector3(2, 2, 2);
        var label = new SceneObject("name");
        label.Transform.SetParent(player.Transform, keepWorldPose: false);
        label.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        label.Add<TextMesh3D>(t =>
        {
            t.Text = "Вера";
            t.Height = 0.3f;
            t.Color = Color.Yellow;
        });

        var item = Assert.Single(Frame().Texts3D);

        Assert.Equal("Вера", item.Text);
        // The player's scale of 2 applies to the label's offset and to its height: y is 2 · 1.5 =
        // 3, and the height is 2 · 0.3 = 0.6.
        Approx.Equal(new Vector3(3, 3, 4), item.Position);
        Assert.Equal(0.6f, item.Height, 4);
        Assert.Equal(Color.Yellow, item.Color);
        // Not set above, so this pins the default alignment.
        Assert.Equal(TextAnchor.MiddleCenter, item.Alignment);
        Assert.Equal("name", item.Source.Name);
    }

    [Fact]
    public void FogAndSky_WhileEnabled_AreCarriedByTheFrame()
    {
        Assert.Null(Frame().Fog);
        var world = new SceneObject("world");
        var fog = world.Add<Fog>(f =>
        {
            f.Color = Color.Gray;
            f.Start = 10;
            f.End = 50;
        });
        world.Add<SkyGradient>(s => s.Top = Color.Blue);

        var frame = Frame();
        Assert.Equal(new FogSettings(Color.Gray, 10, 50), frame.Fog);
        Assert.Equal(Color.Blue, frame.Sky?.Top);

        fog.Enabled = false;
        Assert.Null(Frame().Fog);
        // Looks at the frame that was just run, without running another: turning the fog off
        // leaves the sky on the same object in place.
        Assert.NotNull(_host.Drawn.Sky);
    }

    /// <summary>
    /// The amount is (distance − 10) / (50 − 10), held between 0 and 1: 30 gives 20 / 40 = 0.5, 5
    /// would give −0.125 and becomes 0, and 80 would give 1.75 and becomes 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(30f, 0.5f)]
    [InlineData(50f, 1f)]
    [InlineData(80f, 1f)]
    public void Fog_AmountByDistance_IsLinearFromStartToEnd(float distance, float expected) =>
        Assert.Equal(expected, new FogSettings(Color.Gray, 10, 50).AmountAt(distance), 4);

    [Theory]
    [InlineData(1f, "top")]
    [InlineData(0f, "horizon")]
    [InlineData(-1f, "bottom")]
    public void Sky_Direction_GivesItsBand(float up, string band)
    {
        var sky = new SkySettings(Color.Blue, Color.White, Color.Gray);

        Assert.Equal(band switch { "top" => Color.Blue, "horizon" => Color.White, _ => Color.Gray }, sky.ColorAt(up));
    }

    [Fact]
    public void TextureMadeInCode_ReadsBackItsPixelsAndIsDrawnByAMesh()
    {
        var texture = new Texture(4, 2, "checker") { Smooth = false };
        var before = texture.Version;
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(3, 1, Color.Blue);
        // Outside the 4 × 2 pixels: the call must not throw.
        texture.SetPixel(9, 9, Color.Green);
        texture.Apply();
        new SceneObject("board").Add<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Quad();
            r.Material = new Material(Color.White, texture);
        });

        var item = Assert.Single(Frame().Meshes);

        Assert.Same(texture, item.Material.Texture);
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(Color.Blue, texture.GetPixel(3, 1));
        Assert.Equal(Color.Clear, texture.GetPixel(1, 0));
        // Bottom row first, four bytes a pixel: what hosts upload.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Pixels[..4].ToArray());
        Assert.True(texture.Version > before);
    }

    [Fact]
    public void IsOpaque_FollowsTheLastApply_OneSoftPixelIsEnoughToNeedBlending()
    {
        var texture = Texture.Solid(8, 8, Color.Gray);
        Assert.True(texture.IsOpaque);
        texture.SetPixel(7, 7, Color.Gray.WithAlpha(0.99f));
        Assert.True(texture.IsOpaque);
        texture.Apply();
        Assert.False(texture.IsOpaque);
        texture.Fill(Color.White);
        texture.Apply();
        Assert.True(texture.IsOpaque);
    }
}

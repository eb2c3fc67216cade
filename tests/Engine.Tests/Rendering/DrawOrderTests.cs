/*
 * Checks DrawOrder.Build, which turns a drawn frame and a camera into the sequence of items to
 * draw. The tests place named objects with Shape and MeshAt; Order then runs a frame, builds the
 * entries for the frame's first camera and translates them back to object names, so the scene
 * needs a camera by then. One test pins the sorting of opaque and see-through items, the other
 * what is left out because the camera cannot see it.
 */
namespace Engine.Tests.Rendering;

using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Support;

public sealed class DrawOrderTests : IDisposable
{
    private readonly HeadlessHost _host = TestHost.Start(() => { });

    public void Dispose() => _host.Dispose();

    private static void Shape(string name, float x, float alpha) =>
        new SceneObject(name) { Transform = { Position = new Vector3(x, 0, 0) } }.Add<ShapeRenderer>(s => s.Color = Color.Red.WithAlpha(alpha));

    private static void MeshAt(string name, float x, Material material, Mesh? mesh = null) =>
        new SceneObject(name) { Transform = { Position = new Vector3(x, 0, 0) } }.Add<MeshRenderer>(r =>
        {
            r.Mesh = mesh ?? Mesh.Box();
            r.Material = material;
        });

    private string[] Order(out int opaque)
    {
        _host.RunFrame();
        var frame = _host.Drawn;
        var entries = new List<DrawEntry>();
        // An entry holds only a kind and an index into that kind's list, so names must be looked
        // up in the same frame. The return value counts the opaque entries, which come first.
        opaque = DrawOrder.Build(frame, frame.Cameras[0], entries);
        return entries.Select(e => e.Kind switch
        {
            DrawItemKind.Shape => frame.Shapes[e.Index].Source.Name,
            DrawItemKind.Mesh => frame.Meshes[e.Index].Source.Name,
            _ => frame.Texts3D[e.Index].Source.Name,
        }).ToArray();
    }

    [Fact]
    public void SeeThroughItems_AfterTheOpaqueOnes_FarthestAlongTheViewFirst()
    {
        // The camera looks along +x, so x is the depth and z plays no part.
        var eye = new SceneObject("eye");
        eye.Transform.Rotation = Transform.LookRotation(Vector3.UnitX, Vector3.UnitY);
        eye.Add<Camera>();
        Shape("glass-near", 3, 0.5f);
        Shape("wall", 20, 1f);
        MeshAt("ghost-far", 30, new Material(Color.White.WithAlpha(0.4f)));
        MeshAt("rock", 2, new Material(Color.Gray));
        // The colour has full alpha; the Transparent flag alone puts it among the see-through
        // items.
        MeshAt("cutout-mid", 10, new Material(Color.White) { Transparent = true });
        Shape("invisible", 15, 0f);
        // Its vertices sit 20 beyond its origin: the middle of what is drawn decides.
        var offset = Mesh.Box();
        for (var i = 0; i < offset.Positions.Length; i++) offset.Positions[i] += new Vector3(20, 0, 0);
        // The positions were edited in place, so the mesh has to be told before its bounds follow
        // the shift.
        offset.MarkChanged();
        MeshAt("shifted", 0, new Material(Color.White.WithAlpha(0.5f)), offset);
        // Far to the side but only 5 deep: by straight distance, about 40, it would come first,
        // while by depth it falls between cutout-mid at 10 and glass-near at 3.
        new SceneObject("label") { Transform = { Position = new Vector3(5, 2, 40) } }.Add<TextMesh3D>(t => t.Text = "Ann");

        var order = Order(out var opaque);

        Assert.Equal(new[] { "wall", "rock", "ghost-far", "shifted", "cutout-mid", "label", "glass-near" }, order);
        Assert.Equal(2, opaque);
    }

    [Fact]
    public void ItemsWhollyOutOfView_AreLeftOut_AndOnesReachingIntoItKept()
    {
        // Looking along +z with a 60° vertical view at 16:9: at 10 ahead the view is about ±10.3 wide.
        new SceneObject("eye").Add<Camera>(c => c.Far = 100f);
        var boxes = new (string Name, Vector3 Position, Vector3 Scale, float Yaw)[]
        {
            ("behind", new(0, 0, -5), Vector3.One, 0),
            ("ahead", new(0, 0, 10), Vector3.One, 0),
            ("just-past-the-left-edge", new(-12, 0, 10), Vector3.One, 0),
            ("wide-across-the-left-edge", new(-12, 0, 10), new(3, 1, 1), 0),
            ("past-the-far-end", new(0, 0, 120), Vector3.One, 0),
            // 20 long along its own x, turned to lie along z: from behind the camera into view.
            ("rod", new(0, 0, -8), new(20, 0.2f, 0.2f), 90),
        };
        // The unit box at the left ends at x −11.5, outside. The wide one reaches −10.5, inside
        // only at its back corner, where z is 10.5 and the view about ±10.8 wide. The rod spans z
        // −18 to 2.
        foreach (var b in boxes)
        {
            MeshAt(b.Name, 0, new Material(Color.Gray));
            var t = SceneObject.Find(b.Name)!.Transform;
            t.Position = b.Position;
            t.LocalScale = b.Scale;
            t.EulerAngles = new Vector3(0, b.Yaw, 0);
        }
        Shape("see-through-behind", 0, 0.5f);
        SceneObject.Find("see-through-behind")!.Transform.Position = new Vector3(0, 0, -5);

        var order = Order(out _);

        Assert.Equal(new[] { "ahead", "wide-across-the-left-edge", "rod" }, order);
    }
}

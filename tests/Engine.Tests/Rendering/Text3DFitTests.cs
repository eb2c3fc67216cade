namespace Engine.Tests.Rendering;

using Engine.Rendering;

public sealed class Text3DFitTests
{
    private const float W = 1280, H = 720;
    private static readonly CameraItem Camera = new(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 1000f,
        Projection.Perspective(60f, W / H, 0.3f, 1000f), Color.Black, true, "camera");

    private static Text3DItem Label(float depth, float widthShare = 0.3f, float heightShare = 0.06f) =>
        new("name", new Vector3(0, 0, depth), 0.3f, Color.White, TextAnchor.MiddleCenter, default, widthShare, heightShare);

    // Pixels one world unit covers at this depth, as the projection draws it.
    private static float Pixels(float depth) => 0.5f * H * Camera.Projection.M22 / depth;

    [Theory]
    // A 24-character name is about 14 times as wide as it is high: near, it would cross the whole view.
    [InlineData(1f, 14f)]
    [InlineData(3f, 14f)]
    [InlineData(0.5f, 2f)]
    public void NearOrLongLabel_ShrinksToItsShareOfTheView(float depth, float width)
    {
        var h = Text3DFit.Height(Label(depth), width, 1f, Camera, W, H);
        Assert.True(h < 0.3f);
        Assert.True(h * width * Pixels(depth) <= 0.3f * W + 0.01f, "no wider than its share");
        Assert.True(h * Pixels(depth) <= 0.06f * H + 0.01f, "no taller than its share");
        // The tighter of the two shares holds exactly: the label is shrunk no more than it must be.
        Assert.True(MathF.Abs(h * width * Pixels(depth) - 0.3f * W) < 0.01f || MathF.Abs(h * Pixels(depth) - 0.06f * H) < 0.01f);
    }

    [Fact]
    public void FarLabel_OrOneWithoutShares_OrBehindTheCamera_KeepsItsHeight()
    {
        Assert.Equal(0.3f, Text3DFit.Height(Label(30f), 4f, 1f, Camera, W, H));
        Assert.Equal(0.3f, Text3DFit.Height(Label(1f, 0f, 0f), 14f, 1f, Camera, W, H));
        Assert.Equal(0.3f, Text3DFit.Height(Label(-2f), 14f, 1f, Camera, W, H));
    }
}

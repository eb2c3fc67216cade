/*
 * Checks how the GUI's skin, tint and texture scaling reach what is drawn. Each test gives a
 * GuiRig one or more callbacks of immediate-mode calls, lets it run frames, then reads back the
 * drawn items by source name and compares colours, textures, rectangles and clips. Skin and Tint
 * are static state on the Gui class, so the first test uses two callbacks to show that a value set
 * in one does not leak into the other or into a later pass.
 */
namespace Engine.Tests.Gui;

using Engine.Gui;
using Engine.Rendering;
using G = Engine.Gui.Gui;

public sealed class SkinAndTintTests
{
    /// <summary>
    /// The four channels are not all alike, so a swapped or skipped channel shows up in the
    /// product.
    /// </summary>
    private static readonly Color Half = new(0.5f, 1f, 0.25f, 0.5f);

    [Fact]
    public void SkinAndTint_SetByOneComponent_StartAsDefaultInEveryPass()
    {
        var custom = GuiSkin.CreateDefault();
        custom.Button.Normal.Background = Texture.Solid(1, 1, Color.Red, "custom");
        var firstBefore = new List<(GuiSkin, Color)>();
        var secondSaw = new List<(GuiSkin, Color)>();
        using var rig = new GuiRig(
            () =>
            {
                firstBefore.Add((G.Skin, G.Tint));
                G.Skin = custom;
                G.Tint = Half;
                G.Button(new Rect(0, 0, 50, 20), "");
            },
            () =>
            {
                secondSaw.Add((G.Skin, G.Tint));
                G.Button(new Rect(0, 40, 50, 20), "");
            });

        // The click lands on neither button; it only makes the rig run more passes, so firstBefore
        // also records what follows a pass that changed both values.
        rig.Click(500, 500);

        var defaults = (rig.System.DefaultSkin, Color.White);
        Assert.All(firstBefore, seen => Assert.Equal(defaults, seen));
        Assert.All(secondSaw, seen => Assert.Equal(defaults, seen));
        var buttons = rig.Drawn("button");
        Assert.Equal(("custom", Half), (buttons[0].Texture!.Name, buttons[0].Color));
        Assert.Equal((rig.System.DefaultSkin.Button.Normal.Background, Color.White), (buttons[1].Texture, buttons[1].Color));
    }

    [Fact]
    public void Tint_Set_MultipliesEveryColourDrawn()
    {
        var picture = Texture.Solid(2, 2, Color.White, "picture");
        var text = "";
        using var rig = new GuiRig(() =>
        {
            G.Tint = Half;
            G.DrawRect(new Rect(0, 0, 10, 10), new Color(1f, 0.5f, 1f, 1f));
            G.DrawTexture(new Rect(0, 20, 10, 10), picture);
            G.Label(new Rect(0, 40, 100, 20), "label", new GuiStyle { Normal = { TextColor = new Color(1f, 1f, 1f, 0.5f) } });
            G.Button(new Rect(0, 60, 100, 20), "button");
            text = G.TextField(new Rect(0, 90, 100, 20), text);
        });
        rig.Click(10, 95);

        // Products are per channel: (1, 0.5, 1, 1) times Half gives (0.5, 0.5, 0.25, 0.5). The
        // label's own alpha of 0.5 halves again to 0.25.
        Assert.Equal(new Color(0.5f, 0.5f, 0.25f, 0.5f), rig.Drawn("rect").Single().Color);
        Assert.Equal(Half, rig.Drawn("texture").Single().Color);
        Assert.Equal(new Color(0.5f, 1f, 0.25f, 0.25f), rig.Drawn("label").Single().Color);
        Assert.All(rig.Drawn("button"), o => Assert.Equal(Half, o.Color));
        Assert.Equal(Half, rig.Drawn("caret").Single().Color);
    }

    // A 2:1 picture in a square.
    [Theory]
    [InlineData(ScaleMode.StretchToFill, 0, 0, 100, 100, false)]
    [InlineData(ScaleMode.ScaleToFit, 0, 25, 100, 50, false)]
    [InlineData(ScaleMode.ScaleAndCrop, -50, 0, 200, 100, true)]
    public void DrawTexture_ScaleMode_PlacesAndClipsThePicture(ScaleMode mode, float x, float y, float width, float height, bool cropped)
    {
        // Fitting scales 200 × 100 by 0.5 to 100 × 50, leaving 25 above and below. Cropping keeps
        // scale 1, so 50 hang over on each side and need the clip.
        var picture = new Texture(200, 100, "wide");
        using var rig = new GuiRig(() => G.DrawTexture(new Rect(0, 0, 100, 100), picture, mode));

        var drawn = rig.Drawn("texture").Single();
        Assert.Equal(new Rect(x, y, width, height), drawn.Rect);
        Assert.Equal(cropped ? new Rect(0, 0, 100, 100) : null, drawn.Clip);
    }
}

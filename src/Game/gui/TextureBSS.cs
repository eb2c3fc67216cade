/*
 * Init computes the covering size once and GUIDraw reuses it, so Init has to run again after the
 * image or the screen size changes.
 */
namespace Game.Gui;

using Engine.Gui;

/// <summary>A background picture scaled to cover the whole screen, anchored at the top left.</summary>
public sealed class TextureBSS
{
    public Texture? image;
    public int startWidth;
    public int startHeight;
    public int newWidth;
    public int newHeight;

    public void Init()
    {
        if (image is null) return;
        startWidth = image.Width;
        startHeight = image.Height;
        newWidth = Display.Width;
        newHeight = HeightForWidth(Display.Width);
        // Fitting the width left a gap below, so the height is fitted instead: 800 by 600 on a
        // 1080 by 1920 screen gives height 810, then 2560 by 1920.
        if (Display.Height > newHeight)
        {
            newWidth = WidthForHeight(Display.Height);
            newHeight = Display.Height;
        }
    }

    public void GUIDraw()
    {
        if (image is null) return;
        Gui.DrawTexture(new Rect(0, 0, newWidth, newHeight), image);
    }

    private int HeightForWidth(int width) => (int)((float)startHeight / startWidth * width);

    private int WidthForHeight(int height) => (int)((float)startWidth / startHeight * height);
}

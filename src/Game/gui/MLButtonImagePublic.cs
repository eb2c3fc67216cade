namespace Game.Gui;

using Engine.Gui;

/// <summary>
/// An image button with its own press tracking from the pointer's primary button, so a press is
/// reported once however many GUI passes and frames it is held.
/// </summary>
public sealed class MLButtonImagePublic
{
    public Texture? imgNormal;
    public Texture? imgHover;

    /// <summary>The top-left corner before the offset given to <see cref="Draw"/>.</summary>
    public Vector2I position = new();

    private GuiStyle? style;
    private bool inited;
    private Rect realPos;
    private bool pressd;
    private bool pressdInScroll;

    /// <summary>Where the button was last drawn.</summary>
    public Rect RealPos => realPos;

    public bool MouseOver => MLMyGUI.MouseInRect(realPos);

    /// <summary>Draws the button at <see cref="position"/> moved by <paramref name="relativPos"/>; always true, the click is read through <see cref="Pressd"/>.</summary>
    public bool Draw(Vector2 relativPos)
    {
        if (!inited)
        {
            style = MLMyGUI.CreateStyleForButton(imgNormal, imgHover);
            inited = true;
        }
        realPos = new Rect(position.x + (int)relativPos.X, position.y + (int)relativPos.Y, imgNormal?.Width ?? 0, imgNormal?.Height ?? 0);
        Gui.Button(realPos, "", style!);
        return true;
    }

    /// <summary>True in the frame the primary button goes down over the button, once per press.</summary>
    public bool Pressd()
    {
        if (!pressd)
        {
            if (!MLMyGUI.MouseInRect(realPos) || !Controls.MousePressed(0)) return false;
            pressd = true;
            return true;
        }
        if (Controls.MouseReleased(0)) pressd = false;
        return false;
    }

    /// <summary>As <see cref="Pressd"/> for a button drawn in a scroll view at <paramref name="scrollPos"/>; a held button counts as a press.</summary>
    public bool PressdInScroll(Vector2 scrollPos)
    {
        if (!pressdInScroll)
        {
            var shown = new Rect(realPos.X, realPos.Y - scrollPos.Y, realPos.Width, realPos.Height);
            if (!MLMyGUI.MouseInRect(shown) || !Controls.MouseHeld(0)) return false;
            pressdInScroll = true;
            return true;
        }
        if (!Controls.MouseHeld(0)) pressdInScroll = false;
        return false;
    }
}

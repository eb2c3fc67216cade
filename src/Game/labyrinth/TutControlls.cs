/*
 * Draws two hint textures sized to the screen and destroys its own object once CaracterMove
 * reports a first touch. MyUpdate makes that check and MyOnGUI draws.
 */
namespace Game.Labyrinth;

using Engine.Gui;
using Game.Explorer;

/// <summary>The control hints in the top corners, gone for good once the player has turned, tilted or walked.</summary>
public sealed class TutControlls : Component
{
    private static TutControlls? instance;

    public Texture? fingerLeft;
    public Texture? fingerRight;
    public Rect posFingerLeft;
    public Rect posFingerRight;

    public static TutControlls? Instance => instance is { IsRemoved: false } i && i.SceneObject is { IsDestroyed: false } ? i : null;

    public static void ResetForNewRun() => instance = null;

    protected override void OnStarted() => instance = this;

    public void MyUpdate()
    {
        // With no live CaracterMove the pattern fails and the hints stay.
        if (CaracterMove.Instance is { GotFirstTouch: true }) SceneObject.Destroy();
    }

    public void MyOnGUI()
    {
        // Sized from the shorter side on every draw, so a resize is followed. At 1920 by 1080 each
        // hint is 540 by 1080 and the right one starts at X 1380.
        var m = Math.Min(Display.Width, Display.Height);
        var h = m / 2;
        posFingerLeft = new Rect(0, 0, h, 2 * h);
        posFingerRight = new Rect(Display.Width - h, 0, h, 2 * h);
        if (fingerLeft is not null) Gui.DrawTexture(posFingerLeft, fingerLeft);
        if (fingerRight is not null) Gui.DrawTexture(posFingerRight, fingerRight);
    }
}

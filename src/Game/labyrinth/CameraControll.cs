/*
 * Moves its own object across the x-z plane while an on-screen button is held, and keeps the pixel
 * sizes of the strip those buttons stand on. OnStarted works the sizes out once and publishes the
 * instance; OnGUI_My, which has to be called from outside, then draws and moves in the same pass.
 * ClickOnMapItem reads StripHeight through getI to ignore presses that land on the buttons.
 */
namespace Game.Labyrinth;

using Engine.Gui;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>The map camera's panning buttons on a translucent strip along the bottom.</summary>
public sealed class CameraControll : Component
{
    private static CameraControll? instance;

    public int moveSpeed = 100;
    public Texture? texture;
    public int buttonsSize;
    public int padding;

    public static CameraControll? getI() => instance is { IsRemoved: false } i && i.SceneObject is { IsDestroyed: false } ? i : null;

    public static void ResetForNewRun() => instance = null;

    protected override void OnStarted()
    {
        instance = this;
        buttonsSize = ScreenPersentage.PersentToPX(17);
        padding = ScreenPersentage.PersentToPX(4);
        texture = Texture.Solid(1, 1, new Color(1f, 1f, 1f, 0.3f), "cameraControllStrip");
    }

    /// <summary>Height in pixels of the strip the buttons sit on, from the bottom of the screen.</summary>
    public int StripHeight => buttonsSize + padding / 4 + padding / 4;

    public void OnGUI_My()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        var s = buttonsSize;
        var p = padding;
        var h = Display.Height;
        var w = Display.Width;
        // With s 100, p 24 and a screen 600 high, the buttons start at 494 and the strip at 488,
        // which makes it 112 high, the same as StripHeight.
        var y = h - (s + p / 4);
        if (texture is not null) Gui.DrawTexture(new Rect(0, y - p / 4, w, h + p / 4 - y), texture);
        var step = moveSpeed * GameClock.FrameDuration;
        if (Gui.RepeatButton(new Rect(p, y, s, s), "UP")) Transform.Position += new Vector3(0, 0, step);
        if (Gui.RepeatButton(new Rect(s + 2 * p, y, s, s), "DN")) Transform.Position -= new Vector3(0, 0, step);
        if (Gui.RepeatButton(new Rect(w - 2 * s - 2 * p, y, s, s), "LT")) Transform.Position -= new Vector3(step, 0, 0);
        if (Gui.RepeatButton(new Rect(w - s - p, y, s, s), "RT")) Transform.Position += new Vector3(step, 0, 0);
    }
}

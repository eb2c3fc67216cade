namespace Game.Labyrinth;

using Engine.Gui;
using Game.Explorer;

/// <summary>
/// The control hints, gone for good once the player has turned, tilted or walked: two plates in the bottom corners,
/// a finger picture and what it does, below the map and leaving the middle of the view free in either orientation.
/// </summary>
public sealed class TutControlls : Component
{
    private static TutControlls? instance;
    private static Texture? plate;

    public Texture? fingerLeft;
    public Texture? fingerRight;
    public Rect posFingerLeft;
    public Rect posFingerRight;

    private readonly GuiStyle _caption = new("hintCaption") { Alignment = TextAnchor.UpperCenter, WordWrap = true };

    public static TutControlls? Instance => instance is { IsRemoved: false } i && i.SceneObject is { IsDestroyed: false } ? i : null;

    public static void ResetForNewRun() => instance = null;

    protected override void OnStarted() => instance = this;

    public void MyUpdate()
    {
        // With no live CaracterMove the pattern fails and the hints stay.
        if (CaracterMove.Instance is { GotFirstTouch: true }) SceneObject.Destroy();
    }

    /// <summary>
    /// The two plates on a screen of this size: 36 by 48 units in the bottom corners, 3 units in, narrower or lower when
    /// the screen has no room for them beside each other or under the map.
    /// </summary>
    public static (Rect Left, Rect Right) Plates(int width, int height)
    {
        var unit = Math.Min(width, height) / 100f;
        var margin = MathF.Floor(3f * unit);
        var w = MathF.Floor(MathF.Min(36f * unit, (width - 3f * margin) / 2f));
        var h = MathF.Floor(MathF.Min(48f * unit, height - PaintMapToTexture.Square(width, height).YMax - 2f * margin));
        var y = height - margin - h;
        return (new Rect(margin, y, w, h), new Rect(width - margin - w, y, w, h));
    }

    public void MyOnGUI()
    {
        (posFingerLeft, posFingerRight) = Plates(Display.Width, Display.Height);
        var unit = Math.Min(Display.Width, Display.Height) / 100f;
        var pad = MathF.Floor(2f * unit);
        _caption.FontSize = Math.Max(16, (int)MathF.Round(4.5f * unit));
        _caption.Normal.TextColor = Color.White;
        var walk = LabyrinthTexts.WalkHint(AppInfo.Platform == PlatformKind.Desktop);
        var look = LabyrinthTexts.LookHint(AppInfo.Platform == PlatformKind.Desktop);
        var inner = posFingerLeft.Width - 2f * pad;
        var captionH = MathF.Max(_caption.CalcHeight(walk, inner), _caption.CalcHeight(look, inner));
        plate ??= Plate();
        Hint(posFingerLeft, fingerLeft, walk, pad, captionH);
        Hint(posFingerRight, fingerRight, look, pad, captionH);
    }

    private void Hint(Rect r, Texture? finger, string text, float pad, float captionH)
    {
        Gui.DrawTexture(r, plate);
        var picture = new Rect(r.X + pad, r.Y + pad, r.Width - 2f * pad, r.Height - 3f * pad - captionH);
        if (finger is not null && picture.Height > 0) Gui.DrawTexture(picture, finger, ScaleMode.ScaleToFit);
        Gui.Label(new Rect(r.X + pad, r.YMax - pad - captionH, r.Width - 2f * pad, captionH), text, _caption);
    }

    /// <summary>The hints' plate: dark and see-through, with a light edge.</summary>
    private static Texture Plate() =>
        FramedTexture.Make("hintPlate", 32, 1, new Color(0.85f, 0.88f, 1f, 0.7f), new Color(0.04f, 0.06f, 0.1f, 0.62f));
}

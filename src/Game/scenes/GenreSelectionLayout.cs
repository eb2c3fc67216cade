namespace Game.Scenes;

using Engine.Ui;

/// <summary>
/// The gender selection's buttons and caption in a tall window. They are made for a wide one and would shrink to
/// unreadable there, so in portrait their canvases scale to a tall reference instead, the caption moves under the
/// language button, and the links and "Labyrinths" take two rows along the bottom. A wide window gets the
/// scene's own places back.
/// </summary>
public sealed class GenreSelectionLayout : Component
{
    /// <summary>The reference a tall window's canvases scale to: the wide one turned on its side.</summary>
    public static readonly Vector2 TallReference = new(720, 1280);

    private const float Margin = 24, LinkRow = 48, RowGap = 16;

    private readonly List<(Canvas Canvas, Vector2 Reference)> _canvases = new();
    private readonly List<(UiElement Element, Vector2 Min, Vector2 Max, Vector2 OffMin, Vector2 OffMax)> _places = new();
    private bool? _tall;

    protected override void OnStarted() => Lay();

    protected override void OnFrame() => Lay();

    private void Lay()
    {
        var tall = Display.Height > Display.Width;
        if (_tall == tall) return;
        if (_tall is null) Remember();
        _tall = tall;
        foreach (var (canvas, reference) in _canvases)
        {
            canvas.ReferenceWidth = tall ? TallReference.X : reference.X;
            canvas.ReferenceHeight = tall ? TallReference.Y : reference.Y;
        }
        foreach (var (e, min, max, offMin, offMax) in _places)
        {
            e.AnchorMin = min;
            e.AnchorMax = max;
            e.OffsetMin = offMin;
            e.OffsetMax = offMax;
        }
        if (!tall) return;
        if (Element("Caption", "Text") is { } caption)
        {
            // Below the language button, two lines wide enough for the longer language.
            caption.Place(new Vector2(0.5f, 0f), new Vector2(TallReference.X - 2 * Margin, 120), new Vector2(0, Margin + 64 + RowGap));
        }
        if (Element(LabyrinthsButton.ObjectName, "Button") is { } labyrinths)
        {
            labyrinths.Place(new Vector2(1f, 1f), LabyrinthsButton.Size, new Vector2(-Margin, -12 - LinkRow - RowGap));
        }
    }

    private void Remember()
    {
        foreach (var name in new[] { "Caption", LabyrinthsButton.ObjectName, SelectLanguargeScene.OpenButtonName, "StudioLinks" })
        {
            if (SceneObject.Find(name)?.Get<Canvas>() is not { } canvas) continue;
            _canvases.Add((canvas, new Vector2(canvas.ReferenceWidth, canvas.ReferenceHeight)));
            var elements = new List<UiElement>();
            canvas.SceneObject.GetAllInChildren(elements, includeInactive: true);
            foreach (var e in elements)
            {
                _places.Add((e, e.AnchorMin, e.AnchorMax, e.OffsetMin, e.OffsetMax));
            }
        }
    }

    private static UiElement? Element(string canvas, string child)
    {
        var root = SceneObject.Find(canvas);
        if (root is null) return null;
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var c = root.Transform.GetChild(i).SceneObject;
            if (c.Name == child) return c.Get<UiElement>();
        }
        return null;
    }
}

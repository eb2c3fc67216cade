namespace Engine.Ui;

using Engine.Rendering;

/// <summary>A clickable rectangle: a click is a press and a release inside it, seen by the UI event system.</summary>
public sealed class UiButton : UiElement
{
    private readonly List<Action> _listeners = new();

    public Color Normal { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color Hovered { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Color Pressed { get; set; } = new(0.7f, 0.7f, 0.7f);
    public Texture? Texture { get; set; }
    public bool Interactable { get; set; } = true;
    internal bool IsPressed { get; set; }
    internal bool IsHovered { get; set; }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs every click listener, as a click would.</summary>
    public void Click()
    {
        if (!Interactable || !IsLive) return;
        foreach (var l in _listeners.ToArray()) l();
    }

    internal override void Draw(RenderFrame frame)
    {
        var color = IsPressed ? Pressed : IsHovered ? Hovered : Normal;
        frame.Overlay.Add(Texture is null
            ? new OverlayItem(OverlayKind.FilledRect, ScreenRect, color, Source: SceneObject.Name)
            : new OverlayItem(OverlayKind.Texture, ScreenRect, color, Texture, Source: SceneObject.Name));
    }
}

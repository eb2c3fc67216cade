namespace Engine.Rendering;

/// <summary>
/// A 2D item drawn over the 3D view, in order: the retained UI first, then the GUI passes.
/// <see cref="Source"/> names what drew it (a control or element) and <see cref="State"/> the style
/// state it showed, for tests. A texture with a <see cref="Border"/> is drawn as nine slices.
/// </summary>
public readonly record struct OverlayItem(
    OverlayKind Kind,
    Rect Rect,
    Color Color,
    Texture? Texture = null,
    string? Text = null,
    int FontSize = 0,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool WordWrap = false,
    Rect? Clip = null,
    string Source = "",
    Edges Border = default,
    StyleStateKind State = StyleStateKind.None);

namespace Engine.Gui;

using Engine.Rendering;

/// <summary>
/// Immediate-mode controls for a component's GUI pass. Controls draw only in the Repaint pass;
/// in the other passes they react to the current event. Rectangles are pixels from the top left.
/// </summary>
public static class Gui
{
    private static GuiSystem S => EngineRuntime.Current.Gui;

    public static GuiEvent CurrentEvent => S.Current;
    public static GuiSkin Skin { get => S.Skin; set => S.Skin = value ?? S.DefaultSkin; }
    public static GuiSkin DefaultSkin => S.DefaultSkin;

    /// <summary>Multiplies every colour drawn for the rest of this component's pass.</summary>
    public static Color Tint { get => S.Tint; set => S.Tint = value; }

    public static void Label(Rect rect, string text) => Label(rect, text, S.Skin.Label);

    public static void Label(Rect rect, string text, GuiStyle style)
    {
        if (!S.InRepaint) return;
        DrawStyled(rect, text, style, style.Normal, "label");
    }

    public static void Box(Rect rect, string text = "") => Box(rect, text, S.Skin.Box);

    public static void Box(Rect rect, string text, GuiStyle style)
    {
        if (!S.InRepaint) return;
        DrawStyled(rect, text, style, style.Normal, "box");
    }

    /// <summary>True in the pass where the pointer is released inside after being pressed inside.</summary>
    public static bool Button(Rect rect, string text) => Button(rect, text, S.Skin.Button);

    public static bool Button(Rect rect, string text, GuiStyle style)
    {
        var e = S.Current;
        var id = HashCode.Combine(rect, style);
        switch (e.Type)
        {
            case GuiEventType.PointerDown when rect.Contains(e.PointerPosition):
                EngineRuntime.Current.GuiHotControl = id;
                e.Use();
                return false;
            case GuiEventType.PointerUp when EngineRuntime.Current.GuiHotControl == id:
                EngineRuntime.Current.GuiHotControl = 0;
                return rect.Contains(e.PointerPosition);
            case GuiEventType.Repaint:
                var state = EngineRuntime.Current.GuiHotControl == id ? style.Active
                    : rect.Contains(e.PointerPosition) ? style.Hover : style.Normal;
                DrawStyled(rect, text, style, state.Background is null ? style.Normal : state, "button");
                return false;
            default:
                return false;
        }
    }

    public static void DrawTexture(Rect rect, Texture? texture, ScaleMode mode = ScaleMode.StretchToFill)
    {
        if (!S.InRepaint || texture is null) return;
        var target = rect;
        if (mode != ScaleMode.StretchToFill)
        {
            var aspect = texture.Width / (float)texture.Height;
            var fitWidth = mode == ScaleMode.ScaleToFit ? rect.Width / rect.Height > aspect : rect.Width / rect.Height < aspect;
            target = fitWidth
                ? new Rect(rect.X + (rect.Width - rect.Height * aspect) / 2f, rect.Y, rect.Height * aspect, rect.Height)
                : new Rect(rect.X, rect.Y + (rect.Height - rect.Width / aspect) / 2f, rect.Width, rect.Width / aspect);
        }
        Emit(new OverlayItem(OverlayKind.Texture, target, S.Tint, texture,
            Clip: mode == ScaleMode.ScaleAndCrop ? rect : null, Source: "texture"));
    }

    public static void DrawRect(Rect rect, Color color)
    {
        if (!S.InRepaint) return;
        Emit(new OverlayItem(OverlayKind.FilledRect, rect, color * S.Tint, Source: "rect"));
    }

    private static void DrawStyled(Rect rect, string text, GuiStyle style, GuiStyleState state, string source)
    {
        if (state.Background is { } bg) Emit(new OverlayItem(OverlayKind.Texture, rect, S.Tint, bg, Source: source));
        if (string.IsNullOrEmpty(text)) return;
        var size = style.FontSize > 0 ? style.FontSize : GuiSkin.DefaultFontSize;
        Emit(new OverlayItem(OverlayKind.Text, rect, state.TextColor * S.Tint, Text: text, FontSize: size,
            Alignment: style.Alignment, WordWrap: style.WordWrap, Source: source));
    }

    private static void Emit(in OverlayItem item) => S.Target?.Overlay.Add(item);
}

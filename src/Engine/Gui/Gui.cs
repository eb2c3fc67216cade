namespace Engine.Gui;

using System.Numerics;
using Engine.Rendering;

/// <summary>
/// Immediate-mode controls for a component's GUI pass. Controls draw only in the Repaint pass; in
/// the other passes they react to the current event, which they never consume. Rectangles are pixels
/// from the top left of the current group (the screen, an area or a scroll view's content).
/// </summary>
public static class Gui
{
    /// <summary>Pixels scrolled per unit of the mouse wheel.</summary>
    public const float WheelStep = 40f;

    private static GuiSystem S => EngineRuntime.Current.Gui;

    public static GuiEvent CurrentEvent => S.Current;
    public static GuiSkin Skin { get => S.Skin; set => S.Skin = value ?? S.DefaultSkin; }
    public static GuiSkin DefaultSkin => S.DefaultSkin;

    /// <summary>Multiplies every colour drawn for the rest of this component's pass.</summary>
    public static Color Tint { get => S.Tint; set => S.Tint = value; }

    // ---- plain drawing ----

    public static void Label(Rect rect, string text) => Label(rect, text, S.Skin.Label);

    public static void Label(Rect rect, string text, GuiStyle style)
    {
        if (S.InRepaint) DrawStyle(rect, text, style, StyleStateKind.Normal, "label");
    }

    public static void Box(Rect rect, string text = "") => Box(rect, text, S.Skin.Box);

    /// <summary>A box always shows its style's normal state.</summary>
    public static void Box(Rect rect, string text, GuiStyle style)
    {
        if (S.InRepaint) DrawStyle(rect, text, style, StyleStateKind.Normal, "box");
    }

    public static void DrawTexture(Rect rect, Texture? texture, ScaleMode mode = ScaleMode.StretchToFill)
    {
        if (!S.InRepaint || texture is null) return;
        var target = rect;
        if (mode != ScaleMode.StretchToFill && rect.Width > 0 && rect.Height > 0)
        {
            var aspect = texture.Width / (float)texture.Height;
            var fitWidth = mode == ScaleMode.ScaleToFit ? rect.Width / rect.Height > aspect : rect.Width / rect.Height < aspect;
            target = fitWidth
                ? new Rect(rect.X + (rect.Width - rect.Height * aspect) / 2f, rect.Y, rect.Height * aspect, rect.Height)
                : new Rect(rect.X, rect.Y + (rect.Height - rect.Width / aspect) / 2f, rect.Width, rect.Width / aspect);
        }
        var clip = mode == ScaleMode.ScaleAndCrop ? Combine(S.ToScreen(rect)) : S.Clip;
        Emit(new OverlayItem(OverlayKind.Texture, S.ToScreen(target), S.Tint, texture, Clip: clip, Source: "texture"));
    }

    public static void DrawRect(Rect rect, Color color)
    {
        if (!S.InRepaint) return;
        Emit(new OverlayItem(OverlayKind.FilledRect, S.ToScreen(rect), color * S.Tint, Clip: S.Clip, Source: "rect"));
    }

    // ---- buttons ----

    public static bool Button(Rect rect, string text) => Button(rect, text, S.Skin.Button);

    /// <summary>True in the pass where the pointer is released inside after being pressed inside.</summary>
    public static bool Button(Rect rect, string text, GuiStyle style) =>
        PressControl(rect, text, style, "button") == Press.ReleasedInside;

    public static bool RepeatButton(Rect rect, string text) => RepeatButton(rect, text, S.Skin.Button);

    /// <summary>True once a frame (in its Repaint pass) while the pointer that pressed it stays inside.</summary>
    public static bool RepeatButton(Rect rect, string text, GuiStyle style) =>
        PressControl(rect, text, style, "repeatbutton") == Press.HeldInside;

    private enum Press
    {
        None,
        ReleasedInside,
        HeldInside,
    }

    /// <summary>The press that both buttons share: pressed inside makes it hot; it is drawn active while held inside.</summary>
    private static Press PressControl(Rect rect, string text, GuiStyle style, string source)
    {
        var s = S;
        var id = s.NextControlId();
        s.RegisterName(TakeName(), id);
        var e = s.Current;
        var inside = rect.Contains(e.PointerPosition);
        switch (e.Type)
        {
            case GuiEventType.PointerDown when inside:
                s.HotControl = id;
                return Press.None;
            case GuiEventType.PointerUp when s.HotControl == id:
                s.HotControl = 0;
                return inside ? Press.ReleasedInside : Press.None;
            case GuiEventType.Repaint:
                var held = s.HotControl == id && inside;
                DrawStyle(rect, text, style, held ? StyleStateKind.Active : inside ? StyleStateKind.Hover : StyleStateKind.Normal, source);
                return held ? Press.HeldInside : Press.None;
            default:
                return Press.None;
        }
    }

    // ---- text ----

    /// <summary>Names the next control drawn, so it can be focused by name.</summary>
    public static void SetNextControlName(string name) => S.NextControlName = name;

    /// <summary>Gives keyboard focus to the named control; null or "" takes focus away.</summary>
    public static void FocusControl(string? name) => S.FocusControl(name);

    public static string GetNameOfFocusedControl() => S.NameOfFocusedControl();

    public static string TextField(Rect rect, string text, int maxLength = -1) => TextField(rect, text, maxLength, S.Skin.TextField);

    public static string TextField(Rect rect, string text, int maxLength, GuiStyle style) =>
        TextControl(rect, text ?? "", maxLength, style, multiline: false);

    public static string TextArea(Rect rect, string text) => TextArea(rect, text, -1, S.Skin.TextArea);

    public static string TextArea(Rect rect, string text, int maxLength, GuiStyle style) =>
        TextControl(rect, text ?? "", maxLength, style, multiline: true);

    private static string TextControl(Rect rect, string text, int maxLength, GuiStyle style, bool multiline)
    {
        var s = S;
        var id = s.NextControlId();
        s.RegisterName(TakeName(), id);
        var e = s.Current;
        var focused = s.KeyboardControl == id;
        var editor = s.Editor;
        if (focused && editor.ControlId != id)
        {
            editor.ControlId = id;
            editor.Cursor = text.Length;
        }
        switch (e.Type)
        {
            case GuiEventType.PointerDown:
                if (rect.Contains(e.PointerPosition))
                {
                    s.KeyboardControl = id;
                    editor.ControlId = id;
                    editor.Cursor = text.Length;
                }
                else if (focused)
                {
                    s.KeyboardControl = 0;
                }
                break;
            // A key another control acted on (Enter that sent a chat line, say) is not typed as well.
            case GuiEventType.KeyDown when focused && !e.Used:
                text = editor.Apply(e, text, multiline, maxLength, EngineRuntime.Current.Host.ClipboardText);
                break;
            case GuiEventType.Repaint:
                var state = focused ? StyleStateKind.Focused : rect.Contains(e.PointerPosition) ? StyleStateKind.Hover : StyleStateKind.Normal;
                DrawStyle(rect, text, style, state, multiline ? "textarea" : "textfield", keepTail: true);
                if (focused) DrawCaret(rect, text, style, editor.Cursor, multiline);
                break;
        }
        return text;
    }

    private static void DrawCaret(Rect rect, string text, GuiStyle style, int cursor, bool multiline)
    {
        var s = S;
        var settings = s.Skin.Settings;
        if (settings.CursorFlashSpeed > 0 && (int)(EngineRuntime.Current.Clock.RealSinceStart * settings.CursorFlashSpeed * 2) % 2 == 1) return;
        var size = style.EffectiveFontSize;
        var metrics = FontMetrics.Default;
        var inner = style.Padding.Remove(rect);
        cursor = Math.Clamp(cursor, 0, text.Length);
        // Lay the text out as DrawStyle hands it to the renderer, so the caret follows wrapped lines.
        var box = inner;
        var full = metrics.Width(text, size);
        if (!multiline && full > inner.Width) box = new Rect(inner.XMax - full, inner.Y, full, inner.Height);
        var lines = s.ScratchLines;
        TextLayout.Break(text, metrics.AdvanceFunction(size), style.WordWrap, box.Width, lines);
        if (multiline) box = LastLines(inner, size, lines.Count);
        var index = 0;
        while (index + 1 < lines.Count && lines[index + 1].Start <= cursor) index++;
        var line = lines[index];
        var x = TextLayout.LineLeft(style.Alignment, box, line.Width) + metrics.Width(text.AsSpan(line.Start, cursor - line.Start), size);
        var y = TextLayout.BlockTop(style.Alignment, box, FontMetrics.BlockHeight(size, lines.Count)) + index * FontMetrics.LineAdvance(size);
        // Text scrolled out of a one-line field keeps its caret at the field's edge.
        var caret = new Rect(Math.Clamp(x, inner.X, MathF.Max(inner.X, inner.XMax - 1)), y, 2, size);
        var clip = multiline ? Combine(s.ToScreen(inner)) : s.Clip;
        Emit(new OverlayItem(OverlayKind.FilledRect, s.ToScreen(caret), settings.CursorColor * s.Tint, Clip: clip, Source: "caret"));
    }

    // ---- scroll views ----

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        BeginScrollView(position, scrollPosition, viewRect, S.Skin.HorizontalScrollbar, S.Skin.VerticalScrollbar);

    /// <summary>
    /// Opens a clipped view of <paramref name="viewRect"/> inside <paramref name="position"/> and returns the
    /// scroll position, kept in range. Scrollbars appear on the right and at the bottom when the content is
    /// larger than the view; the wheel scrolls while the pointer is over it. Close it with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, GuiStyle horizontalScrollbar, GuiStyle verticalScrollbar)
    {
        var s = S;
        var skin = s.Skin;
        var vId = s.NextControlId();
        var hId = s.NextControlId();
        var vWidth = verticalScrollbar.FixedWidth > 0 ? verticalScrollbar.FixedWidth : 10f;
        var hHeight = horizontalScrollbar.FixedHeight > 0 ? horizontalScrollbar.FixedHeight : 10f;
        var needV = viewRect.Height > position.Height;
        var needH = viewRect.Width > position.Width - (needV ? vWidth : 0);
        if (needH && !needV) needV = viewRect.Height > position.Height - hHeight;
        var visible = new Rect(position.X, position.Y, position.Width - (needV ? vWidth : 0), position.Height - (needH ? hHeight : 0));
        var maxScroll = new Vector2(MathF.Max(0, viewRect.Width - visible.Width), MathF.Max(0, viewRect.Height - visible.Height));
        var e = s.Current;
        var pointer = e.PointerPosition;

        if (e.Type == GuiEventType.Scroll && position.Contains(pointer))
        {
            if (needV) scrollPosition.Y += e.Delta.Y * WheelStep;
            else if (needH) scrollPosition.X += e.Delta.Y * WheelStep;
        }
        var vTrack = new Rect(visible.XMax, position.Y, vWidth, visible.Height);
        var hTrack = new Rect(position.X, visible.YMax, visible.Width, hHeight);
        if (needV) scrollPosition.Y = Scrollbar(vId, vTrack, scrollPosition.Y, visible.Height, viewRect.Height, vertical: true, verticalScrollbar, skin.VerticalScrollbarThumb);
        if (needH) scrollPosition.X = Scrollbar(hId, hTrack, scrollPosition.X, visible.Width, viewRect.Width, vertical: false, horizontalScrollbar, skin.HorizontalScrollbarThumb);
        scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, maxScroll);
        s.PushGroup(visible, -scrollPosition - viewRect.Position, clip: true);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (!S.PopGroup()) EngineRuntime.Current.Log.Error("GUI: EndScrollView without BeginScrollView.");
    }

    private static float Scrollbar(int id, Rect track, float value, float visible, float content, bool vertical, GuiStyle trackStyle, GuiStyle thumbStyle)
    {
        var s = S;
        var e = s.Current;
        var length = vertical ? track.Height : track.Width;
        var thumbLength = MathF.Max(MathF.Min(length, 16f), length * visible / content);
        var travel = length - thumbLength;
        var max = content - visible;
        // The caller's position may be out of range (a "scroll to the end", say); the thumb must stay on its track.
        value = Math.Clamp(value, 0, MathF.Max(max, 0));
        var offset = max <= 0 ? 0 : value / max * travel;
        var thumb = vertical
            ? new Rect(track.X, track.Y + offset, track.Width, thumbLength)
            : new Rect(track.X + offset, track.Y, thumbLength, track.Height);
        var p = e.PointerPosition;
        switch (e.Type)
        {
            case GuiEventType.PointerDown when thumb.Contains(p):
                s.HotControl = id;
                break;
            case GuiEventType.PointerDown when track.Contains(p):
                var before = vertical ? p.Y < thumb.Y : p.X < thumb.X;
                value += before ? -visible : visible;
                break;
            case GuiEventType.Drag when s.HotControl == id && travel > 0:
                value += (vertical ? e.Delta.Y : e.Delta.X) * max / travel;
                break;
            case GuiEventType.PointerUp when s.HotControl == id:
                s.HotControl = 0;
                break;
            case GuiEventType.Repaint:
                DrawStyle(track, "", trackStyle, StyleStateKind.Normal, "scrollbar");
                DrawStyle(thumb, "", thumbStyle, s.HotControl == id ? StyleStateKind.Active : StyleStateKind.Normal, "thumb");
                break;
        }
        return value;
    }

    // ---- layout areas ----

    /// <summary>Opens a group at <paramref name="rect"/> in which <see cref="GetRect"/> stacks rectangles top down.</summary>
    public static void BeginArea(Rect rect)
    {
        var s = S;
        s.PushGroup(rect, Vector2.Zero, clip: true);
        s.AreaCursor = Vector2.Zero;
        s.AreaWidth = rect.Width;
        s.OpenAreas++;
    }

    public static void EndArea()
    {
        var s = S;
        if (s.OpenAreas == 0 || !s.PopGroup())
        {
            EngineRuntime.Current.Log.Error("GUI: EndArea without BeginArea.");
            return;
        }
        s.OpenAreas--;
    }

    /// <summary>The next rectangle of the open area, as wide as the area and as tall as the text needs in the style.</summary>
    public static Rect GetRect(string text, GuiStyle style)
    {
        var s = S;
        var width = s.AreaWidth - style.Margin.Horizontal;
        var height = style.WordWrap ? style.CalcHeight(text, width) : style.CalcSize(text).Y;
        var rect = new Rect(s.AreaCursor.X + style.Margin.Left, s.AreaCursor.Y + style.Margin.Top, width, height);
        s.AreaCursor += new Vector2(0, height + style.Margin.Vertical);
        return rect;
    }

    // ---- internals ----

    private static string? TakeName()
    {
        var s = S;
        var name = s.NextControlName;
        s.NextControlName = null;
        return name;
    }

    private static Rect? Combine(Rect screen) => S.Clip is { } clip ? clip.Intersect(screen) : screen;

    private static void DrawStyle(Rect rect, string text, GuiStyle style, StyleStateKind kind, string source, bool keepTail = false)
    {
        var s = S;
        var state = style.State(kind);
        if (state.Background is null && kind != StyleStateKind.Normal) state = style.Normal;
        var screen = s.ToScreen(rect);
        // Wholly clipped away, as most of a long scroll view's content is: nothing of it would show.
        if (s.Clip is { } visible && (screen.XMax <= visible.X || screen.X >= visible.XMax || screen.YMax <= visible.Y || screen.Y >= visible.YMax)) return;
        if (state.Background is { } bg)
        {
            Emit(new OverlayItem(OverlayKind.Texture, screen, s.Tint, bg, Clip: s.Clip, Source: source, Border: style.Border.ToEdges(), State: kind));
        }
        if (string.IsNullOrEmpty(text)) return;
        var inner = style.Padding.Remove(screen);
        var size = style.EffectiveFontSize;
        var clip = s.Clip;
        if (keepTail && source == "textarea")
        {
            // A text area holding more lines than it shows shows the last ones, where typing goes on.
            var lines = s.ScratchLines;
            TextLayout.Break(text, size, style.WordWrap, inner.Width, lines);
            var shown = LastLines(inner, size, lines.Count);
            if (shown != inner)
            {
                clip = clip is { } c ? c.Intersect(inner) : inner;
                inner = shown;
            }
        }
        else if (keepTail)
        {
            // A one-line field shows the end of a text longer than itself, where the caret is.
            var width = FontMetrics.Default.Width(text, size);
            if (width > inner.Width)
            {
                clip = clip is { } c ? c.Intersect(inner) : inner;
                inner = new Rect(inner.XMax - width, inner.Y, width, inner.Height);
            }
        }
        Emit(new OverlayItem(OverlayKind.Text, inner, state.TextColor * s.Tint, Text: text, FontSize: size,
            Alignment: style.Alignment, WordWrap: style.WordWrap, Clip: clip, Source: source, State: kind));
    }

    /// <summary>
    /// The box a text of <paramref name="lineCount"/> lines is laid out in so that its last lines show whole in
    /// <paramref name="inner"/>: the box itself when they all fit, else one moved up by the lines that do not.
    /// </summary>
    private static Rect LastLines(Rect inner, int size, int lineCount)
    {
        var block = FontMetrics.BlockHeight(size, lineCount);
        if (block <= inner.Height) return inner;
        var fit = Math.Max(1, (int)((inner.Height - size) / FontMetrics.LineAdvance(size)) + 1);
        return new Rect(inner.X, inner.Y - (lineCount - fit) * FontMetrics.LineAdvance(size), inner.Width, block);
    }

    private static void Emit(in OverlayItem item) => S.Target?.Overlay.Add(item);
}

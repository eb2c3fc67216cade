namespace Game.Gui;

using Engine.Gui;

/// <summary>
/// Small GUI utilities of the older toolkit layer. Each set-and-remember call keeps one value
/// until its reset; a reset with no set before it restores the class defaults.
/// </summary>
public static class MLMyGUI
{
    /// <summary>A pair of whole numbers.</summary>
    public struct Vector2Int
    {
        public int x;
        public int y;

        public Vector2Int(int x, int y)
        {
            this.x = x;
            this.y = y;
        }
    }

    private static int savedTextSize;
    private static Color savedColor;
    private static Color savedColorBeforeTransparensy;
    private static object? savedFont;

    public static void SetAndRememberFont(object? font)
    {
        savedFont = Gui.Skin.Font;
        Gui.Skin.Font = font;
    }

    public static void ResetToSavedValuesFont() => Gui.Skin.Font = savedFont;

    public static void SetAndRememberLableTextSize(int size)
    {
        savedTextSize = Gui.Skin.Label.FontSize;
        Gui.Skin.Label.FontSize = size;
    }

    public static void ResetToSavedValuesLableTextSize() => Gui.Skin.Label.FontSize = savedTextSize;

    public static void SetAndRememberGuiColor(Color color)
    {
        savedColor = Gui.Tint;
        Gui.Tint = color;
    }

    public static void ResetToSavedValuesLGuiColor() => Gui.Tint = savedColor;

    public static void SetAndRememberTransparensy(float power)
    {
        savedColorBeforeTransparensy = Gui.Tint;
        Gui.Tint = new Color(1, 1, 1, power);
    }

    public static void ResetToSavedValuesTransparency() => Gui.Tint = savedColorBeforeTransparensy;

    /// <summary>A GUI button drawn with <paramref name="skin"/> current; the previous skin comes back after it.</summary>
    public static bool ButtonSkined(Rect rect, GuiSkin skin, string text)
    {
        var previous = Gui.Skin;
        Gui.Skin = skin;
        var pressed = Gui.Button(rect, text);
        Gui.Skin = previous;
        return pressed;
    }

    /// <summary>A GUI button that shows its text only, centred.</summary>
    public static bool ButtonEmpty(Rect rect, string text) => Gui.Button(rect, text, new GuiStyle { Alignment = TextAnchor.MiddleCenter });

    public static void DrawTextureTransparent(Rect rect, Texture? texture, float power)
    {
        var previous = Gui.Tint;
        Gui.Tint = new Color(1, 1, 1, power);
        Gui.DrawTexture(rect, texture);
        Gui.Tint = previous;
    }

    /// <summary>The pointer in GUI coordinates (origin at the top left), z 0.</summary>
    public static Vector3 MousePosTextureRelativ
    {
        get
        {
            var p = Controls.MousePosition;
            return new Vector3(p.X, Display.Height - p.Y, 0);
        }
    }

    /// <summary>The pointer lies strictly inside <paramref name="rect"/>: a point on an edge is outside.</summary>
    public static bool MouseInRect(Rect rect)
    {
        var p = MousePosTextureRelativ;
        return p.X > rect.X && p.Y > rect.Y && p.X < rect.X + rect.Width && p.Y < rect.Y + rect.Height;
    }

    /// <summary>A label in <paramref name="color"/> at <paramref name="textSize"/> (0: the label style's size); size and tint come back after it.</summary>
    public static void LableColored(Rect rect, string text, Color color, int textSize)
    {
        // Locals, not the remembered values, so a caller's own set-and-remember survives this call.
        var label = Gui.Skin.Label;
        var size = label.FontSize;
        var tint = Gui.Tint;
        if (textSize != 0) label.FontSize = textSize;
        Gui.Tint = color;
        Gui.Label(rect, text);
        label.FontSize = size;
        Gui.Tint = tint;
    }

    /// <summary>A style showing <paramref name="normal"/>, and <paramref name="hover"/> when hovered or pressed; a caption is centred.</summary>
    public static GuiStyle CreateStyleForButton(Texture? normal, Texture? hover)
    {
        var style = new GuiStyle { Alignment = TextAnchor.MiddleCenter };
        style.Normal.Background = normal;
        style.Hover.Background = hover;
        style.Active.Background = hover;
        return style;
    }

    public static Rect CalckTextCentralPosRelativToRect(string text, Rect rect)
    {
        var size = CalcTextSizeInLabe(text);
        return new Rect(rect.X + rect.Width * 0.5f - size.X * 0.5f, rect.Y + rect.Height * 0.5f - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>Centred vertically in <paramref name="rect"/>, at the absolute x <paramref name="posX"/>.</summary>
    public static Rect CalckTextCentralPosRelativToRectY(string text, Rect rect, float posX)
    {
        var size = CalcTextSizeInLabe(text);
        return new Rect(posX, rect.Y + rect.Height * 0.5f - size.Y * 0.5f, size.X, size.Y);
    }

    public static Rect CalckTextureCentralPosRelativToRectY(Texture texture, Rect rect, float offsetX) =>
        new(rect.X + offsetX, rect.Y + rect.Height * 0.5f - texture.Height / 2, texture.Width, texture.Height);

    public static Vector2 CalcTextSizeInLabe(string text) => Gui.Skin.Label.CalcSize(text);

    /// <summary>A new run starts from the class defaults: size 0, transparent black, no font.</summary>
    internal static void ResetForNewRun()
    {
        savedTextSize = 0;
        savedColor = default;
        savedColorBeforeTransparensy = default;
        savedFont = null;
    }
}

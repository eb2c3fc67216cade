namespace Engine.Gui;

using Engine.Rendering;

/// <summary>The styles a GUI pass draws with.</summary>
public sealed class GuiSkin
{
    public const int DefaultFontSize = 16;

    public string Name { get; set; } = "";
    public GuiStyle Box { get; set; } = new("box");
    public GuiStyle Button { get; set; } = new("button");
    public GuiStyle Label { get; set; } = new("label");
    public GuiStyle TextField { get; set; } = new("textfield");
    public GuiStyle TextArea { get; set; } = new("textarea");
    public Dictionary<string, GuiStyle> CustomStyles { get; } = new(StringComparer.Ordinal);

    public GuiStyle? Find(string name) => CustomStyles.TryGetValue(name, out var s) ? s : null;

    /// <summary>The engine's plain look: translucent dark boxes, grey buttons, white text.</summary>
    public static GuiSkin CreateDefault()
    {
        var skin = new GuiSkin { Name = "default" };
        var box = Texture.Solid(1, 1, new Color(0, 0, 0, 0.55f), "default-box");
        var button = Texture.Solid(1, 1, new Color(0.33f, 0.33f, 0.36f, 0.9f), "default-button");
        var hover = Texture.Solid(1, 1, new Color(0.42f, 0.42f, 0.46f, 0.95f), "default-button-hover");
        var active = Texture.Solid(1, 1, new Color(0.22f, 0.22f, 0.25f, 0.95f), "default-button-active");
        skin.Box.Normal.Background = box;
        skin.Box.Alignment = TextAnchor.UpperCenter;
        skin.Button.Normal.Background = button;
        skin.Button.Hover.Background = hover;
        skin.Button.Active.Background = active;
        skin.Button.Alignment = TextAnchor.MiddleCenter;
        skin.Label.WordWrap = true;
        skin.TextField.Normal.Background = box;
        skin.TextArea.Normal.Background = box;
        skin.TextArea.WordWrap = true;
        return skin;
    }
}

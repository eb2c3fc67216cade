/*
 * Paints the view's picture into the rectangle the view reports, on each GUI pass, and lays a
 * localised caption over it when the unit is a test one.
 */
namespace Game.Platform;

using Engine.Gui;
using Game.Localisation;

/// <summary>Draws its banner view over every screen while the view is shown and has a picture.</summary>
public sealed class BannerViewMono : Component
{
    public BannerView? view;

    private GuiStyle? _captionStyle;

    public static string TestCaption => LocalizationServ.IsRussianSpeaker ? "Тестовый рекламный баннер" : "Test ad banner";

    protected override void OnGuiPass()
    {
        if (view is not { Visible: true, IsDestroyed: false, Picture: { } picture }) return;
        var rect = view.ScreenRect();
        Gui.DrawTexture(rect, picture);
        if (!view.IsTestUnit) return;
        // Cloned once and kept, so the settings below change this copy and not the shared skin's
        // label.
        var style = _captionStyle ??= Gui.Skin.Label.Clone();
        style.Alignment = TextAnchor.MiddleCenter;
        // Two fifths of the banner's height, truncated, but at least 10: a height of 50 gives 20,
        // while 20 would give 8 and so gets 10.
        style.FontSize = Math.Max(10, (int)(rect.Height * 0.4f));
        style.Normal.TextColor = new Color(0.15f, 0.15f, 0.18f);
        Gui.Label(rect, TestCaption, style);
    }
}

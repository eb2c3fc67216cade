/*
 * Puts one localised text into infoList at the start, then draws the entry at messageIndex in each
 * GUI pass, with two link buttons and Play over the same screen. OnStarted works out the Play
 * button's size, which OnGuiPass uses both to place the button and to end the text area above it.
 * Play and Escape leave through ScreenScenes.
 */
namespace Game.Screens;

using Engine.Gui;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;

/// <summary>The info screen: one information text, the studio's two social pages and Play.</summary>
public sealed class Info : Component
{
    public List<string> infoList = new();
    public int messageIndex;
    public int bottomOffset;
    public int buttonPlayWidth;
    public int buttonPlayHeight;

    /// <summary>The studio's social pages, settings of the game.</summary>
    public static string FacebookUrl = "https://www.facebook.com/vessa.game.example";
    public static string VkontakteUrl = "https://vk.com/vessa_game_example";

    public string scenePlay = "menu3D";
    public string sceneEscape = "bundleVersionChecker";

    protected override void OnStarted()
    {
        bottomOffset = 0;
        buttonPlayWidth = ScreenPersentage.PersentToPX(49.8f);
        buttonPlayHeight = ScreenPersentage.PersentToPX(15);
        // Appended, so entries already in the list keep their places and messageIndex 0 would show
        // the first of those.
        infoList.Add(LocalizationServ.info.YOU_CAN_P_ON_SITE);
    }

    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.Escape)) ScreenScenes.Change(sceneEscape);
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        var screenW = Display.Width;
        var screenH = Display.Height;

        // The skin is shared with the scene's other screens: the alignment is put back after the text.
        var alignment = Gui.Skin.Label.Alignment;
        Gui.Skin.Label.Alignment = TextAnchor.UpperCenter;
        Gui.Tint = Color.Black;
        // Both fields are public; an index outside the list draws no text instead of throwing.
        if (messageIndex >= 0 && messageIndex < infoList.Count)
        {
            Gui.Label(new Rect(0, 0, screenW - ScreenPersentage.PersentToPX(3), screenH - buttonPlayHeight - bottomOffset), infoList[messageIndex]);
        }
        // Set back before the buttons, which would otherwise be tinted black as well.
        Gui.Tint = Color.White;
        Gui.Skin.Label.Alignment = alignment;

        var x = ScreenPersentage.PersentToPX(5);
        var w = screenW - 2 * ScreenPersentage.PersentToPX(5);
        var h = ScreenPersentage.PersentToPX(15);
        var first = ScreenPersentage.PersentToPX(35);
        if (Gui.Button(new Rect(x, first, w, h), LocalizationServ.info.FACEBOOK)) AppInfo.OpenUrl(FacebookUrl);
        // The second button starts at 35 + 15 + 2 = 52 on the percentage scale, a gap of 2 below
        // the first.
        if (Gui.Button(new Rect(x, first + ScreenPersentage.PersentToPX(15) + ScreenPersentage.PersentToPX(2), w, h), LocalizationServ.info.VKONTAKTE)) AppInfo.OpenUrl(VkontakteUrl);

        if (Gui.Button(new Rect(screenW - buttonPlayWidth, screenH - buttonPlayHeight, buttonPlayWidth, buttonPlayHeight), LocalizationServ.info.PLAY))
        {
            ScreenScenes.Change(scenePlay);
        }
    }
}

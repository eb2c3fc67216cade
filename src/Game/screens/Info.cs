namespace Game.Screens;

using Engine.Gui;
using Game.App;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;

/// <summary>The info screen: one plate with its title, the information text, the studio's two social pages and Play.</summary>
public sealed class Info : Component
{
    public List<string> infoList = new();
    public int messageIndex;
    public int bottomOffset;

    /// <summary>The Play button's size, as last drawn.</summary>
    public int buttonPlayWidth;
    public int buttonPlayHeight;

    private readonly ScreenPanel panel = new();

    /// <summary>The plate as last drawn, for tests.</summary>
    public PanelLayout Layout { get; private set; }

    /// <summary>The studio's social pages, settings of the game.</summary>
    public static string FacebookUrl = "https://www.facebook.com/vessa.game.example";
    public static string VkontakteUrl = "https://vk.com/vessa_game_example";

    public string scenePlay = "menu3D";
    /// <summary>Where Escape leads in a run started here; otherwise it steps back to where the player came from.</summary>
    public string sceneEscape = "genreSeletion";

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
        if (Controls.KeyPressed(Key.Escape)) SceneHistory.GoBack(sceneEscape);
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        var text = messageIndex >= 0 && messageIndex < infoList.Count ? infoList[messageIndex] : "";
        var textHeight = ScreenPanel.TextHeight(text, panel.TextStyle, PanelLayout.CurrentInnerWidth);
        var layout = Layout = PanelLayout.Current(textHeight + bottomOffset, buttonRows: 2);
        panel.Plate(layout.Panel, layout.Title, ScreenTexts.InfoTitle);
        panel.Text(layout.Content with { Height = layout.Content.Height - bottomOffset }, text);

        var facebook = LocalizationServ.info.FACEBOOK;
        var vkontakte = LocalizationServ.info.VKONTAKTE;
        var play = LocalizationServ.info.PLAY;
        panel.FitCaptions(layout.ButtonWidth, layout.ButtonHeight, facebook, vkontakte, play);
        if (panel.Button(layout.Button(0, 0, 2), facebook)) AppInfo.OpenUrl(FacebookUrl);
        if (panel.Button(layout.Button(0, 1, 2), vkontakte)) AppInfo.OpenUrl(VkontakteUrl);
        var playRect = layout.Button(1, 0, 1);
        buttonPlayWidth = (int)playRect.Width;
        buttonPlayHeight = (int)playRect.Height;
        if (panel.Button(playRect, play)) ScreenScenes.Change(scenePlay);
    }
}

namespace Game.Screens;

using Engine.Gui;
using Game.App;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// The older full-screen list of the studio's other games under a top bar with a Back button. Rows take their
/// height from the first game's icon, so none shows before it has arrived. Whoever places it sets
/// <see cref="IsActive"/> and handles <see cref="EventButtonPressd_Back"/>.
/// </summary>
public sealed class ListOfMyGoogleGames : Component
{
    /// <summary>One game of the list.</summary>
    public sealed class ApplicationMy
    {
        public string name = "";
        public string imageURL = "";
        public string marketURL = "";
        public Texture? screenTexture;
    }

    public List<ApplicationMy> applicationsList = new();
    public string URL_info = "";
    public int numberOfFildsInTextFile = 3;
    public bool IsActive;

    public event DelegateEmpty? EventButtonPressd_Back;

    public static string BackText => Game.Localisation.LocalizationServ.IsRussianSpeaker ? "Назад" : "Back";

    protected override void OnStarted()
    {
        if (URL_info.Length == 0) URL_info = GamesListFile.DefaultUrl;
        StartRoutine(GamesListFile.Download(URL_info, numberOfFildsInTextFile, (name, image, market) =>
        {
            var app = new ApplicationMy { name = name, imageURL = image, marketURL = market };
            applicationsList.Add(app);
            // The setter captures its own entry, so an icon reaches the right game in whatever
            // order the icons arrive.
            return texture => app.screenTexture = texture;
        }));
    }

    protected override void OnGuiPass()
    {
        if (!IsActive) return;
        MySkin.Instance.Apply();
        // The list sets its own text size, as large as the default one within the 36-pixel Back plate.
        ScreenPersentage.SetFontSizePX(Math.Min(ScreenPersentage.DefaultFontSizePX, 36 - Gui.Skin.Button.Padding.Vertical));
        var screenW = Display.Width;
        var top = 50;
        var backWidth = 86;
        if (screenW < 420)
        {
            top = 100;
            backWidth = screenW - 14;
        }
        else
        {
            // "Назад" is wider than the 86 pixels "Back" needs.
            backWidth = Math.Max(backWidth, (int)Gui.Skin.Button.CalcSize(BackText).X + 4);
        }
        ZeltoGUIStatic.BeginScrolView(new Rect(0, top, screenW, Display.Height - top));
        var first = applicationsList.Count > 0 ? applicationsList[0].screenTexture : null;
        var h = first?.Height ?? 0;
        var w = first?.Width ?? 0;
        for (var i = 0; i < applicationsList.Count; i++)
        {
            var app = applicationsList[i];
            if (h != 0 && ZeltoGUIStatic.scrollArea == Vector2.Zero)
            {
                ZeltoGUIStatic.scrollArea = new Vector2(0, (h + 3) * applicationsList.Count);
                Log.Info(ZeltoGUIStatic.scrollArea.ToString());
            }
            if (ZeltoGUIStatic.ButtonScrollAdapted(new Rect(0, i * (h + 3), screenW - 30, h), app.name, TextAnchor.MiddleCenter, false))
            {
                AppInfo.OpenUrl(app.marketURL);
            }
            if (app.screenTexture is not null) Gui.DrawTexture(new Rect(4, i * (h + 3) + 4, w - 8, h - 8), app.screenTexture);
        }
        Gui.EndScrollView();
        Gui.Box(new Rect(0, 0, screenW, top), "");
        if (ZeltoGUIStatic.ButtonShowStates(new Rect(7, top - 50 + 7, backWidth, 36), BackText, TextAnchor.MiddleCenter, false) == ZeltoGUIStatic.EnButtonState.UP_ON_DOWN_RECT)
        {
            EventButtonPressd_Back?.Invoke();
        }
    }
}

namespace Game.Scenes;

using Engine.Gui;
using Game.App;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;
using Game.Localisation.NS_Localizator;

/// <summary>
/// Drives the language choice: fills the localiser's list with the captions of the game's languages and,
/// when one is pressed, makes it the game's language and goes back to where the player came from.
/// </summary>
public sealed class SelectLanguargeMono : Component
{
    public const string CaptionsPath = ReadFromXMLToDictionary.ResourceFolder + "languages";
    public const string Title = "Language · Язык";

    /// <summary>Where a choice or Escape leads when the player came from nowhere (a run started here); set in the scene.</summary>
    public string parentScene = GenreSelectionScene.Path;

    private GUIClass? gui;
    private SystemLanguage[] languages = [];
    private readonly GuiStyle titleStyle = new("title") { Alignment = TextAnchor.MiddleCenter };

    public GUIClass? List => gui;
    public IReadOnlyList<SystemLanguage> Languages => languages;

    protected override void OnStarted()
    {
        var (captions, langs) = ReadCaptions();
        languages = langs;
        gui = new GUIClass
        {
            ArrayOfLAnguarges = captions,
            ArrayOfLanguargesOnEnglish = langs.Select(l => l.ToString()).ToArray(),
        };
        gui.LanguargePressed += Pick;
        // On a desktop Escape steps back as in every other screen; a phone's Back key leaves the app.
        if (AppInfo.Platform != PlatformKind.Android) gui.EscapePressed = () => SceneHistory.GoBack(parentScene);
        gui.IsDraw = true;
    }

    protected override void OnDestroyed()
    {
        if (gui is not null) gui.IsDraw = false;
    }

    private void Pick(int index)
    {
        LanguageChoice.Choose(languages[index]);
        SceneHistory.GoBack(parentScene);
    }

    protected override void OnGuiPass()
    {
        titleStyle.FontSize = ScreenPersentage.DefaultFontSizePX;
        titleStyle.Normal.TextColor = new Color(0.1f, 0.16f, 0.3f);
        Gui.Label(new Rect(0, ScreenPersentage.PersentToPX(2), Display.Width, ScreenPersentage.PersentToPX(10)), Title, titleStyle);
    }

    /// <summary>The captions file in its order; elements not named after a language are skipped.</summary>
    private static (string[] Captions, SystemLanguage[] Languages) ReadCaptions()
    {
        var captions = new List<string>();
        var langs = new List<SystemLanguage>();
        var asset = Assets.Load<TextAsset>(CaptionsPath);
        if (asset is null)
        {
            Log.Error("SelectLanguargeMono: no language captions at " + CaptionsPath);
            return ([], []);
        }
        var reader = new TinyXmlReader(asset.Text);
        while (reader.Read())
        {
            if (!reader.isOpeningTag || !char.IsLetter(reader.tagName.FirstOrDefault())) continue;
            if (!Enum.TryParse<SystemLanguage>(reader.tagName, ignoreCase: false, out var lang) || !Enum.IsDefined(lang)) continue;
            captions.Add(reader.content);
            langs.Add(lang);
        }
        return (captions.ToArray(), langs.ToArray());
    }
}

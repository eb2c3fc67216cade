namespace Game.Scenes;

using Engine.Gui;
using Game.App;
using Game.Gui;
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
    private readonly ScreenPanel panel = new();

    /// <summary>The plate as last drawn, for tests.</summary>
    public (Rect Plate, Rect Title) Layout { get; private set; }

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
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        var layout = Layout = PlateAround(Display.Width, Display.Height, ScreenPersentage.PersentToPX_f(1), languages.Length);
        panel.Plate(layout.Plate, layout.Title, Title);
        if (gui is null) return;
        // The list draws after this plate, in the shared skin's buttons.
        var style = gui.StyleButton;
        var skin = Engine.Gui.Gui.Skin.Button;
        style.Normal.Background = skin.Normal.Background;
        style.Hover.Background = skin.Hover.Background;
        style.Active.Background = skin.Active.Background;
        style.Border = skin.Border.Clone();
        style.Normal.TextColor = Color.White;
        style.Hover.TextColor = Color.White;
        style.Active.TextColor = Color.White;
        style.Alignment = TextAnchor.MiddleCenter;
        style.FontSize = ScreenPersentage.DefaultFontSizePX;
    }

    /// <summary>The plate and its title around the localiser's list, which stands centred in the window.</summary>
    public static (Rect Plate, Rect Title) PlateAround(int width, int height, float unit, int count)
    {
        var gap = (int)(PanelLayout.GapUnits * unit);
        var title = (int)(PanelLayout.TitleUnits * unit);
        // The list's own measures: buttons 80 x 25 units, 2 units apart, centred.
        var buttonWidth = (int)(80 * unit);
        var row = (int)(25 * unit) + (int)(2 * unit);
        var total = row * count;
        var top = height / 2 - total / 2;
        var plateTop = Math.Max(0, top - 2 * gap - title);
        var plateBottom = Math.Min(height, top + total - (int)(2 * unit) + gap);
        var plateWidth = Math.Min(width, buttonWidth + 2 * gap);
        var plate = new Rect((width - plateWidth) / 2, plateTop, plateWidth, plateBottom - plateTop);
        return (plate, new Rect(plate.X + gap, plate.Y + gap, plate.Width - 2 * gap, title));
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

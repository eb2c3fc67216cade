namespace Game.Scenes;

using System.Globalization;
using Engine.Gui;
using Game.App;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;
using Game.Localisation.NS_Localizator;
using Game.Screens;
using Game.Services;

/// <summary>
/// The version check's screen: a plate with its title, the state in the localiser's texts, Play to go on and, in an
/// old build, an Update button beside it that opens the store page.
/// </summary>
public sealed class BundleVersionCheckerMono : Component
{
    public const string LevelMapScene = "menu3D";

    /// <summary>The address of the published version; set in the scene, the build's setting by default.</summary>
    public string url = LoadBundleVersionFromWWW_Settings.Url;

    private readonly ReadFromXMLToDictionary texts = new("bundleVersionAndroid");
    private LoadBundleVersionFromWWW? loader;
    private readonly ScreenPanel panel = new();

    /// <summary>The plate as last drawn, for tests.</summary>
    public PanelLayout Layout { get; private set; }

    public BundleVersionState State { get; private set; } = BundleVersionState.CHECKING;

    protected override void OnStarted()
    {
        texts.Read();
        loader = LoadBundleVersionFromWWW.Instance;
        loader.LoadFromUrl(url);
    }

    protected override void OnFrame() => State = Evaluate();

    private BundleVersionState Evaluate()
    {
        if (loader is null) return BundleVersionState.CHECKING;
        if (loader.LoadedSucsessful())
        {
            return IsNewer(loader.BundleVersion, VersionControll.BundleVersion) switch
            {
                true => BundleVersionState.OLD,
                false => BundleVersionState.LATEST,
                // A page that is no version (an error page sent as 200, say) says nothing about updates.
                null => BundleVersionState.FAILED,
            };
        }
        return loader.ErrorGot() || loader.WaitTooLong ? BundleVersionState.FAILED : BundleVersionState.CHECKING;
    }

    /// <summary>Whether the published version is later than the build's, part by part; null when either is no dotted number.</summary>
    public static bool? IsNewer(string published, string build)
    {
        var a = Parts(published);
        var b = Parts(build);
        if (a is null || b is null) return null;
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y) return x > y;
        }
        return false;
    }

    private static long[]? Parts(string text)
    {
        var parts = text.Split('.');
        var numbers = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0 || parts[i].Length > 9 || !parts[i].All(char.IsAsciiDigit)) return null;
            numbers[i] = long.Parse(parts[i], CultureInfo.InvariantCulture);
        }
        return numbers;
    }

    public string StateText => State switch
    {
        BundleVersionState.FAILED => texts.GetByKey(LE_XML_bundleVersionAndroid.FAILED_CHECK_FOR_UPDATES),
        BundleVersionState.LATEST => texts.GetByKey(LE_XML_bundleVersionAndroid.YOU_HAVE_LATEST_VERSION),
        BundleVersionState.OLD => texts.GetByKey(LE_XML_bundleVersionAndroid.YOU_HAVE_OLD_VERSION_PLEASE_UPDATE),
        _ => texts.GetByKey(LE_XML_bundleVersionAndroid.CHECKING_FOR_UPDATES),
    };

    /// <summary>Play leads on to the level map, the hub of the older modes.</summary>
    public static string NextScene => LevelMapScene;

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        var width = PanelLayout.CurrentInnerWidth;
        var text = StateText;
        var style = panel.TextStyle;
        var textHeight = MathF.Ceiling(ScreenPanel.TextHeight(text, style, width));
        // Numbers only: they read the same in every language.
        var numbers = State switch
        {
            BundleVersionState.OLD => VersionControll.BundleVersion + " < " + loader!.BundleVersion,
            BundleVersionState.LATEST => VersionControll.BundleVersion,
            _ => null,
        };
        var numbersHeight = numbers is null ? 0 : MathF.Ceiling(ScreenPanel.TextHeight(numbers, style, width));
        var gap = ScreenPersentage.PersentToPX(PanelLayout.GapUnits);
        var layout = Layout = PanelLayout.Current(textHeight + (numbers is null ? 0 : gap + numbersHeight), buttonRows: 1);
        panel.Plate(layout.Panel, layout.Title, ScreenTexts.VersionTitle);
        var content = layout.Content;
        panel.Text(content with { Height = Math.Min(textHeight, content.Height) }, text);
        if (numbers is not null) Gui.Label(new Rect(content.X, content.Y + textHeight + gap, content.Width, numbersHeight), numbers, style);

        var play = texts.GetByKey(LE_XML_bundleVersionAndroid.PLAY);
        var update = texts.GetByKey(LE_XML_bundleVersionAndroid.UPDATE);
        panel.FitCaptions(layout.ButtonWidth, layout.ButtonHeight, update, play);
        var old = State == BundleVersionState.OLD;
        if (old && panel.Button(layout.Button(0, 0, 2), update)) AppInfo.OpenUrl(LoadBundleVersionFromWWW_Settings.StoreUrl);
        if (panel.Button(old ? layout.Button(0, 1, 2) : layout.Button(0, 0, 1), play)) SceneLoader.LoadScene(NextScene);
    }
}

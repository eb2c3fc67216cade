namespace Game.Scenes;

using System.Globalization;
using Engine.Gui;
using Game.App;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;
using Game.Localisation.NS_Localizator;
using Game.Services;

/// <summary>
/// The version check's screen: the state in the localiser's texts, Play to go on, and in an old build an
/// Update button that opens the store page.
/// </summary>
public sealed class BundleVersionCheckerMono : Component
{
    public const string LevelMapScene = "menu3D";

    /// <summary>The address of the published version; set in the scene, the build's setting by default.</summary>
    public string url = LoadBundleVersionFromWWW_Settings.Url;

    private readonly ReadFromXMLToDictionary texts = new("bundleVersionAndroid");
    private LoadBundleVersionFromWWW? loader;
    private GuiStyle? label;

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
        var w = Display.Width;
        var h = Display.Height;
        var p5 = ScreenPersentage.PersentToPX(5);
        var buttonWidth = ScreenPersentage.PersentToPX(40);
        var buttonHeight = ScreenPersentage.PersentToPX(15);
        Gui.Box(new Rect(0, 0, w, h), "");

        label ??= Gui.Skin.Label.Clone();
        label.FontSize = Gui.Skin.Label.FontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = true;
        Gui.Label(new Rect(p5, p5, w - 2 * p5, h - buttonHeight - 3 * p5), StateText, label);
        if (State is BundleVersionState.LATEST or BundleVersionState.OLD)
        {
            // Numbers only: they read the same in every language.
            var numbers = State == BundleVersionState.OLD ? VersionControll.BundleVersion + " < " + loader!.BundleVersion : VersionControll.BundleVersion;
            Gui.Label(new Rect(p5, h - buttonHeight - 3 * p5, w - 2 * p5, 2 * p5), numbers, label);
        }

        if (State == BundleVersionState.OLD
            && ZeltoGUIStatic.ButtonShowStates(new Rect(0, h - buttonHeight, buttonWidth, buttonHeight), texts.GetByKey(LE_XML_bundleVersionAndroid.UPDATE), TextAnchor.MiddleCenter, false) == ZeltoGUIStatic.EnButtonState.UP_ON_DOWN_RECT)
        {
            AppInfo.OpenUrl(LoadBundleVersionFromWWW_Settings.StoreUrl);
        }
        if (ZeltoGUIStatic.ButtonShowStates(new Rect(w - buttonWidth, h - buttonHeight, buttonWidth, buttonHeight), texts.GetByKey(LE_XML_bundleVersionAndroid.PLAY), TextAnchor.MiddleCenter, false) == ZeltoGUIStatic.EnButtonState.UP_ON_DOWN_RECT)
        {
            SceneLoader.LoadScene(NextScene);
        }
    }
}

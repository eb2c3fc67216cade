/*
 * Covers the localiser from its parser up to the language a player picks. Parser tests register
 * XML text as an asset of a running host and read it back as a dictionary, while the list tests
 * drive GUIClass with wheel, touch, click and key input at pixel positions. The language tests
 * start several hosts one after another on one data folder, which is how a stored choice or scroll
 * offset passes from one run to the next. The UI culture, the localiser's language folder and
 * ListHolder.Count are static state, so tests that depend on a given value set it themselves.
 */
namespace Game.Tests.Localisation;

using System.Globalization;
using System.Text;
using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Resources;
using Engine.Settings;
using Game.Localisation;
using Game.Localisation.NS_Localizator;
using Game.Scenes;
using Game.Tests.Support;

public sealed class XmlLocalizatorTests : IDisposable
{
    /// <summary>
    /// Kept because some tests replace the UI culture, which would otherwise carry over into later
    /// tests.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentUICulture;
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case has its own folder, shared by the
    /// hosts it starts. Settings stored by one host can therefore be read by the next.
    /// </summary>
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("vessa-xml-").FullName;

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = _culture;
        // A file that is still held open leaves the temporary folder behind instead of failing a
        // test that has already passed.
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A run with the given test files under the localiser's folder; no language option unless asked.</summary>
    private HeadlessHost Run(string startScene = "empty", SystemLanguage? option = null, params (string Path, string Text)[] files)
    {
        var game = new TestGame()
            .With("Tests/empty", () => new SceneObject("Empty"))
            .With("Tests/list", () => new SceneObject("List").Add<ListHolder>())
            .WithAssets(a =>
            {
                // The path is relative to the localiser's folder, so it has to include the
                // language folder, such as "en/".
                foreach (var (path, text) in files) a.Register(ReadFromXMLToDictionary.ResourceFolder + path, () => new TextAsset(path, Encoding.UTF8.GetBytes(text)));
            });
        var host = new HeadlessHost(game, new EngineOptions { DataFolder = _dataFolder, StartScene = startScene, Language = option });
        // One frame has already run when the caller gets the host.
        host.RunFrame();
        return host;
    }

    /// <summary>
    /// Registers the text under the language folder in force at this moment and then reads it by
    /// the same name "t". The host must be running, because its asset library holds the text.
    /// </summary>
    private static Dictionary<string, string> Parse(HeadlessHost host, string text)
    {
        var reader = new ReadFromXMLToDictionary("t");
        host.Runtime.Assets.Register(ReadFromXMLToDictionary.ResourceFolder + ReadFromXMLToDictionary.LanguargeFolder + "t", () => new TextAsset("t", Encoding.UTF8.GetBytes(text)));
        reader.Read();
        return reader.dictionaryFromXML;
    }

    /// <summary>
    /// The expected string lists key=text pairs in document order. Surrounding spaces are trimmed
    /// and attributes dropped, but "&amp;amp;" stays undecoded. The XML declaration gives the key
    /// "?xml", a self-closing element keeps its slash as "e/", and an element cut off before its
    /// closing tag, like B, yields no entry.
    /// </summary>
    [Theory]
    [InlineData("<root> <PLAY> Play </PLAY> </root>", "root=|PLAY=Play")]
    [InlineData("<a x='1'>text</a>", "a=text")]
    [InlineData("<a>x &amp; y</a>", "a=x &amp; y")]
    [InlineData("<?xml version=\"1.0\"?>\n<r>\n  <K>v</K>\n</r>", "?xml=|r=|K=v")]
    [InlineData("<r><A>one</A><B>tw", "r=|A=one")]
    [InlineData("<r><e/><A>a</A></r>", "r=|e/=|A=a")]
    public void XmlText_BecomesElementNameToText(string xml, string entries)
    {
        using var host = Run();
        var dic = Parse(host, xml);
        Assert.Equal(entries, string.Join("|", dic.Select(e => e.Key + "=" + e.Value)));
    }

    [Fact]
    public void DuplicateElement_IsReported_TheFirstTextStays_AbsentKeysAndFilesAreReported()
    {
        using var host = Run();
        var dic = Parse(host, "<r><PLAY>first</PLAY><PLAY>second</PLAY></r>");
        Assert.Equal("first", dic["PLAY"]);
        Assert.True(host.Log.Contains("Already contains kay: PLAY"));

        // Filling the dictionary by hand tests the lookup without the parser: a present key gives
        // its text, an absent one gives the marker "Key not found".
        var reader = new ReadFromXMLToDictionary("t");
        reader.dictionaryFromXML["PLAY"] = "Play";
        Assert.Equal("Play", reader.GetByKey(LE_XML_common.PLAY));
        Assert.Equal("Key not found", reader.GetByKey(LE_XML_common.CONTINUE));

        // An absent asset does not throw: the dictionary stays empty and the log names the full
        // path, language folder included.
        var missing = new ReadFromXMLToDictionary("nothing");
        missing.Read();
        Assert.Empty(missing.dictionaryFromXML);
        Assert.True(host.Log.Contains("textAsset == null  CP_Localizator/en/nothing"));
    }

    [Fact]
    public void ReadUntil_StopsAtTheNamedClosingTagOnly()
    {
        // Nesting is not counted. The inner </list> is the first closing tag with the given name,
        // so reading ends there and the item holding "c" is never reached.
        var reader = new TinyXmlReader("<list><item>a</item><list>b</list><item>c</item></list>");
        var names = new List<string>();
        while (reader.Read("list")) names.Add((reader.isOpeningTag ? "" : "/") + reader.tagName);
        Assert.Equal(new[] { "list", "item", "/item", "list" }, names);
    }

    [Theory]
    [InlineData("en/")]
    [InlineData("ru/")]
    public void GamesVersionCheckTexts_HaveEveryKey(string folder)
    {
        using var host = Run();
        // Set after Run, because starting a host chooses the language folder itself and would
        // overwrite an earlier value.
        ReadFromXMLToDictionary.LanguargeFolder = folder;
        var reader = new ReadFromXMLToDictionary("bundleVersionAndroid");
        reader.Read();
        // Walking the enum means a key added there fails this test until both language files have
        // its text.
        foreach (var key in Enum.GetValues<LE_XML_bundleVersionAndroid>()) Assert.NotEqual("Key not found", reader.GetByKey(key));
        Assert.Equal(folder == "ru/" ? "Обновить" : "Update", reader.GetByKey(LE_XML_bundleVersionAndroid.UPDATE));
        Assert.DoesNotContain(host.Log.Recent, e => e.Level == Engine.Diagnostics.LogLevel.Error);
    }

    /// <summary>A scene object holding a language list of a given length.</summary>
    private sealed class ListHolder : Component
    {
        /// <summary>
        /// Static because the scene factory creates the component without arguments. It keeps its
        /// value between tests, so a list test sets it before starting its host.
        /// </summary>
        public static int Count = 2;
        public GUIClass List { get; } = new();
        public List<int> Pressed { get; } = new();

        protected override void OnStarted()
        {
            // The captions and the handler are in place before IsDraw turns the list on, so no
            // frame draws it half prepared.
            List.ArrayOfLAnguarges = Enumerable.Range(0, Count).Select(i => "L" + i).ToArray();
            List.LanguargePressed += Pressed.Add;
            List.IsDraw = true;
        }
    }

    private static ListHolder Holder() => SceneObject.Find("List")!.Get<ListHolder>()!;

    private static void Wheel(HeadlessHost host, float notch, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            // One notch is sent per frame, so the list handles them as separate steps and not as
            // one large scroll.
            host.Scroll(notch);
            host.RunFrame();
        }
    }

    [Fact]
    public void ShortList_NeverScrolls_APressStoresTheOffsetAndNamesTheCaption()
    {
        ListHolder.Count = 2;
        using var host = Run("list");
        host.RunFrame();
        var list = Holder().List;
        Wheel(host, 1f, 3);
        Wheel(host, -1f, 3);
        Assert.Equal(0, list.ScrollOffset);
        // At 1280 x 720 a unit is 7.2 px: buttons 180 px high, 14 apart, the pair centred from y = 166.
        host.Click(640, 166 + 194 + 90);
        // The click lands at y = 166 + 194 + 90 = 450, the middle of the second button, hence
        // index 1.
        Assert.Equal(new[] { 1 }, Holder().Pressed);
        Assert.True(StoredSettings.HasKey(GUIClass.PPREF_scrollOffset));
    }

    [Fact]
    public void TallList_ScrollsOnlyWhileAnEdgeIsOffScreen_ByOneStepANotch()
    {
        ListHolder.Count = 10;
        using var host = Run("list");
        host.RunFrame();
        var list = Holder().List;
        // One step is 36 px, which is 5 units of 7.2 px at this window height.
        Assert.Equal(36f, list.ScrollPower);
        Wheel(host, 1f);
        Assert.Equal(36, list.ScrollOffset);
        // Total 1940 px, top at -610: the top edge comes down until it is on the screen, the last step overshooting.
        Wheel(host, 1f, 30);
        // After 16 steps the offset is 576 and the top is still at -34, so a 17th step is taken:
        // 17 x 36 = 612. The other 14 of the 31 notches change nothing.
        Assert.Equal(612, list.ScrollOffset);
        Wheel(host, -1f, 60);
        // At -576 the bottom edge is at -610 - 576 + 1940 = 754, still below the 720 px screen;
        // one more step brings it to 718 and scrolling stops. From 612 that takes 34 of the 60
        // notches.
        Assert.Equal(-612, list.ScrollOffset);
    }

    [Fact]
    public void TallList_FingerUpMovesTheListUp_AFarStoredOffsetSnapsBack_EscapeQuits()
    {
        ListHolder.Count = 10;
        // This host exists to write the offset into the shared data folder, and it is disposed
        // before the next one starts and reads it.
        using (var first = Run("empty"))
        {
            StoredSettings.SetInt(GUIClass.PPREF_scrollOffset, 2000);
        }
        using var host = Run("list");
        host.RunFrames(2);
        var list = Holder().List;
        // An offset of 2000 would put the list's top at 1390, below the screen. The list goes back
        // to 0, not to the nearest scroll limit.
        Assert.Equal(0, list.ScrollOffset);
        host.TouchDown(0, 640, 400);
        host.RunFrame();
        // Screen y grows downwards, so going from 400 to 380 is an upward drag and makes the
        // offset negative.
        host.TouchMove(0, 640, 380);
        host.RunFrame();
        Assert.True(list.ScrollOffset < 0);
        host.TouchUp(0);
        Assert.False(host.QuitRequested);
        host.TapKey(Key.Escape);
        host.RunFrame();
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void MissingButtonPictures_AreReported_TheListStillDraws()
    {
        ListHolder.Count = 1;
        // The factory returns null for one picture, which imitates a missing resource. The
        // btNormal check below shows that the report names the failing picture and not its
        // neighbour.
        var game = new TestGame().With("Tests/list", () => new SceneObject("List").Add<ListHolder>())
            .WithAssets(a => a.Register<Texture>(GUIClass.ImagesPath + "btHover", () => null!));
        using var host = new HeadlessHost(game, new EngineOptions { DataFolder = _dataFolder, StartScene = "list", Language = SystemLanguage.English });
        host.RunFrames(2);
        Assert.True(host.Log.Contains("Can't load gui-texture from PLUGIN_RESOURCES_FOLDER/LocalizatorPC/Images/btHover. Plugin *LocalizationPC*. Class *GUIClass*. "));
        Assert.False(host.Log.Contains("btNormal. Plugin"));
        Assert.Contains(host.Drawn.Overlay, o => o.Text == "L0");
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, false)]
    [InlineData(PlatformKind.Android, true)]
    public void LanguageChoice_Escape_StepsBackOnADesktop_AndLeavesTheAppOnAPhone(PlatformKind platform, bool quits)
    {
        // No language option is given; the two cases differ in the platform alone. Frames are run
        // before and after the key so that scene changes can complete.
        using var host = new HeadlessHost(new TestGame(),
            new EngineOptions { DataFolder = _dataFolder, StartScene = SelectLanguargeScene.Path, Platform = platform });
        host.RunFrames(3);
        host.TapKey(Key.Escape);
        host.RunFrames(3);
        Assert.Equal(quits, host.QuitRequested);
        if (!quits) Assert.Equal("genreSeletion", host.Runtime.Scenes.Active?.Name);
    }

    [Fact]
    public void ChosenLanguage_OverridesTheSystemLanguage_AcrossRuns_AndTheOptionOverridesBoth()
    {
        // With a fixed culture, a run without a language option starts in English on any machine.
        CultureInfo.CurrentUICulture = new CultureInfo("en-US");
        using (var host = Run(GenreSelectionScene.Path))
        {
            Assert.Equal("Play", LocalizationServ.common.PLAY);
            // The open button sits in the top right corner of the gender selection.
            host.Click(1280 - 24 - 110, 24 + 32);
            host.RunFrames(3);
            Assert.Equal(SelectLanguargeScene.Name, host.Runtime.Scenes.Active?.Name);
            host.RunFrames(2);
            // The second button of the two-button list is Russian; the y position is the same 450
            // as in the short list test.
            host.Click(640, 166 + 194 + 90);
            host.RunFrames(3);
            Assert.Equal("genreSeletion", host.Runtime.Scenes.Active?.Name);
            Assert.Equal("Играть", LocalizationServ.common.PLAY);
            Assert.Equal(SystemLanguage.Russian, Language.I.HudLanguage);
            Assert.Equal("ru/", ReadFromXMLToDictionary.LanguargeFolder);
            // The choice changes the game's texts but not the reported system language.
            Assert.Equal(SystemLanguage.English, AppInfo.SystemLanguage);
        }
        using (var again = Run())
        {
            Assert.Equal("Играть", LocalizationServ.common.PLAY);
            Assert.Equal("ru/", ReadFromXMLToDictionary.LanguargeFolder);
            Assert.Equal(SystemLanguage.Russian, Language.I.HudLanguage);
        }
        using (var overridden = Run(option: SystemLanguage.English))
        {
            Assert.Equal("Play", LocalizationServ.common.PLAY);
            Assert.Equal("en/", ReadFromXMLToDictionary.LanguargeFolder);
            // The option wins for this run without erasing the stored choice.
            Assert.Equal("Russian", StoredSettings.GetString(LanguageChoice.StoredKey));
        }
    }

    /// <summary>
    /// "2" is the case to watch: .NET's enum parsing accepts numbers as well as names, so a plain
    /// parse would take it as a language. Empty, numeric and unknown values all fall back to the
    /// system language, while Ukrainian is a valid name and selects the Russian texts.
    /// </summary>
    [Theory]
    [InlineData("", "Play")]
    [InlineData("2", "Play")]
    [InlineData("Klingon", "Play")]
    [InlineData("Ukrainian", "Играть")]
    public void StoredChoice_OnlyALanguageNameCounts(string stored, string play)
    {
        CultureInfo.CurrentUICulture = new CultureInfo("en-US");
        using (var host = Run())
        {
            StoredSettings.SetString(LanguageChoice.StoredKey, stored);
        }
        using var again = Run();
        Assert.Equal(play, LocalizationServ.common.PLAY);
    }
}

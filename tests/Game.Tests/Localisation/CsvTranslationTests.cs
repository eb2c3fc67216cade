/*
 * Follows a text from the device's language to the screen: Languages.FromCode names the language,
 * Language picks the column to read, CsvParserHelper turns that column into a dictionary and
 * LocalizationService passes it to Translator. A translation file has two leading lines, a header
 * with Key and 38 languages, then a row for each key, with commas between cells. Most tests build
 * such a file in memory and run inside a HeadlessHost, whose log shows what the parser reported.
 */
namespace Game.Tests.Localisation;

using System.Text;
using Engine.Application;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Resources;
using Game.Localisation;
using Game.Tests.Support;

public class CsvTranslationTests
{
    private static HeadlessHost Run(SystemLanguage language = SystemLanguage.English, string? dataFolder = null) =>
        new(new TestGame().With("Tests/empty", () => new SceneObject("Empty")), new EngineOptions { Language = language, StartScene = "empty", DataFolder = dataFolder });

    private static TextAsset Csv(string text) => new("t", Encoding.UTF8.GetBytes(text));

    /// <summary>A full file of 39 columns whose cell for each language is the language's name and the row's key.</summary>
    private static string File(params string[] keys)
    {
        // The header is at row index 2 and the first key at 3; the row numbers in the expected
        // messages rest on this.
        var lines = new List<string> { "title", "notes", "Key," + string.Join(",", Language.Columns) };
        lines.AddRange(keys.Select(k => k + "," + string.Join(",", Language.Columns.Select(l => l + "-" + k))));
        return string.Join("\n", lines);
    }

    [Fact]
    public void LanguageList_HasTheFortyThreeInOrder_AndTheFileColumnsAreThirtyEight()
    {
        Assert.Equal(43, Language.All.Count);
        Assert.Equal(43, Language.All.Distinct().Count());
        Assert.Equal(SystemLanguage.Afrikaans, Language.All[0]);
        Assert.Equal(SystemLanguage.Vietnamese, Language.All[39]);
        Assert.Equal(new[] { SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.Unknown }, Language.All.Skip(40));
        Assert.Equal(38, Language.Columns.Count);
        // The constant counts the key column as well: 38 languages and one key make 39.
        Assert.Equal(CsvParserHelper.RowsCountConstant, Language.Columns.Count + 1);
    }

    /// <summary>
    /// Languages without a column of their own fall back on another: Hebrew on Hungarian, plain
    /// Chinese on the simplified one, and Faroese, SerboCroatian and Unknown on English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Hebrew, SystemLanguage.Hungarian)]
    [InlineData(SystemLanguage.Chinese, SystemLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseTraditional, SystemLanguage.ChineseTraditional)]
    [InlineData(SystemLanguage.Faroese, SystemLanguage.English)]
    [InlineData(SystemLanguage.SerboCroatian, SystemLanguage.English)]
    [InlineData(SystemLanguage.Unknown, SystemLanguage.English)]
    [InlineData(SystemLanguage.Russian, SystemLanguage.Russian)]
    public void DeviceLanguage_ReadsItsFallbackColumn(SystemLanguage device, SystemLanguage column)
    {
        using var host = Run(device);
        Assert.Equal(device, Language.I.SystemLang);
        Assert.Equal(column, Language.I.HudLanguage);
        Assert.True(LocalizationService.I.TrySetupTranslation(Csv(File("FullText")), Language.I.HudLanguage));
        Assert.Equal(column + "-FullText", Translator.I[TransKeys.FullText]);
        // The fallback also applies to a language set by hand, while SystemLang keeps the device's
        // own.
        Language.I.SetHudLanguage(SystemLanguage.Hebrew);
        Assert.Equal(SystemLanguage.Hungarian, Language.I.HudLanguage);
        Assert.Equal(device, Language.I.SystemLang);
    }

    /// <summary>
    /// Reads the game's own file once for each column, so a language added to the list without a
    /// text fails here. The full Russian sentence also shows a shifted column or a wrong encoding.
    /// </summary>
    [Fact]
    public void GamesFile_GivesTheBannerTextInEveryColumn()
    {
        using var host = Run();
        var asset = Assets.Load<TextAsset>(LocalizationService.StoreBannerCsvPath);
        foreach (var lang in Language.Columns)
        {
            var dic = CsvParserHelper.ParseLocalizationCsv(asset, lang.ToString());
            Assert.NotNull(dic);
            Assert.False(string.IsNullOrWhiteSpace(dic![TransKeys.FullText]), lang.ToString());
        }
        Assert.Equal("Попробуйте нашу другую игру! Нажмите чтобы открыть её в магазине.", CsvParserHelper.ParseLocalizationCsv(asset, "Russian")![TransKeys.FullText]);
        Assert.DoesNotContain(host.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void CommaInsideAText_SplitsIt_IsReported_AndTheRowIsStillStoredShifted()
    {
        using var host = Run();
        // The comma makes one cell into two, so the later cells of the row move one column on.
        // English keeps "Hello" and Estonian, the next column, gets " world" with its leading
        // space.
        var text = File("A").Replace("English-A", "Hello, world", StringComparison.Ordinal);
        var dic = CsvParserHelper.ParseLocalizationCsv(Csv(text), "English")!;
        Assert.Equal("Hello", dic["A"]);
        Assert.Equal(" world", CsvParserHelper.ParseLocalizationCsv(Csv(text), "Estonian")!["A"]);
        Assert.True(host.Log.Contains("ERROR CRITICAL looks like text contains chars used by csv as delimiter (or you just have empty cells in the end). rowIndex=3"));
    }

    [Fact]
    public void CarriageReturnLineEnds_ParseLikeLineFeeds()
    {
        using var host = Run();
        var lf = CsvParserHelper.ParseLocalizationCsv(Csv(File("A", "B")), "Russian")!;
        // A closing line end is added as well, so an empty last line must give neither an entry
        // nor an error.
        var crlf = CsvParserHelper.ParseLocalizationCsv(Csv(File("A", "B").Replace("\n", "\r\n", StringComparison.Ordinal) + "\r\n"), "Russian")!;
        Assert.Equal(lf, crlf);
        Assert.Equal("Russian-B", crlf["B"]);
        Assert.DoesNotContain(host.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void EmptyCell_IsReportedAndSkipped_ItsKeyShowsWithTheMark_ADuplicateKeyReplaces()
    {
        using var host = Run();
        var columns = Language.Columns.ToList();
        var cells = columns.Select(l => l == SystemLanguage.Bulgarian ? "" : "x").ToArray();
        // Adds two rows after FullText at index 3: Title at 4, with its Bulgarian cell empty, and
        // a second FullText at 5, whose text has to win.
        var text = File("FullText") + "\nTitle," + string.Join(",", cells) + "\nFullText," + string.Join(",", columns.Select(_ => "again"));
        Assert.True(LocalizationService.I.TrySetupTranslation(Csv(text), SystemLanguage.Bulgarian));
        // The parser left the key out, so Translator gives the key itself with "!" in front.
        Assert.Equal("!Title", Translator.I["Title"]);
        Assert.Equal("again", Translator.I[TransKeys.FullText]);
        // IndexOf counts the languages from 0, while the file has the key in front, hence the 1
        // added.
        Assert.True(host.Log.Contains($"ERROR key or translation is empty, languageIndexInCsv={columns.IndexOf(SystemLanguage.Bulgarian) + 1}, language=Bulgarian, rowIndex=4,  key=|Title|, translation=||"));
    }

    [Fact]
    public void RowTooShortForTheColumn_IsReportedAndSkipped()
    {
        using var host = Run();
        // Row B ends after its first language, long before the Vietnamese column. Row A still has
        // to be stored, so one bad row does not spoil the file.
        var dic = CsvParserHelper.ParseLocalizationCsv(Csv(File("A") + "\nB,only"), "Vietnamese")!;
        Assert.Equal(new[] { "A" }, dic.Keys);
        Assert.True(host.Log.Contains("rowIndex=4,  key=|B|, translation=||"));
    }

    /// <summary>
    /// The three files fail in different ways: no row after the header, no column for the language,
    /// and no asset at all.
    /// </summary>
    [Theory]
    [InlineData("title\nnotes\nKey,English", "ERROR rowsFullStrings.Length<2")]
    [InlineData("title\nnotes\nKey,English\nA,a", "ERROR language not found: Hebrew")]
    [InlineData(null, "ERROR csvTextAsset == null")]
    public void FileThatGivesNothing_IsReported_AndTheTranslatorKeepsWhatItHad(string? text, string error)
    {
        using var host = Run();
        Assert.Equal("!FullText", Translator.I[TransKeys.FullText]);
        // A good file is loaded first, so the last line can show that a failed load leaves the
        // earlier texts in place.
        Assert.True(LocalizationService.I.TrySetupTranslation(Csv(File("FullText")), SystemLanguage.English));
        // Hebrew goes straight to the service, past the fallback in Language, so the parser looks
        // for a Hebrew column.
        Assert.False(LocalizationService.I.TrySetupTranslation(text is null ? null : Csv(text), SystemLanguage.Hebrew));
        Assert.True(host.Log.Contains(error, LogLevel.Error));
        Assert.True(host.Log.Contains("ERROR failed TrySetupTranslation() with result == null. ", LogLevel.Error));
        Assert.Equal("English-FullText", Translator.I[TransKeys.FullText]);
    }

    /// <summary>
    /// Codes come with "-" or "_" and may carry an encoding, which is ignored. For Chinese the
    /// script or region decides: CN gives simplified, TW traditional, and a bare "zh" stays
    /// Chinese. A code that is not known gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("hr", SystemLanguage.SerboCroatian)]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("xx", SystemLanguage.Unknown)]
    public void DeviceCodes_NameTheirLanguages(string code, SystemLanguage language) =>
        Assert.Equal(language, Languages.FromCode(code));
}

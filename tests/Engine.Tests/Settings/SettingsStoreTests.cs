/*
 * Checks the settings store against real files in a temporary folder: typed reads, exact round
 * trips, interrupted saves, damaged content and folders that cannot be written. The usual path is
 * to set values, save them, and open a second store on the same folder, which stands for a restart
 * of the program. Stores share one log, so a test can also count the errors that were reported.
 * The last test goes through StoredSettings and a running host instead of a store of its own.
 */
namespace Engine.Tests.Settings;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Settings;
using Engine.Tests.Support;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogBook _log = new() { WriteToConsole = false };

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Builds a new store that reads the folder afresh, so its values come from disk and not from
    /// an earlier store's memory.
    /// </summary>
    private SettingsStore Open() => new(_folder.Path, _log);

    private string SettingsFile => _folder.File(SettingsStore.FileName);

    [Fact]
    public void Values_SetReadAndDeleted_AreTypedAndFallBackOtherwise()
    {
        var store = Open();
        store.SetInt("lives", 3);
        store.SetFloat("volume", 0.75f);
        store.SetString("name", "Ada");

        Assert.Equal(3, store.GetInt("lives"));
        Assert.Equal(0.75f, store.GetFloat("volume"));
        Assert.Equal("Ada", store.GetString("name"));
        // A stored value is not converted to another type: asking for the float 0.75 as an int
        // gives the fallback -1, not 0.
        Assert.Equal(-1, store.GetInt("volume", -1));
        Assert.Equal(9f, store.GetFloat("lives", 9f));
        Assert.Equal("none", store.GetString("missing", "none"));
        Assert.True(store.HasKey("lives"));

        store.DeleteKey("lives");
        Assert.False(store.HasKey("lives"));
        Assert.Equal(0, store.GetInt("lives"));

        store.DeleteAll();
        Assert.Equal(0, store.Count);
        Assert.False(store.HasKey("name"));
    }

    [Fact]
    public void Values_AfterARestart_AreTheSameToTheBit()
    {
        var store = Open();
        store.SetInt("min", int.MinValue);
        store.SetFloat("tenth", 0.1f);
        // The smallest positive float turns into 0 if the written text loses precision, and 0.1f
        // comes back different if it is rounded too far.
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("big", float.MaxValue);
        store.SetString("text", "Привет \"quoted\"\nline\\two");
        store.SetString("empty", "");
        store.SetInt("deleted", 1);
        // The key must reach the file once, so that the second save has to take it out again.
        store.Save();
        store.DeleteKey("deleted");
        store.Save();

        var again = Open();

        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(0.1f, again.GetFloat("tenth"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, again.GetFloat("big"));
        Assert.Equal("Привет \"quoted\"\nline\\two", again.GetString("text"));
        Assert.True(again.HasKey("empty"));
        Assert.False(again.HasKey("deleted"));
        // Seven keys were set and one deleted, so six are left.
        Assert.Equal(6, again.Count);
    }

    [Fact]
    public void Save_ProcessDiesAfterTheTempFileIsWritten_PreviousFileStaysReadable()
    {
        var store = Open();
        store.SetInt("level", 1);
        store.Save();

        store.SetInt("level", 2);
        // Throwing from this hook stops Save when the temp file is complete but has not yet
        // replaced the settings file.
        store.AfterTempWritten = () => throw new InvalidOperationException("process died");
        Assert.Throws<InvalidOperationException>(() => store.Save());

        Assert.True(File.Exists(SettingsFile + ".tmp"));
        var after = Open();
        Assert.Equal(1, after.GetInt("level"));
        // The temp file left behind is no sign of damage, so opening the store must not log an
        // error.
        Assert.DoesNotContain(_log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Open_LeftoverTempFile_IsIgnoredAndReplacedByTheNextSave()
    {
        File.WriteAllText(SettingsFile, """{ "level": { "type": "int", "value": 4 } }""");
        // The temp file holds 99 and the real one 4, so the value read shows which file was used.
        File.WriteAllText(SettingsFile + ".tmp", """{ "level": { "type": "int", "value": 99 } }""");

        var store = Open();
        Assert.Equal(4, store.GetInt("level"));
        store.SetInt("level", 5);
        store.Save();

        // The save writes over the old temp file and then moves it into place, so none remains.
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        Assert.Equal(5, Open().GetInt("level"));
    }

    /// <summary>
    /// The cases are an empty file, JSON cut off in the middle, plain text, valid JSON whose root
    /// is not an object (an array and null), and an object that names the same key twice.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"level\": { \"type\": \"int\", \"val")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{ \"a\": { \"type\": \"int\", \"value\": 1 }, \"a\": { \"type\": \"int\", \"value\": 2 } }")]
    public void Open_DamagedFile_IsLoggedKeptAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(SettingsFile, content);

        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.Contains(_log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("damaged", StringComparison.Ordinal));
        // The name of the copy has a varying end, so it is searched by pattern; exactly one may
        // exist, with the content unchanged.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, SettingsStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The damaged file is moved away, not copied, which leaves the name free for the next
        // save.
        Assert.False(File.Exists(SettingsFile));

        store.SetInt("level", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("level"));
    }

    /// <summary>
    /// Each case spoils one entry in its own way: not an object, no value, text or a fraction for
    /// an int, a number above the int limit of 2147483647, a float given as a JSON number or as
    /// text that does not parse, an unknown type, and a type that is not text. Floats are valid
    /// only as quoted text, as "0.25" is in the wing entry.
    /// </summary>
    [Theory]
    [InlineData("4")]
    [InlineData("{ \"type\": \"int\" }")]
    [InlineData("{ \"type\": \"int\", \"value\": \"four\" }")]
    [InlineData("{ \"type\": \"int\", \"value\": 4.5 }")]
    [InlineData("{ \"type\": \"int\", \"value\": 9999999999 }")]
    [InlineData("{ \"type\": \"float\", \"value\": 4 }")]
    [InlineData("{ \"type\": \"float\", \"value\": \"x\" }")]
    [InlineData("{ \"type\": \"bool\", \"value\": true }")]
    [InlineData("{ \"type\": 7, \"value\": 4 }")]
    public void Open_OneBadValue_KeepsTheOthersAndLogsWhichFellBack(string level)
    {
        // The bad entry stands between two good ones, so reading has to carry on after it. With
        // two dollar signs only double braces are filled in, and the single ones stay JSON.
        var content = $$"""{ "playerName": { "type": "string", "value": "Mira" }, "level": {{level}}, "wing": { "type": "float", "value": "0.25" } }""";
        File.WriteAllText(SettingsFile, content);

        var store = Open();

        Assert.Equal("Mira", store.GetString("playerName"));
        Assert.Equal(0.25f, store.GetFloat("wing"));
        Assert.False(store.HasKey("level"));
        Assert.Equal(7, store.GetInt("level", 7));
        var error = Assert.Single(_log.Recent, e => e.Level == LogLevel.Error);
        Assert.Contains("'level'", error.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("playerName", error.Text, StringComparison.Ordinal);
        // The file as found is kept for the player; the next save drops only the bad value.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_folder.Path, SettingsStore.FileName + ".damaged-*"))));
        store.Save();
        var again = Open();
        // Two entries are left after the save, playerName and wing.
        Assert.Equal(("Mira", 2), (again.GetString("playerName"), again.Count));
    }

    [Fact]
    public void Save_FolderCannotBeWritten_IsReportedOnceAndTheValuesStayInMemory()
    {
        // A file where the folder should be: no write can succeed, also for root.
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "");
        var store = new SettingsStore(Path.Combine(blocker, "data"), _log);

        // Fifty failing saves and a forced one must together give one error, while the last value,
        // 49, can still be read from memory.
        for (var i = 0; i < 50; i++)
        {
            store.SetInt("frames", i);
            store.Save();
        }
        store.Save(force: true);

        Assert.True(store.WriteFailed);
        Assert.Equal(49, store.GetInt("frames"));
        Assert.Single(_log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Save_FolderWritableAgain_WritesAtTheNextForcedSaveAndSaysSo()
    {
        var data = _folder.File("data");
        File.WriteAllText(data, "");
        var store = new SettingsStore(data, _log);
        store.SetInt("level", 3);
        store.Save();
        Assert.True(store.WriteFailed);

        // With the file gone nothing exists at this path, so the forced save also has to create
        // the folder.
        File.Delete(data);
        store.Save(force: true);

        Assert.False(store.WriteFailed);
        Assert.Equal(3, new SettingsStore(data, _log).GetInt("level"));
        Assert.Contains(_log.Recent, e => e.Text.Contains("written to", StringComparison.Ordinal) && e.Text.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public void StoredSettings_ChangedInAFrame_AreWrittenAtItsEnd()
    {
        // The host gets the test's own folder, so StoredSettings writes to the file that Open
        // reads below.
        using var host = TestHost.Start(new TestGame(("Tests/main", () => new SceneObject("o").Add<Probe>(p =>
            p.WhenFrame = _ => StoredSettings.SetInt("frames", StoredSettings.GetInt("frames") + 1)))), _folder.Path);

        host.RunFrames(3);

        Assert.False(host.Runtime.Settings.IsDirty);
        // Nothing here calls Save, and the host is still running, so the 3 on disk was written by
        // the frames and not at shutdown.
        Assert.Equal(3, Open().GetInt("frames"));
    }
}

namespace Game.Tests.Desktop;

using System.Text.Json;
using Game.Chat;
using StbImageSharp;

/// <summary>
/// In a virtual screen: a name typed as soon as the name entry shows, with an emoji in it, is the name the player joins
/// with; and emoji typed in the chat are drawn as themselves, not as the mark for a character no font has.
/// </summary>
public sealed class TypedGlyphsWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-glyphs-").FullName;
    private bool _passed;

    [Fact]
    public void NameTypedRightAfterThePick_JoinsWithIt_AndChatEmojiAreDrawnAsThemselves()
    {
        using var server = new OwnRoomServer();
        server.WriteSettings(_folder);
        // No click in the field: the keys go to it by themselves. Enter opens the chat in the world; one key a line, as
        // a key pressed twice within a frame counts once.
        var tour = Path.Combine(_folder, "glyphs.tour");
        File.WriteAllText(tour, """
            3 click 0.39 0.42
            8 type Kai🦊★
            9 key Enter
            11 key Enter
            12 screenshot empty
            12.3 type 🦊🚀🦊🚀
            12.8 screenshot emoji
            13.0 key Backspace
            13.1 key Backspace
            13.2 key Backspace
            13.3 key Backspace
            13.6 type ????
            14.1 screenshot marks
            14.3 quit
            """);

        var run = Launcher.Run(window: true, Timeout, "--tour", tour, "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        using (var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "settings.json"))))
        {
            Assert.Equal("Kai🦊★", stored.RootElement.GetProperty(GlobalLevelVars.PlayerNameKey).GetProperty("value").GetString());
        }
        var empty = Bright("empty");
        var emoji = Bright("emoji");
        var marks = Bright("marks");
        Assert.True(emoji.Count(b => b) > empty.Count(b => b) + 100, $"nothing drawn for the emoji (see {_folder})");
        Assert.True(marks.Count(b => b) > empty.Count(b => b) + 40, $"nothing drawn for the question marks (see {_folder})");
        var differ = emoji.Zip(marks).Count(p => p.First != p.Second);
        Assert.True(differ > 150, $"the emoji look like question marks: {differ} pixels differ (see {_folder})");
        _passed = true;
    }

    /// <summary>Which pixels of the start of the chat's input row are the text's white.</summary>
    private bool[] Bright(string name)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_folder, name + ".png")), ColorComponents.RedGreenBlue);
        var bright = new List<bool>();
        for (var y = image.Height - 100; y < image.Height - 10; y++)
        {
            for (var x = 0; x < 320; x++)
            {
                var i = (y * image.Width + x) * 3;
                bright.Add(image.Data[i] + image.Data[i + 1] + image.Data[i + 2] > 600);
            }
        }
        return bright.ToArray();
    }

    public void Dispose()
    {
        try
        {
            // A failed run keeps its screenshots and logs to look at.
            if (_passed) Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

namespace Game.Tests.Desktop;

using Game.Chat;
using StbImageSharp;

/// <summary>
/// The desktop tour in a virtual screen, keyboard and mouse only, from the start: each step it takes must change
/// what the screen shows, the name it typed is kept, and the game ends with the tour's last line.
/// </summary>
public sealed class DesktopTourWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-desktop-tour-").FullName;
    private bool _passed;

    [Fact]
    public void DesktopTour_WalksTurnsLooksFliesWavesAndChats_WithTheKeyboardAndMouse()
    {
        using var server = new OwnRoomServer();
        server.WriteSettings(_folder);
        var tour = Path.Combine(AppContext.BaseDirectory, "assets", "tours", "desktop.tour");

        var run = Launcher.Run(window: true, Timeout, "--tour", tour, "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains("Vessa ended (the tour ended)", File.ReadAllLines(Path.Combine(_folder, "vessa.log"))[^1], StringComparison.Ordinal);
        Assert.Equal(21, Directory.GetFiles(_folder, "d*.png").Length);
        Assert.Contains("\"Kai\"", File.ReadAllText(Path.Combine(_folder, "settings.json")), StringComparison.Ordinal);
        Assert.Contains(GlobalLevelVars.PlayerNameKey, File.ReadAllText(Path.Combine(_folder, "settings.json")), StringComparison.Ordinal);
        // Each of these moved the view or the player: the picture must change by more than the wings' beat.
        foreach (var (before, after) in new[]
        {
            ("d01-genreSeletion", "d02-genreMenu"), ("d05-world", "d06-walked"), ("d06-walked", "d07-turned"),
            ("d07-turned", "d08-looked"), ("d08-looked", "d09-lookedBack"), ("d11-falling", "d12-flyingForward"),
            ("d15-wingsHidden", "d16-chatOpen"), ("d19-chatClosed", "d20-help"),
        })
        {
            var change = Difference(before, after);
            Assert.True(change > 0.03, $"{before} to {after}: {change:0.000} of the pixels changed (see {_folder})");
        }
        _passed = true;
    }

    /// <summary>The share of pixels that differ clearly between two screenshots.</summary>
    private double Difference(string a, string b)
    {
        var x = Load(a);
        var y = Load(b);
        var changed = 0;
        for (var i = 0; i < x.Data.Length; i += 3)
        {
            var d = Math.Abs(x.Data[i] - y.Data[i]) + Math.Abs(x.Data[i + 1] - y.Data[i + 1]) + Math.Abs(x.Data[i + 2] - y.Data[i + 2]);
            if (d > 60) changed++;
        }
        return changed / (double)(x.Data.Length / 3);
    }

    private ImageResult Load(string name) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_folder, name + ".png")), ColorComponents.RedGreenBlue);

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

namespace Game.Tests.Desktop;

using System.Globalization;
using Game.Chat;
using Game.Platform;
using Plexon.Server;
using StbImageSharp;

/// <summary>
/// Two game processes in virtual screens meet in one room of a room server that this test runs: each screenshot
/// shows the other player's character in its chosen variant, and it disappears when its owner leaves.
/// </summary>
public sealed class TwoPlayersWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _root = Directory.CreateTempSubdirectory("vessa-two-").FullName;
    private string _folder = "";
    private bool _passed;

    [Fact]
    public async Task TwoCopies_EachScreenshotShowsTheOtherPlayer_UntilItLeaves()
    {
        // The tours run on the wall clock: a stalled frame shortens a walk, and the two may then stand where one
        // hides the other behind the screen's buttons or its own wings. A second meeting tells that apart from
        // copies that never see each other, which fails both.
        string? failure = null;
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            _folder = Path.Combine(_root, "attempt" + attempt);
            failure = await Meet();
            if (failure is null) break;
        }
        Assert.True(failure is null, failure);
        _passed = true;
    }

    /// <summary>One meeting of the two copies; what the screenshots lacked, or null.</summary>
    private async Task<string?> Meet()
    {
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = 0, ApplicationIds = [PlexonRoomConnection.ApplicationId], StatusIntervalSeconds = 0 };
        Assert.True(ServerHost.TryStart(settings, null, out var server));
        using var _ = server!;
        server!.StartBackground();

        // Max picks the man and stands still; Eva picks the woman later, walks well ahead of him (from her own spot of the
        // spawn square, out from behind his wings), turns round to face him with a drag of the right mouse button
        // (514 px at 0.35 degrees a pixel: half a turn however long the frames take) and says hello. Each looks for the other's colour, which its own character does not wear.
        // Generous times: a loaded machine takes longer over each scene load. Play is pressed twice in case the first
        // press came before the name entry showed.
        var max = Player("max", "Max", server.Port, 1, """
            3 click 0.39 0.42
            9 click 0.5 0.87
            11 click 0.5 0.87
            14 screenshot alone
            31 screenshot together
            32 quit
            """);
        var eva = Player("eva", "Eva", server.Port, 2, """
            15 click 0.6 0.42
            21 click 0.5 0.87
            23 click 0.5 0.87
            23.5 hold Up
            25 unhold Up
            25.2 mouse 1000 360
            25.3 down right
            25.6 mouse 743 360
            25.9 mouse 486 360
            26.2 up right
            27.5 click 1226 486
            27.9 type hello Max
            28.3 click 1172 666
            28.8 click 1172 666
            30 screenshot together
            39 screenshot alone
            39.5 quit
            """);
        var runs = await Task.WhenAll(new[] { max, eva }.Select(p => Task.Run(() => Launcher.Run(window: true, Timeout, p))));
        foreach (var run in runs) Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

        var maxAlone = Count(Shot("max", "alone"));
        var maxTogether = Count(Shot("max", "together"));
        var evaTogether = Count(Shot("eva", "together"));
        var evaAlone = Count(Shot("eva", "alone"));
        if (!(maxTogether.Pink > maxAlone.Pink + 80))
        {
            return $"pink pixels in Max's view: {maxAlone.Pink} alone, {maxTogether.Pink} with Eva (see {_folder})";
        }
        if (!(evaTogether.Blue > evaAlone.Blue + 80 && evaAlone.Blue < 40))
        {
            return $"blue pixels in Eva's view: {evaTogether.Blue} with Max, {evaAlone.Blue} after he left (see {_folder})";
        }
        // Eva's line reached Max.
        Assert.Contains("Chat lines received in this scene: 1,", File.ReadAllText(Path.Combine(_folder, "max", "vessa.log")), StringComparison.Ordinal);
        return null;
    }

    private string[] Player(string id, string name, int port, int seed, string tour)
    {
        var data = Path.Combine(_folder, id);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), $$"""
            {
              "{{PlexonRoomConnection.ServerAddressKey}}": { "type": "string", "value": "127.0.0.1" },
              "{{PlexonRoomConnection.ServerPortKey}}": { "type": "int", "value": {{port}} },
              "{{GlobalLevelVars.PlayerNameKey}}": { "type": "string", "value": "{{name}}" }
            }
            """);
        var tourFile = Path.Combine(data, "world.tour");
        File.WriteAllText(tourFile, tour + "\n");
        return ["--tour", tourFile, "--screenshots", data, "--data-dir", data, "--hidden", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--set", "worldKeys=1"];
    }

    private string Shot(string id, string name) => Path.Combine(_folder, id, name + ".png");

    private static (int Blue, int Pink) Count(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        int blue = 0, pink = 0;
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            float r = image.Data[i] / 255f, g = image.Data[i + 1] / 255f, b = image.Data[i + 2] / 255f;
            // The man's shirt: saturated blue with little red, over twice as much blue as green in any light (the sea, lit or
            // fogged, has about one and a half times); the woman's dress: red well above green, blue between.
            if (r < 0.3f && b > 0.45f && b > g + 0.3f && b > 1.85f * g) blue++;
            else if (r > 0.35f && r > g + 0.2f && b > g + 0.05f && r > b) pink++;
        }
        return (blue, pink);
    }

    public void Dispose()
    {
        try
        {
            // A failed run keeps its screenshots and logs to look at.
            if (_passed) Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/*
 * Starts the launcher as a separate process and judges it by what it leaves behind: exit code,
 * console output, screenshots and log. Each test writes its tour or settings into its own
 * temporary folder, which is also the data directory, and passes the options to Launcher.Run.
 * Starts that must be refused run without a window; those that draw need one. The signal test
 * starts the process itself, because it has to know the game's process id while the game is
 * running.
 */
namespace Game.Tests.Desktop;

using StbImageSharp;

/// <summary>The real launcher, as a player (or ./play) starts it.</summary>
public sealed class DesktopLauncherTests : IDisposable
{
    /// <summary>
    /// The limit for one launcher run. The signal test applies it twice, once to the start and once
    /// to the end.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit creates a new instance for every test case, so no two cases share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-desktop-").FullName;

    [Fact]
    public void Launcher_TourScreenshotAfterStart_ShowsSkyGroundAndBothFiguresOnTheirSides()
    {
        var tour = Path.Combine(_folder, "start.tour");
        // Each line is a time and an action. The screenshot's name becomes the file name
        // gender.png, and the quit follows 0.3 later.
        File.WriteAllText(tour, "4 screenshot gender\n4.3 quit\n");

        var run = Launcher.Run(window: true, Timeout,
            "--tour", tour, "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        var shot = Path.Combine(_folder, "gender.png");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains($"Screenshot written: {shot}", run.Output, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        int sky = 0, ground = 0, blueLeft = 0, blueRight = 0, pinkLeft = 0, pinkRight = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Rows are packed with three bytes a pixel: x = 2, y = 1 at width 1280 starts at
                // (1280 + 2) * 3 = 3846.
                var i = (y * image.Width + x) * 3;
                float r = image.Data[i] / 255f, g = image.Data[i + 1] / 255f, b = image.Data[i + 2] / 255f;
                var left = x < image.Width / 2;
                // The branches are tried in order and a pixel counts for one group at most. Sky
                // must match a fixed colour within 0.06 a channel; the other groups only compare
                // channels with each other, so shading does not push them out.
                if (Near(r, 0.53f) && Near(g, 0.75f) && Near(b, 0.92f)) sky++;
                else if (g > r + 0.15f && g > b + 0.15f) ground++;
                // Lit or in shade, the male figure keeps a low red and a blue well above green;
                // the sky and the pale cyan crystals do not.
                else if (r < 0.4f && b > r + 0.25f && b > g + 0.2f)
                {
                    if (left) blueLeft++;
                    else blueRight++;
                }
                else if (r > g + 0.15f && b > g + 0.05f && r > b)
                {
                    if (left) pinkLeft++;
                    else pinkRight++;
                }
            }
        }
        var pixels = image.Width * image.Height;
        // A twentieth of 1280 × 720 is 46,080 pixels.
        Assert.True(sky > pixels / 20, $"sky pixels: {sky}");
        Assert.True(ground > pixels / 20, $"ground pixels: {ground}");
        // The floor of 1500 proves that the figure is there; the factor of five proves its side
        // while allowing some stray pixels of like colour on the other.
        Assert.True(blueLeft > 1500 && blueLeft > 5 * blueRight, $"blue figure pixels: {blueLeft} left, {blueRight} right");
        Assert.True(pinkRight > 1500 && pinkRight > 5 * pinkLeft, $"pink figure pixels: {pinkLeft} left, {pinkRight} right");
    }

    [Fact]
    public void Launcher_Multisampling_SmoothsTheEdges_AndOffDrawsTheSamePicture()
    {
        var tour = Path.Combine(_folder, "msaa.tour");
        File.WriteAllText(tour, "4 screenshot gender\n4.3 quit\n");
        // Each run gets a folder named after its setting, so the second neither overwrites the
        // first picture nor reads its settings. The test does not create these folders; the
        // launcher has to.
        ImageResult Shot(string msaa)
        {
            var folder = Path.Combine(_folder, msaa);
            var run = Launcher.Run(window: true, Timeout,
                "--tour", tour, "--screenshots", folder, "--data-dir", folder, "--hidden", "--msaa", msaa);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
            return ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, "gender.png")), ColorComponents.RedGreenBlue);
        }

        var on = Shot("on");
        var off = Shot("off");

        // Where the picture without it steps hard between two pixels that differ a lot, the smoothed one mostly has a
        // third colour in between.
        int edges = 0, smoothed = 0;
        for (var y = 0; y < off.Height; y++)
        {
            for (var x = 1; x + 1 < off.Width; x++)
            {
                var i = (y * off.Width + x) * 3;
                for (var c = 0; c < 3; c++)
                {
                    // The same channel of the left neighbour, the pixel and the right neighbour.
                    // The x loop leaves out the first and last column, so both neighbours lie in
                    // the same row.
                    int a = off.Data[i - 3 + c], b = off.Data[i + c], d = off.Data[i + 3 + c];
                    // A hard edge has neighbours more than 64 apart and a middle within 4 of one
                    // of them: 200, 198, 60 counts. If the smoothed picture has 200, 130, 60
                    // there, its middle is 70 from both, more than 16, and counts as smoothed.
                    if (Math.Abs(a - d) <= 64 || Math.Min(Math.Abs(b - a), Math.Abs(b - d)) > 4) continue;
                    edges++;
                    int a2 = on.Data[i - 3 + c], b2 = on.Data[i + c], d2 = on.Data[i + 3 + c];
                    if (Math.Min(Math.Abs(b2 - a2), Math.Abs(b2 - d2)) > 16) smoothed++;
                    // One channel is enough; without this a pixel could count up to three times.
                    break;
                }
            }
        }
        // The minimum of 500 edges keeps a blank or flat picture from passing.
        Assert.True(edges > 500 && smoothed > edges / 10, $"{smoothed} of {edges} hard edges smoothed");
        // The same scene the same way up: only the edges differ.
        long difference = 0;
        for (var i = 0; i < on.Data.Length; i++) difference += Math.Abs(on.Data[i] - off.Data[i]);
        // The mean over all channel bytes stays small when only edges differ; a flipped or shifted
        // scene would raise it.
        Assert.True(difference / (double)on.Data.Length < 3, $"mean difference {difference / (double)on.Data.Length:0.00} colour levels");
    }

    /// <summary>
    /// Arguments, expected message and whether the usage text follows: it does for a bad option,
    /// not for a bad tour. The data is static while the folder belongs to the instance, so {dir}
    /// stands in until the test fills it in.
    /// </summary>
    public static TheoryData<string[], string, bool> RefusedStarts => new()
    {
        { new[] { "--bogus" }, "unknown option '--bogus'", true },
        { new[] { "--size", "tiny" }, "bad size 'tiny'", true },
        { new[] { "--msaa", "2" }, "--msaa takes on or off, not '2'", true },
        { new[] { "--tour", "{dir}/missing.tour" }, "Bad tour '{dir}/missing.tour'", false },
        { new[] { "--tour", "{dir}/bad.tour" }, "Tour line 2: unknown key 'Nope'", false },
    };

    [Theory]
    [MemberData(nameof(RefusedStarts))]
    public void Launcher_BadOptionOrTour_ExitsWithTwoAndSaysWhy(string[] args, string message, bool printsUsage)
    {
        File.WriteAllText(Path.Combine(_folder, "bad.tour"), "1 mouse 0.5 0.5\n2 key Nope\n");
        string InFolder(string s) => s.Replace("{dir}", _folder, StringComparison.Ordinal);

        // These end before any window opens, so no display is needed.
        var run = Launcher.Run(window: false, Timeout, [.. args.Select(InFolder), "--data-dir", _folder]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(InFolder(message), run.Output, StringComparison.Ordinal);
        // This piece of the usage text serves as the sign that the usage was printed.
        Assert.Equal(printsUsage, run.Output.Contains("--data-dir PATH", StringComparison.Ordinal));
    }

    [Fact]
    public void Launcher_Help_PrintsUsageWithTheScenesAndSettings_AndExitsWithZero()
    {
        var run = Launcher.Run(window: false, Timeout, "--help");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--tour FILE|default", run.Output, StringComparison.Ordinal);
        foreach (var name in new[] { "genreSeletion", "winds_replacement", "sceneLoader", "guiDemo", "physicsDemo", "statsHost", "realChat", "worldKeys", "desktopKeys" })
        {
            // The spaces around the name match a whole entry of the list, not a part of a longer
            // word.
            Assert.Contains("  " + name + " ", run.Output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Launcher_UnknownSetting_IsRefusedWithTheList()
    {
        // Differs from realChat only in case, so setting names are case-sensitive.
        var run = Launcher.Run(window: false, Timeout, "--set", "realchat=0", "--data-dir", _folder);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown setting 'realchat' (known: statsHost, realChat, worldKeys, desktopKeys", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Launcher_TourWithoutQuit_EndsAfterItsLastLine_AndTheLogSaysHow()
    {
        var tour = Path.Combine(_folder, "noquit.tour");
        // No quit line: the game has to end by itself after the action at 1.5, with exit code 0.
        File.WriteAllText(tour, "1 screenshot first\n1.5 mouse 0.5 0.5\n");

        var run = Launcher.Run(window: true, Timeout, "--tour", tour, "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.True(File.Exists(Path.Combine(_folder, "first.png")));
        var last = File.ReadAllLines(Path.Combine(_folder, "vessa.log"))[^1];
        Assert.Contains("Vessa ended (the tour ended): settings saved", last, StringComparison.Ordinal);
    }

    [Fact]
    public void Launcher_ScreenshotFolderThatCannotBeWritten_ExitsNonZeroBeforeTheWindowOpens()
    {
        // A plain file where a folder is needed: no directory can be created beneath it, whatever
        // the user's rights.
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");
        var tour = Path.Combine(_folder, "shot.tour");
        File.WriteAllText(tour, "1 screenshot first\n1.2 quit\n");

        var run = Launcher.Run(window: false, Timeout, "--tour", tour, "--screenshots", Path.Combine(blocker, "shots"), "--data-dir", _folder);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot be written", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// One case ends the game outside the world, the other from inside a room, where the log must
    /// also say that the room was left.
    /// </summary>
    [Theory]
    [InlineData("TERM", false, "settings saved, connections closed.")]
    [InlineData("INT", true, "settings saved, room left, connections closed.")]
    public async Task Launcher_Signal_EndsTheGameCleanly_SettingsSavedAndTheLogSaysSo(string signal, bool inWorld, string end)
    {
        if (inWorld)
        {
            // A room service of its own in the game's process, on a port nobody else on the machine uses.
            using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            // Binding to port 0 makes the system pick a free port. The probe is closed before the
            // game starts, since otherwise the port would still be taken.
            var port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            probe.Close();
            File.WriteAllText(Path.Combine(_folder, "settings.json"), $$"""{ "{{Game.Platform.PlexonRoomConnection.ServerPortKey}}": { "type": "int", "value": {{port}} } }""");
        }
        // xvfb-run stands between: the shell inside it tells the game's process id.
        var pidFile = Path.Combine(_folder, "pid");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var scene = inWorld ? "--scene winds_replacement" : "";
        // exec, not "&": a shell's background job starts with SIGINT ignored.
        var script = $"echo $$ > '{pidFile}'; exec '{dotnet}' '{Launcher.Dll}' {scene} --data-dir '{_folder}' --hidden --set statsHost={Support.QuietStatistics.Host}";
        var start = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Launcher.NeedsVirtualDisplay)
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", script }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "sh";
            foreach (var a in new[] { "-c", script }) start.ArgumentList.Add(a);
        }
        using var wrapper = System.Diagnostics.Process.Start(start)!;
        // Reading starts before the wait, so the game cannot block on a full output pipe.
        var output = wrapper.StandardOutput.ReadToEndAsync();
        var log = Path.Combine(_folder, "vessa.log");
        var deadline = DateTime.UtcNow + Timeout;
        // The log opens with the window; in the world, wait until the player is in a room.
        while (DateTime.UtcNow < deadline && !(File.Exists(pidFile) && File.Exists(log) && (!inWorld || ReadShared(log).Contains(" joined;", StringComparison.Ordinal))))
        {
            await Task.Delay(100);
        }
        // The pid file and the first log entries show up early in a run, so the game gets two more
        // seconds before the signal.
        await Task.Delay(2000);
        var pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();

        // Waits for the wrapper, which ends after the game inside it. Only then is the last log
        // line final.
        Assert.True(wrapper.WaitForExit(Timeout), "the game did not end after the signal");
        var lines = File.ReadAllLines(log);
        Assert.True(lines[^1].Contains($"Vessa ended (SIG{signal}): {end}", StringComparison.Ordinal), string.Join("\n", lines) + await output);
    }

    /// <summary>
    /// Shares the file for writing and deleting, so the log can be read while the game still has it
    /// open.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.06f;

    /// <summary>
    /// A folder that cannot be removed because of an IOException is left behind and does not fail
    /// the test; other exceptions still come through.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

namespace Game.Tests.Story;

using Game.Tests.Desktop;
using StbImageSharp;

/// <summary>The two story scenes in the real window, walked by their tours, and reached from the start by clicks.</summary>
public sealed class StoryWindowTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each case, so the English and
    /// Russian runs do not see each other's screenshots or log.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-story-").FullName;

    private static string TourFile(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "tours", name);

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void StoryFloors_Window_TourOverFourPlates_ShowsAPassageOnEach(string language)
    {
        var run = Launcher.Run(window: true, TimeSpan.FromSeconds(90),
            "--scene", "storyFloors", "--language", language, "--tour", TourFile("storyFloors.tour"), "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        // Checked before the files are opened, so a failed launch reports its output instead of a
        // missing screenshot.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        foreach (var shot in new[] { "story_01_first_plate", "story_02_second_plate", "story_03_third_plate", "story_04_fourth_plate" })
        {
            // Near-white pixels stand for the text: each channel must exceed 0.93, which means a
            // byte of 238 or more. Only rows 70 to 589 are counted.
            var text = Count(Path.Combine(_folder, shot + ".png"), (r, g, b) => r > 0.93f && g > 0.93f && b > 0.93f, top: 70, bottom: 590);
            Assert.True(text > 4000, $"{shot}: {text} text pixels in the panel");
        }
        var log = File.ReadAllText(Path.Combine(_folder, "vessa.log"));
        // One such log line is expected for each of the four plates; more are accepted, and the
        // whole log is the failure message.
        Assert.True(CountOf(log, "other.gameObject.tag == Player  Player") >= 4, log);
    }

    [Fact]
    public void SkyPath_Window_TourShowsPlatformsAheadAllTheWay()
    {
        var run = Launcher.Run(window: true, TimeSpan.FromSeconds(60),
            "--scene", "skyPath", "--tour", TourFile("skyPath.tour"), "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        foreach (var shot in new[] { "sky_01_start", "sky_02_second_platform", "sky_04_turned_to_the_side_step" })
        {
            var platform = Count(Path.Combine(_folder, shot + ".png"), PlatformTop, top: 0, bottom: 720);
            Assert.True(platform > 40_000, $"{shot}: {platform} platform pixels");
        }
        Assert.DoesNotContain("ReturnFromVoid", File.ReadAllText(Path.Combine(_folder, "vessa.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void FromTheStart_ByClicksOnly_TheMapLeadsToTheStoryFloors_WhoseMenuLeadsBack_AndOnToTheSkyPath()
    {
        var run = Launcher.Run(window: true, TimeSpan.FromSeconds(120),
            "--tour", TourFile("hub.tour"), "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        foreach (var shot in new[] { "hub_02_map", "hub_07_backOnMap" })
        {
            var grass = Count(Path.Combine(_folder, shot + ".png"), (r, g, b) => g > r + 0.1f && g > b + 0.1f, top: 0, bottom: 580);
            Assert.True(grass > 300_000, $"{shot}: {grass} grass pixels");
        }
        foreach (var shot in new[] { "hub_03_storyFloors", "hub_04_secondPlate", "hub_05_thirdPlate" })
        {
            var text = Count(Path.Combine(_folder, shot + ".png"), (r, g, b) => r > 0.93f && g > 0.93f && b > 0.93f, top: 70, bottom: 590);
            Assert.True(text > 4000, $"{shot}: {text} text pixels in the panel");
        }
        var platform = Count(Path.Combine(_folder, "hub_09_skyPathNextPlatform.png"), PlatformTop, top: 0, bottom: 720);
        Assert.True(platform > 40_000, $"{platform} platform pixels on the sky path");
        var log = File.ReadAllText(Path.Combine(_folder, "vessa.log"));
        Assert.True(CountOf(log, "other.gameObject.tag == Player  Player") >= 3, log);
    }

    /// <summary>The lit top of a sky-path platform, of either hue: blue, or teal with green and blue alike.</summary>
    private static bool PlatformTop(float r, float g, float b) =>
        r < 0.45f && ((b > 0.8f && g is > 0.5f and < 0.75f) || (g > 0.6f && b > 0.55f && MathF.Abs(g - b) < 0.12f));

    /// <summary>
    /// Counts occurrences that do not overlap, since the search resumes after the whole match: "aa"
    /// is found twice in "aaaa". The part must not be empty, because its length is what moves the
    /// search forward.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Counts the pixels that match in the rows from top up to but not including bottom, over the
    /// full width. A bottom beyond the image is cut to its height.
    /// </summary>
    private static int Count(string file, Func<float, float, float, bool> match, int top, int bottom)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        var n = 0;
        for (var y = top; y < Math.Min(bottom, image.Height); y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // The image is decoded to three bytes a pixel, row after row: at width 1280, pixel
                // (2, 1) starts at byte (1280 + 2) * 3 = 3846.
                var i = (y * image.Width + x) * 3;
                if (match(image.Data[i] / 255f, image.Data[i + 1] / 255f, image.Data[i + 2] / 255f)) n++;
            }
        }
        return n;
    }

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

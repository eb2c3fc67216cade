namespace Game.Tests.World;

using Game.Tests.Desktop;
using StbImageSharp;

/// <summary>
/// The wings in the real window: seen from the front in the gender selection and from behind while they beat, with the
/// sun on either side of the player, both wings take the light alike, and neither darkens as it beats.
/// </summary>
public sealed class WingsWindowTests : IDisposable
{
    private const int Beats = 6;
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-wings-").FullName;
    private bool _passed;

    [Fact]
    public void BothWings_AreLitAlikeFromTheFrontAndFromBehind_AndDoNotFlickerWhileTheyBeat()
    {
        using var server = new OwnRoomServer();
        server.WriteSettings(_folder);
        var tour = Path.Combine(_folder, "wings.tour");
        // The male character picked and named; wings beating with the sun behind the player, then after a half turn before it.
        var lines = new List<string> { "3 screenshot front", "4.4 click 505 300", "7.2 click 640 500" };
        for (var i = 0; i < 8; i++) lines.Add($"{7.3 + i * 0.1:0.0} key Backspace");
        lines.AddRange(["8.3 type Kai", "8.6 click 640 630", "9.5 hold Space"]);
        for (var i = 0; i < Beats; i++) lines.Add($"{9.9 + i * 0.05:0.00} screenshot behind{i}");
        lines.AddRange(["10.3 unhold Space", "10.5 hold Left", "12.5 unhold Left", "13 hold Space"]);
        for (var i = 0; i < Beats; i++) lines.Add($"{13.4 + i * 0.05:0.00} screenshot turned{i}");
        lines.Add("13.8 unhold Space");
        File.WriteAllLines(tour, lines);

        var run = Launcher.Run(window: true, TimeSpan.FromSeconds(120), "--tour", tour, "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        var front = Load("front");
        // The male's white feathers either side of his body, and the female's warm ones either side of hers.
        Alike("the male from the front", Brightness(front, 330, 455, 225, 325, White), Brightness(front, 550, 640, 225, 325, White));
        Alike("the female from the front", Brightness(front, 650, 742, 225, 330, Warm), Brightness(front, 812, 950, 225, 330, Warm));
        foreach (var view in new[] { "behind", "turned" })
        {
            var left = new List<double>();
            var right = new List<double>();
            for (var i = 0; i < Beats; i++)
            {
                var picture = Load(view + i);
                // The camera frames the player's head and wings just above the screen's middle.
                var (l, r) = (Brightness(picture, 440, 632, 320, 450, White), Brightness(picture, 648, 840, 320, 450, White));
                Alike($"{view}{i}", l, r);
                left.Add(l);
                right.Add(r);
            }
            Assert.True(left.Max() - left.Min() < 40 && right.Max() - right.Min() < 40,
                $"{view}: the wings' brightness changes while they beat: left {string.Join(", ", left.Select(b => b.ToString("0")))}, right {string.Join(", ", right.Select(b => b.ToString("0")))} (see {_folder})");
        }
        _passed = true;
    }

    private void Alike(string what, double left, double right) =>
        Assert.True(left > 170 && right > 170 && Math.Abs(left - right) < 30, $"{what}: the wings' brightness is {left:0} left and {right:0} right (see {_folder})");

    /// <summary>Bluish white or grey, as the male's feathers are lit or shaded; the sky and the sea are bluer, sand yellower.</summary>
    private static bool White(int r, int g, int b) => b >= r && b > 60 && (b - Math.Min(r, g)) < 0.3 * b;

    /// <summary>Cream to orange, as the female's feathers are: the sky is blue and the grass green.</summary>
    private static bool Warm(int r, int g, int b) => r >= g && g >= b && r > 60;

    /// <summary>The mean brightness (0 to 255) of the pixels in the box that pass the test; at least 400 of them.</summary>
    private double Brightness(ImageResult picture, int x0, int x1, int y0, int y1, Func<int, int, int, bool> feather)
    {
        long sum = 0;
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * picture.Width + x) * 3;
                int r = picture.Data[i], g = picture.Data[i + 1], b = picture.Data[i + 2];
                if (!feather(r, g, b)) continue;
                sum += r + g + b;
                count++;
            }
        }
        Assert.True(count >= 400, $"only {count} feather pixels in {x0}..{x1} x {y0}..{y1} (see {_folder})");
        return sum / (3.0 * count);
    }

    private ImageResult Load(string name)
    {
        var picture = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_folder, name + ".png")), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        return picture;
    }

    public void Dispose()
    {
        try
        {
            // A failed run keeps its screenshots to look at.
            if (_passed) Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

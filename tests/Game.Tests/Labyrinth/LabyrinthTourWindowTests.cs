namespace Game.Tests.Labyrinth;

using Game.Tests.Desktop;
using StbImageSharp;

/// <summary>The labyrinth tour in the real window: from the gender selection through the first labyrinth and back to the map.</summary>
public sealed class LabyrinthTourWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-labyrinth-").FullName;

    [Fact]
    public void TheTour_WalksTheFirstLabyrinthToTheCongratulation_AndTheMapThenShowsTheSecondOpen()
    {
        var tour = Path.Combine(AppContext.BaseDirectory, "assets", "tours", "labyrinth.tour");
        var run = Launcher.Run(window: true, TimeSpan.FromSeconds(120),
            "--tour", tour, "--seed", "42", "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        var log = File.ReadAllText(Path.Combine(_folder, "vessa.log"));
        Assert.Contains("initLevel: 3 main cubes, 8 block cubes, corridor (1,0) (1,1) (1,2)", log);

        // Covered on the first visit, its own colours once opened, right of the first; the map frames itself alike both times.
        Assert.True(IsBlack(Pixel("menu3D", 835, 215)), "the second labyrinth was not covered at first");
        var opened = Pixel("mapNextOpen", 833, 236);
        Assert.True(opened.R > 150 && opened.G > 100 && !IsBlack(opened), $"the second labyrinth is {opened}");
        // The finish beacon ahead while walking; the congratulation box over the whole screen, kept while W was held.
        Assert.True(Count("labyrinthWalking", (r, g, b) => g > r + 80 && g > b + 40) > 300, "no finish beacon in sight");
        foreach (var shot in new[] { "congratulationKeyHeld", "congratulation" })
        {
            Assert.True(Count(shot, (r, g, b) => b > r && r < 110 && g < 120 && b < 140) > 500_000, $"no congratulation box in {shot}");
        }
        Assert.Equal(Pixel("menu3D", 640, 360).ToString(), Pixel("backOnMap", 640, 360).ToString());
    }

    private readonly record struct Rgb(int R, int G, int B);

    private static bool IsBlack(Rgb p) => p.R < 30 && p.G < 30 && p.B < 30;

    private ImageResult Shot(string name) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_folder, name + ".png")), ColorComponents.RedGreenBlue);

    private Rgb Pixel(string name, int x, int y)
    {
        var image = Shot(name);
        var i = (y * image.Width + x) * 3;
        return new Rgb(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private int Count(string name, Func<int, int, int, bool> match)
    {
        var image = Shot(name);
        var n = 0;
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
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

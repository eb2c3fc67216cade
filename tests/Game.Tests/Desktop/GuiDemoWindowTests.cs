namespace Game.Tests.Desktop;

using StbImageSharp;

/// <summary>The GUI toolkit's demo scene in the real window: the shared skin's pictures and white text.</summary>
public sealed class GuiDemoWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-guidemo-").FullName;

    [Fact]
    public void GuiDemo_PhrasePicked_ShowsSkinnedButtonsAndTheTextOfBothLanguages()
    {
        var tour = Path.Combine(_folder, "demo.tour");
        // The first phrase of the list, then the screenshot once the pick is shown on the left.
        File.WriteAllText(tour, "1.5 click 0.75 0.055\n2.5 screenshot demo\n2.7 quit\n");

        var run = Launcher.Run(window: true, TimeSpan.FromSeconds(60),
            "--scene", "guiDemo", "--tour", tour, "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_folder, "demo.png")), ColorComponents.RedGreenBlue);
        int skinBlue = 0, whiteInList = 0, whiteInPick = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 3;
                float r = image.Data[i] / 255f, g = image.Data[i + 1] / 255f, b = image.Data[i + 2] / 255f;
                // The skin's buttons: a dark slate blue, well below the sky's brightness.
                if (b > r + 0.15f && b > g + 0.08f && b < 0.75f && r < 0.35f) skinBlue++;
                if (r > 0.85f && g > 0.85f && b > 0.85f)
                {
                    if (x > image.Width / 2) whiteInList++;
                    // The label that repeats the picked phrase, under the reveal button.
                    else if (y > 317 && y < 420 && x > 128) whiteInPick++;
                }
            }
        }
        Assert.True(skinBlue > 60_000, $"skin button pixels: {skinBlue}");
        Assert.True(whiteInList > 5_000, $"white text pixels in the list: {whiteInList}");
        Assert.True(whiteInPick > 300, $"white text pixels of the picked phrase: {whiteInPick}");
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

namespace Game.Tests.Gui;

using Engine.Application;
using Engine.Rendering;
using Game.Labyrinth;
using Game.Localisation;
using Game.Tests.Support;

/// <summary>The buttons of the older screens show their captions in their middle, as every button of the game does.</summary>
public sealed class CaptionCentringTests
{
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (900, 600), (600, 900)];

    public static TheoryData<string, int, int, SystemLanguage> Cases()
    {
        var data = new TheoryData<string, int, int, SystemLanguage>();
        foreach (var screen in new[] { "map", "map menu", "info", "bug report" })
        {
            foreach (var (w, h) in Sizes)
            {
                data.Add(screen, w, h, SystemLanguage.English);
                data.Add(screen, w, h, SystemLanguage.Russian);
            }
        }
        return data;
    }

    /// <summary>Where the screen is, how it is reached, and the captions of its buttons (in the run's language).</summary>
    private static (string Start, Func<string> Walk, Func<string[]> Captions) Screen(string screen) => screen switch
    {
        "map" => ("menu3D", () => "", () => [CameraControll.Caption(0), CameraControll.Caption(1), CameraControll.Caption(2), CameraControll.Caption(3)]),
        "map menu" => ("menu3D", () => "esc", () => [LocalizationServ.common.CONTINUE, LocalizationServ.menu.BACK_TO_GENDER_SELECTION, LocalizationServ.menu.QUIT]),
        "info" => ("info", () => "", () => [LocalizationServ.info.FACEBOOK, LocalizationServ.info.VKONTAKTE, LocalizationServ.info.PLAY]),
        "bug report" => ("haveAProblem", () => "", () => [LocalizationServ.bugReport.SEND, LocalizationServ.bugReport.PLAY]),
        _ => throw new ArgumentException(screen),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Captions_StandInTheMiddleOfTheirButtons(string screen, int width, int height, SystemLanguage language)
    {
        var (start, walk, captions) = Screen(screen);
        using var game = new GameFixture(startScene: start, width: width, height: height, language: language);
        SceneWalk.Walk(game, walk());
        var overlay = game.Host.Drawn.Overlay;
        foreach (var caption in captions())
        {
            var i = overlay.FindIndex(o => o.Kind == OverlayKind.Text && o.Text == caption);
            Assert.True(i > 0 && overlay[i - 1].Kind != OverlayKind.Text, $"{screen}: no button \"{caption}\"");
            var plate = overlay[i - 1].Rect;
            var block = ScreenLayout.Block(overlay[i]);
            var state = $"{screen} at {width}x{height} in {language}: \"{caption}\" at {block} in its button {plate}";
            // The map's pan buttons draw their arrow above the word, so only their words' sides are centred.
            var upright = screen == "map" || MathF.Abs(block.Center.Y - plate.Center.Y) <= 1;
            Assert.True(MathF.Abs(block.Center.X - plate.Center.X) <= 1 && upright, state + " is off its middle");
            Assert.True(block.X >= plate.X && block.Y >= plate.Y && block.XMax <= plate.XMax && block.YMax <= plate.YMax, state + " runs out of it");
        }
    }
}

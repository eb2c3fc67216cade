namespace Game.Tests.Labyrinth;

using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Explorer;
using Game.Labyrinth;
using Game.Localisation;
using Game.Tests.Gui;
using Game.Tests.Support;

/// <summary>The run's screens as drawn at the three window shapes, in both languages, on a desktop and a phone.</summary>
public sealed class RunScreenTests
{
    public static TheoryData<int, int, SystemLanguage> Windows => new()
    {
        { 1280, 720, SystemLanguage.English },
        { 1280, 720, SystemLanguage.Russian },
        { 900, 600, SystemLanguage.English },
        { 900, 600, SystemLanguage.Russian },
        { 600, 900, SystemLanguage.English },
        { 600, 900, SystemLanguage.Russian },
    };

    private static readonly PlatformKind[] Platforms = { PlatformKind.Desktop, PlatformKind.Android };

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void AllTextAtLeast16(GameFixture game, string state)
    {
        foreach (var o in game.Host.Drawn.Overlay.Where(o => o.Kind == OverlayKind.Text && !string.IsNullOrEmpty(o.Text)))
        {
            Assert.True(o.FontSize >= 16, $"{state}: \"{o.Text}\" is {o.FontSize} px");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheHints_SitBelowTheMapInTheBottomCorners_WithTheirWordsInside_LeavingMostOfTheViewFree(int width, int height, SystemLanguage language)
    {
        foreach (var platform in Platforms)
        {
            using var game = new GameFixture(startScene: "labyrinth1", width: width, height: height, language: language, platform: platform);
            game.Host.RunFrames(3);
            var state = $"hints {width}x{height} {language} {platform}";
            var hints = TutControlls.Instance!;
            ScreenLayout.AssertLaidOut(game.Host.Drawn.Overlay, width, height, state);
            AllTextAtLeast16(game, state);
            var map = PaintMapToTexture.getI()!.mapRect;
            foreach (var plate in new[] { hints.posFingerLeft, hints.posFingerRight })
            {
                Assert.False(Overlap(plate, map), $"{state}: the hint at {plate} covers the map at {map}");
                Assert.True(plate.YMax <= height && plate.Y >= height / 3f, $"{state}: the hint at {plate} is not low on the screen");
            }
            var covered = (hints.posFingerLeft.Width * hints.posFingerLeft.Height + hints.posFingerRight.Width * hints.posFingerRight.Height) / (width * height);
            Assert.True(covered < 0.3f, $"{state}: the hints cover {covered:P0} of the view");
            Assert.Contains(LabyrinthTexts.WalkHint(platform == PlatformKind.Desktop), game.Host.Drawn.Texts());
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheCongratulation_IsACentredPlateClearOfTheMap_WithItsThreeLines(int width, int height, SystemLanguage language)
    {
        foreach (var platform in Platforms)
        {
            using var game = new GameFixture(startScene: "labyrinth1", width: width, height: height, language: language, platform: platform);
            game.Host.RunFrames(3);
            // A first step puts the hints away, as it does in a run.
            CaracterMove.Instance!.GotFirstTouch = true;
            game.Host.RunFrames(2);
            var trigger = SceneObject.Find("tr_labirinf_finish")!.Transform.Position;
            CaracterMove.Instance.setPosition(new Vector3(trigger.X, LabyrinthPieces.FloorY + 0.02f, trigger.Z));
            MapClicks.RunUntil(game, () => GameManu.Instance!.is_find_out, 30);
            game.Host.RunFrame();

            var state = $"congratulation {width}x{height} {language} {platform}";
            ScreenLayout.AssertLaidOut(game.Host.Drawn.Overlay, width, height, state);
            AllTextAtLeast16(game, state);
            var plate = GameManu.Instance!.congratulationRect;
            Assert.InRange(plate.X + plate.Width / 2f - width / 2f, -1f, 1f);
            Assert.InRange(plate.Y + plate.Height / 2f - height / 2f, -1f, 1f);
            Assert.False(Overlap(plate, PaintMapToTexture.getI()!.mapRect), $"{state}: the plate at {plate} lies over the map");
            // The scene is dimmed behind it, corner to corner.
            Assert.Contains(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Texture && o.Rect == new Rect(0, 0, width, height) && o.Texture!.GetPixel(0, 0).A >= 0.5f);
            Assert.Contains(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Texture && o.Rect == plate && o.Texture!.GetPixel(0, 0).A >= 1f);

            var texts = game.Host.Drawn.Texts().ToList();
            var russian = language == SystemLanguage.Russian;
            Assert.Contains(russian ? "Поздравляем!" : "Congratulations!", texts);
            Assert.Contains(russian ? "Вы нашли выход из лабиринта." : "You have found the way out of the labyrinth.", texts);
            Assert.Contains(platform == PlatformKind.Desktop ? LabyrinthTexts.ClickToContinue : russian ? "Нажмите, чтобы продолжить." : "Touch to continue.", texts);
            Assert.DoesNotContain(texts, t => t.StartsWith(' ') || t.Contains("\n "));
        }
    }
}

namespace Game.Tests.Gui;

using Engine.Application;
using Engine.Core;
using Engine.Rendering;
using Engine.Settings;
using Game.App;
using Game.Labyrinth;
using Game.Localisation;
using Game.Platform;
using Game.Scenes;
using Game.Screens;
using Game.Services;
using Game.Tests.Screens;
using Game.Tests.Support;
using Game.World.Characters;

/// <summary>Each screen draws at the text sizes it sets, not at those a scene visited before it left behind.</summary>
public sealed class TextSizeAcrossScenesTests : IDisposable
{
    /// <summary>A 96 × 96 icon, as tall as a row of the games list.</summary>
    private static readonly byte[] Icon = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAGAAAABgCAIAAABt+uBvAAAA2ElEQVR42u3QQRHAIADAMMDSPKEWUVOw65M9EgW9zmefwbd1O+DvDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFAwKBgUDAoGBYOCQcGgYFB4ATodAiUUcJD3AAAAAElFTkSuQmCC");

    private const string FirstGame = "Sky One";

    private readonly StudioFiles _studio = new();

    public TextSizeAcrossScenesTests()
    {
        _studio.Add("/icons/sky.png", "image/png", Icon);
        _studio.Text(GamesListFile.Path, $"{FirstGame}@{_studio.Host}/icons/sky.png@com.studio.sky%Sea Two@{_studio.Host}/icons/sky.png@com.studio.sea");
        StatisticsSettings.Host = _studio.Host;
    }

    public void Dispose()
    {
        StatisticsSettings.Host = QuietStatistics.Host;
        _studio.Dispose();
    }

    /// <summary>A visit made from the gender selection and back to it, by the player's clicks.</summary>
    private static string Visit(string scene) => scene switch
    {
        "nothing" => "",
        "level map" => $"click {LabyrinthTexts.LevelMap} > esc > click {LocalizationServ.menu.BACK_TO_GENDER_SELECTION}",
        "scene selection" => $"click {LabyrinthTexts.LevelMap} > touch {Menu3DScene.SceneSelectionName} > esc > click {LocalizationServ.menu.BACK_TO_MAP} > esc > click {LocalizationServ.menu.BACK_TO_GENDER_SELECTION}",
        "story floors" => $"click {LabyrinthTexts.LevelMap} > touch {Menu3DScene.StoryFloorsName} > esc > click {LocalizationServ.menu.BACK_TO_MAP} > esc > click {LocalizationServ.menu.BACK_TO_GENDER_SELECTION}",
        // The list's plate grows when the list comes, moving Back: it is pressed once the list is there.
        "games list" => $"click {StudioScenePieces.GamesCaption} > wait {FirstGame} > click {ListOfMyGoogleGames.BackText}",
        _ => throw new ArgumentException(scene),
    };

    private static OverlayItem Drawn(GameFixture game, string text) =>
        game.Host.Drawn.Overlay.LastOrDefault(o => o.Kind == OverlayKind.Text && o.Text == text);

    private static void RunUntilDrawn(GameFixture game, string text)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Drawn(game, text).Text != text && DateTime.UtcNow < until)
        {
            game.Host.RunFrame();
            Thread.Sleep(2);
        }
        Assert.True(Drawn(game, text).Text == text, $"\"{text}\" never shown in {game.ActiveScene}, which shows: " + string.Join(" | ", game.Host.Drawn.Overlay.Where(o => o.Kind == OverlayKind.Text).Select(o => o.Text)));
    }

    /// <summary>The games list opened from the gender selection after a visit: its first name and its Back.</summary>
    private static (OverlayItem Name, OverlayItem Back, Rect BackPlate) GamesList(string visit, int width, int height, SystemLanguage language)
    {
        using var game = new GameFixture(startScene: "genreSeletion", width: width, height: height, language: language);
        SceneWalk.Walk(game, Visit(visit));
        SceneWalk.Walk(game, "click " + StudioScenePieces.GamesCaption);
        RunUntilDrawn(game, FirstGame);
        game.Host.RunFrame();
        var overlay = game.Host.Drawn.Overlay;
        var back = overlay.FindLastIndex(o => o.Kind == OverlayKind.Text && o.Text == ListOfMyGoogleGames.BackText);
        return (Drawn(game, FirstGame), overlay[back], overlay[back - 1].Rect);
    }

    /// <summary>The size of the name entry's Play in the world reached this way from the gender selection.</summary>
    private static int PlaySize(Func<string> way)
    {
        using var game = new GameFixture(startScene: "genreSeletion", width: 900, height: 600, language: SystemLanguage.Russian);
        // The name entry shows before any room: the world's connection goes to the discard port, not to a room service.
        StoredSettings.SetString(PlexonRoomConnection.ServerAddressKey, "127.0.0.1");
        StoredSettings.SetInt(PlexonRoomConnection.ServerPortKey, 9);
        SceneWalk.Walk(game, way());
        RunUntilDrawn(game, LocalizationServ.common.PLAY);
        return Drawn(game, LocalizationServ.common.PLAY).FontSize;
    }

    [Theory]
    [InlineData("level map")]
    [InlineData("scene selection")]
    [InlineData("story floors")]
    public void GamesList_ShowsItsNamesAndBackAsLargeAfterAVisitAsFromTheStart(string visit)
    {
        var fresh = GamesList("nothing", 900, 600, SystemLanguage.Russian);
        var after = GamesList(visit, 900, 600, SystemLanguage.Russian);
        Assert.Equal(fresh.Name.FontSize, after.Name.FontSize);
        Assert.Equal(fresh.Back.FontSize, after.Back.FontSize);
    }

    [Theory]
    [InlineData("the level map's winged figure")]
    [InlineData("the games list")]
    public void NameEntryPlay_IsAsLargeWhereverTheWorldIsEnteredFrom(string from)
    {
        var touchCharacter = "touch " + CharacterFigures.MaleName;
        Func<string> way = from switch
        {
            "the level map's winged figure" => () => $"click {LabyrinthTexts.LevelMap} > touch {Menu3DScene.WingedWorldName}",
            _ => () => Visit("games list") + " > " + touchCharacter,
        };
        Assert.Equal(PlaySize(() => touchCharacter), PlaySize(way));
    }

    [Theory]
    [InlineData(1280, 720, SystemLanguage.English)]
    [InlineData(1280, 720, SystemLanguage.Russian)]
    [InlineData(900, 600, SystemLanguage.English)]
    [InlineData(900, 600, SystemLanguage.Russian)]
    [InlineData(600, 900, SystemLanguage.English)]
    [InlineData(600, 900, SystemLanguage.Russian)]
    public void GamesListAfterTheLevelMap_KeepsBackInsideItsButton(int width, int height, SystemLanguage language)
    {
        var (name, back, plate) = GamesList("level map", width, height, language);
        // Within the button's padding, not only within its picture.
        var text = ScreenLayout.Block(back);
        var room = back.Rect;
        Assert.True(plate.Contains(room.Center) && text.X >= room.X && text.Y >= room.Y && text.XMax <= room.XMax && text.YMax <= room.YMax,
            $"\"{back.Text}\" at {text} runs out of the room {room} of its button {plate}");
        Assert.True(name.FontSize >= 16 && back.FontSize >= 16, $"names {name.FontSize} px, Back {back.FontSize} px");
    }

    [Theory]
    [InlineData("sceneSelection")]
    [InlineData("Tests/resolution")]
    public void ScreensThatSetTheLabelSize_PutItBackForTheNextScreen(string scene)
    {
        using var game = new GameFixture(new TestGame().With("Tests/resolution", () => new SceneObject("Resolution").Add<PrintResolution>()), startScene: scene);
        game.Host.RunFrames(3);
        Assert.Contains(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Text && o.FontSize != Engine.Gui.GuiSkin.DefaultFontSize);
        // Neither draws with the shared skin: the engine's own, which every screen starts its pass with, is the one at stake.
        Assert.Equal(Engine.Gui.GuiSkin.CreateDefault().Label.FontSize, Engine.Gui.Gui.DefaultSkin.Label.FontSize);
    }
}

namespace Game.App;

using Engine.Hosting;
using Game.Chat;
using Game.Gui;
using Game.Gui.PixelPerfect_v1f1;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Platform;
using Game.Scenes;
using Game.Services;
using Game.World;

/// <summary>The game as the hosts see it: its name, its scenes and resources, where it starts.</summary>
public sealed class VessaGame : IGame
{
    public string ProductName => "Vessa";
    public string VersionText => VersionControll.BundleVersion;
    public string FirstScene => PreloadScene.Path;

    public string DefaultTour
    {
        // The file is looked up and read on each access, so an edit to it shows at the next read.
        // Only a missing file selects the built-in text; an empty file is returned as it is.
        get
        {
            // Built from the program's own directory, not the working directory, so the result
            // doesn't depend on where the game was started from.
            var path = Path.Combine(AppContext.BaseDirectory, "assets", "tours", "default.tour");
            return File.Exists(path) ? File.ReadAllText(path) : "4 screenshot genreSeletion\n4.5 quit\n";
        }
    }

    /// <summary>Closing the engine's systems disconnects from the room service, leaving the room the player was in.</summary>
    public string? EndNote() => GamePlatform.Rooms.InRoom ? "room left, connections closed" : "connections closed";

    public void Configure(EngineRuntime runtime)
    {
        ResetProcessState();
        runtime.Scenes.Register(PreloadScene.Path, PreloadScene.Build);
        runtime.Scenes.Register(SceneLoaderScene.Path, SceneLoaderScene.Build);
        runtime.Scenes.Register(GenreSelectionScene.Path, GenreSelectionScene.Build);
        runtime.Scenes.Register(GuiDemoScene.Path, GuiDemoScene.Build);
        runtime.Scenes.Register(PhysicsDemoScene.Path, PhysicsDemoScene.Build);
        runtime.Scenes.Register(WorldScene.Path, WorldScene.Build);
        runtime.Scenes.Register(SelectLanguargeScene.Path, SelectLanguargeScene.Build);
        runtime.Scenes.Register(BundleVersionCheckerScene.Path, BundleVersionCheckerScene.Build);
        runtime.Scenes.Register(Menu3DScene.Path, Menu3DScene.Build);
        runtime.Scenes.Register(SceneSelectionScene.Path, SceneSelectionScene.Build);
        LabyrinthScene.Register(runtime.Scenes);
        runtime.Scenes.Register(InfoScene.Path, InfoScene.Build);
        runtime.Scenes.Register(HaveAProblemScene.Path, HaveAProblemScene.Build);
        runtime.Scenes.Register(ListOfMyGamesScene.Path, ListOfMyGamesScene.Build);
        runtime.Scenes.Register(StoryFloorsScene.Path, StoryFloorsScene.Build);
        runtime.Scenes.Register(SkyPathScene.Path, SkyPathScene.Build);
        GameAssets.Register(runtime.Assets);
        PlayerTemplate.Register(runtime.Assets);
        LanguageButtonArt.Register(runtime.Assets);
        Game.Localisation.LanguageChoice.Apply();
        runtime.Scenes.Loaded += scene => SceneHistory.Arrived(scene.Name);
    }

    /// <summary>Process-wide state starts afresh with every run, as it would in a new process.</summary>
    private static void ResetProcessState()
    {
        SceneLoader.sceneToLoadName = "";
        SceneHistory.ResetForNewRun();
        Root.ResetForNewRun();
        CheatsModl.ResetForNewRun();
        CheatsServ.ResetForNewRun();
        AdsServ.ResetForNewRun();
        AdsSdk.ResetForNewRun();
        Game.Screens.HaveAProblem.ResetForNewRun();
        GamePlatform.ResetForNewRun();
        ScreenPersentage.ResetForNewRun();
        PixelPerfect.ResetForNewRun();
        MySkin.ResetForNewRun();
        ZeltoGUIStatic.ResetForNewRun();
        MLMyGUI.ResetForNewRun();
        CP_PA_W_PackerPPPEEE.ResetForNewRun();
        GlobalLevelVars.ResetForNewRun();
        EnterNameBase.ResetForNewRun();
        GUIEnterName2.ResetForNewRun();
        MyChatReplacement.ResetForNewRun();
        MyChat.ResetForNewRun();
        StatisticService.ResetForNewRun();
        StudioOutage.ResetForNewRun();
        CP_PA_W_NetworkDataSender.ResetForNewRun();
        CP_PA_W_NetworkDataHendler.ResetForNewRun();
        CP_PA_W_PlayerControll.ResetForNewRun();
        CP_PA_W_ExampleGUI.ResetForNewRun();
        CP_PA_W_DesktopControls.ResetForNewRun();
        Gyro.ResetForNewRun();
        InitServer.ResetForNewRun();
        WingsManager.ResetForNewRun();
        WingLeft.ResetForNewRun();
        WingRight.ResetForNewRun();
        CP_PA_W_PlayerAnimatorControler.ResetForNewRun();
        Game.World.Characters.FeatherWingMesh.ResetForNewRun();
        InitServer_Settings.ResetForNewRun();
        CP_PA_W_SelectedByMouse.ResetForNewRun();
        Game.Localisation.Language.ResetForNewRun();
        Game.Localisation.Translator.ResetForNewRun();
        Game.Localisation.LocalizationService.ResetForNewRun();
        Game.Localisation.NS_Localizator.ReadFromXMLToDictionary.ResetForNewRun();
        Game.Localisation.NS_Localizator.Root.ResetForNewRun();
        Game.Localisation.NS_Localizator.Initialize.ResetForNewRun();
        LoadBundleVersionFromWWW.ResetForNewRun();
        Game.Labyrinth.LabyrinthMode.ResetForNewRun();
        Game.Story.Story.ResetForNewRun();
    }
}

namespace Game.Scenes;

using Engine.Audio;
using Game.Gui;
using Game.Labyrinth;
using Game.Screens;

/// <summary>
/// The scene-selection screen: a scrolled row of pictures, the map first and always open, then the labyrinths,
/// each revealed here once the map has opened it, then the story floors and the sky path, each with a picture of its
/// own. Escape opens the menu whose "&lt;&lt;" returns to the map.
/// </summary>
public static class SceneSelectionScene
{
    public const string Name = "sceneSelection";
    public const string Path = "Quorvex/Vessa/Scenes/" + Name;

    public static void Build()
    {
        SceneKit.Camera(Vector3.Zero, Vector3.Zero, new Color(0.08f, 0.1f, 0.16f));
        var screen = new SceneObject("MainManuV2");
        var effect = screen.Add<SceneActivatingEffect>();
        screen.Add<AudioSource>(a => a.Clip = SoundGenerator.Click());
        var entries = new List<MainManuV2.SceneSelectButtonPublicParams>
        {
            Entry("menu3D", LabyrinthTexts.Map, Color.White, ScenePictures.Map()),
        };
        for (var k = 0; k < LabyrinthScene.Styles.Length; k++)
        {
            var style = LabyrinthScene.Styles[k];
            var entry = Entry(style.SceneName, LabyrinthTexts.Labyrinth(k + 1), Color.Lerp(style.Door, Color.White, 0.6f), ScenePictures.Labyrinth(style));
            entry.openedOnMap = Menu3DScene.IsOpen(k);
            // The map opens each labyrinth when the one before it is finished.
            if (k > 0) entry.lockedHint = SceneSelectionTexts.FinishToOpen(k);
            entries.Add(entry);
        }
        // The older modes that the map always offers come after the labyrinths, open as on the map.
        var story = Entry("storyFloors", LabyrinthTexts.StoryFloors, StoryFloorsPlate.EdgeColor, ScenePictures.StoryFloors());
        story.openedOnMap = true;
        entries.Add(story);
        var sky = Entry("skyPath", LabyrinthTexts.SkyPath, new Color(0.55f, 0.78f, 1f), ScenePictures.SkyPath());
        sky.openedOnMap = true;
        entries.Add(sky);
        DROPABLE_MainMenu? menu = null;
        screen.Add<MainManuV2>(m =>
        {
            m.sceneActivatingEffect = effect;
            m.sceneImageNormal = LabyrinthPictures.SceneOpen();
            m.sceneImageLocked = LabyrinthPictures.SceneLocked();
            m.sceneSelectButtonPublicParams = entries.ToArray();
            m.quitOnEscape = false;
            m.coveredBy = () => menu is { enCurentGUI: DROPABLE_MainMenu.EnCurentGUI.MAIN_MENU_OPENED };
            m.escapeTaken = () =>
            {
                if (menu is not null) menu.mainMenu.safeEscPressd = false;
            };
        });
        menu = screen.Add<DROPABLE_MainMenu>();
        SceneKit.Statistics();
    }

    private static MainManuV2.SceneSelectButtonPublicParams Entry(string scene, string caption, Color color, Texture picture) => new()
    {
        sceneNameToLoad = scene,
        butonText = caption,
        textColor = color,
        imageNormal = picture,
        imageLocked = ScenePictures.Locked(picture),
    };
}

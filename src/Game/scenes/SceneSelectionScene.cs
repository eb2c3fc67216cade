namespace Game.Scenes;

using Engine.Audio;
using Game.Gui;
using Game.Labyrinth;
using Game.Screens;

/// <summary>
/// The scene-selection screen: a scrolled row of pictures, the map first and always open, then the labyrinths,
/// each revealed here once the map has opened it, then the story floors and the sky path. Escape opens the menu whose "&lt;&lt;" returns to the map.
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
            new() { sceneNameToLoad = "menu3D", butonText = LabyrinthTexts.Map, textColor = Color.White },
        };
        for (var k = 0; k < LabyrinthScene.Styles.Length; k++)
        {
            entries.Add(new MainManuV2.SceneSelectButtonPublicParams
            {
                sceneNameToLoad = LabyrinthScene.Styles[k].SceneName,
                butonText = LabyrinthTexts.Labyrinth(k + 1),
                textColor = Color.Lerp(LabyrinthScene.Styles[k].Door, Color.White, 0.5f),
                openedOnMap = Menu3DScene.IsOpen(k),
            });
        }
        // The older modes that the map always offers come after the labyrinths, open as on the map.
        entries.Add(new MainManuV2.SceneSelectButtonPublicParams
        {
            sceneNameToLoad = "storyFloors",
            butonText = LabyrinthTexts.StoryFloors,
            textColor = StoryFloorsPlate.EdgeColor,
            openedOnMap = true,
        });
        entries.Add(new MainManuV2.SceneSelectButtonPublicParams
        {
            sceneNameToLoad = "skyPath",
            butonText = LabyrinthTexts.SkyPath,
            textColor = new Color(0.55f, 0.78f, 1f),
            openedOnMap = true,
        });
        screen.Add<MainManuV2>(m =>
        {
            m.sceneActivatingEffect = effect;
            m.sceneImageNormal = LabyrinthPictures.SceneOpen();
            m.sceneImageLocked = LabyrinthPictures.SceneLocked();
            m.sceneSelectButtonPublicParams = entries.ToArray();
            m.quitOnEscape = false;
        });
        screen.Add<DROPABLE_MainMenu>();
        SceneKit.Statistics();
    }
}

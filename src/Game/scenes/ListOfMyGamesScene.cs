namespace Game.Scenes;

using Game.App;
using Game.Screens;

/// <summary>The full-screen games list ("listOfMyGames"), shown at once; Back and Escape return to where the player came from.</summary>
public static class ListOfMyGamesScene
{
    public const string Path = "Quorvex/Vessa/Scenes/listOfMyGames";

    public static void Build()
    {
        SceneKit.Camera(Vector3.Zero, Vector3.Zero, new Color(0.12f, 0.16f, 0.24f));
        var list = new SceneObject("ListOfMyGoogleGames").Add<ListOfMyGoogleGames>(l => l.IsActive = true);
        list.EventButtonPressd_Back += () => SceneHistory.GoBack(GenreSelectionScene.Path);
        new SceneObject("StepBackOnEsc").Add<StepBackOnEsc>(e => e.parentScene = GenreSelectionScene.Path);
        SceneKit.Statistics();
    }
}

namespace Game.World;

using Game.App;
using Game.Chat;

/// <summary>A character of the gender-selection scene: touching it chooses its gender and opens the world.</summary>
public sealed class CP_PA_W_SelectedByMouse : Component
{
    public static string sceneToLoad = "winds_replacement";

    public bool isMale;

    internal static void ResetForNewRun() => sceneToLoad = "winds_replacement";

    protected override void OnClicked()
    {
        GlobalLevelVars.GenreIsMale = isMale;
        SceneLoader.LoadScene(sceneToLoad);
    }
}

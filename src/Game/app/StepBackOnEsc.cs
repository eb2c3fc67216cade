namespace Game.App;

/// <summary>Escape steps back to the scene the player came from, or to <see cref="parentScene"/> in a run started here.</summary>
public sealed class StepBackOnEsc : Component
{
    /// <summary>Set in the scene.</summary>
    public string parentScene = "genreSeletion";

    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.Escape)) SceneHistory.GoBack(parentScene);
    }
}

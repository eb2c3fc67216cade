namespace Game.World;

/// <summary>Quits the application on Escape.</summary>
public sealed class CP_PA_W_BackToMainManu : Component
{
    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.Escape)) AppInfo.Quit();
    }
}

namespace Game.World;

/// <summary>
/// Draws the desktop controls' help. Made afresh each time the help opens, so that it is the last GUI drawn and lies
/// over the wings box and the chat, which the local player brings in only after the scene was built.
/// </summary>
public sealed class CP_PA_W_DesktopHelp : Component
{
    public const string ObjectName = "DesktopHelp";

    public CP_PA_W_DesktopControls? owner;

    protected override void OnGuiPass()
    {
        if (owner is { IsRemoved: false, HelpShown: true }) owner.DrawHelp();
    }
}

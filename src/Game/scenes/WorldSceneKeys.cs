namespace Game.Scenes;

using Engine.Application;
using Game.World;
using static Game.World.CP_PA_W_PlayerAnimatorControler;

/// <summary>
/// Development stand-in for the in-world buttons: F opens or closes the wings, 1 waves hello while
/// held (with the wings closed), 2 hides or shows the wings; the arrows walk and turn the player, so
/// that scripted runs can place it exactly.
/// </summary>
public sealed class WorldSceneKeys : Component
{
    public const string OptionName = "worldKeys";
    public const float TurnDegreesPerSecond = 90f;

    /// <summary>On in development builds, or with "--set worldKeys=1".</summary>
    public static bool Wanted =>
        AppInfo.IsDevelopmentBuild || (AppInfo.Options.Extra.TryGetValue(OptionName, out var v) && v == "1");

    protected override void OnFrame()
    {
        var wings = WingsManager.Instance;
        if (wings is null) return;
        // Typing an "f" into the chat or the name must not open the wings.
        if (CP_PA_W_ExampleGUI.Instance is not null && CP_PA_W_DesktopControls.KeyboardTaken()) return;
        if (Controls.KeyPressed(Key.F))
        {
            var open = !wings.IsActive;
            wings.IsActive = open;
            CP_PA_W_NetworkDataSender.SendDataByType(open ? CP_PA_W_DataSendTypes.WINGS_ON : CP_PA_W_DataSendTypes.WINGS_OFF, "");
        }
        // The desktop controls have these keys already; a second answer would wave twice and hide the wings twice.
        if (CP_PA_W_DesktopControls.Instance is not null) return;
        if (Controls.KeyPressed(Key.Digit1) && !wings.IsActive) Gesture(EnAnimations.HELLO);
        if (Controls.KeyReleased(Key.Digit1)) Gesture(EnAnimations.IDLE);
        if (Controls.KeyPressed(Key.Digit2)) wings.HideUnhide();
        if (CP_PA_W_PlayerControll.Instance is not { } player) return;
        if (Controls.KeyHeld(Key.Up)) player.FlyFrontHold();
        var turn = (Controls.KeyHeld(Key.Right) ? 1f : 0f) - (Controls.KeyHeld(Key.Left) ? 1f : 0f);
        if (turn != 0f && player.CanControl) player.Transform.Rotate(0f, turn * TurnDegreesPerSecond * GameClock.Delta, 0f);
    }

    private static void Gesture(EnAnimations gesture) => Instance?.PlayAnimationAndSendViaPlexon(gesture);
}

namespace Bench;

using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Game.World;

/// <summary>Keeps the local player in the air on the game screen: wings open, reserve topped up, flying forward in a wide circle.</summary>
public sealed class WorldBenchFlyer : Component
{
    private const float Ceiling = 24f;
    private const float TurnDegreesPerSecond = 15f;

    /// <summary>How long one whole circle of the flight takes.</summary>
    public const int CircleSeconds = (int)(360 / TurnDegreesPerSecond);

    protected internal override void OnFrame()
    {
        var wings = WingsManager.Instance;
        var player = CP_PA_W_PlayerControll.Instance;
        if (wings is null || player is null) return;
        // Past the name entry, on the game screen with its buttons and chat strip, as in play.
        if (CP_PA_W_ExampleGUI.Instance is { enCurentGUI: CP_PA_W_ExampleGUI.EnCurentGUI.ENTER_NAME } screen)
        {
            screen.enCurentGUI = CP_PA_W_ExampleGUI.EnCurentGUI.GAME_GUI;
        }
        if (!wings.IsActive)
        {
            wings.IsActive = true;
            CP_PA_W_NetworkDataSender.SendDataByType(CP_PA_W_DataSendTypes.WINGS_ON, "");
        }
        // The drain grows with the time the wings have been open: a fresh start each frame keeps it flying.
        wings.curentForcesReserv = wings.maxForcesReserv;
        WingsManager.startWingingTime = GameClock.Now;
        player.FlyFrontHold();
        player.Transform.Rotate(new Vector3(0, TurnDegreesPerSecond * GameClock.Delta, 0));
        var body = wings.rigidbodyMy;
        if (body is not null && player.Transform.Position.Y > Ceiling && body.Velocity.Y > 0)
        {
            body.Velocity = body.Velocity with { Y = 0 };
        }
    }
}

/*
 * Puts the labyrinth classes' static state back to its starting values, since statics outlive
 * scenes. The rotation multipliers are set after CaracterMove's own reset, so these values are the
 * ones that stand.
 */
namespace Game.Labyrinth;

using Game.Explorer;

/// <summary>The labyrinth mode's process-wide state, started afresh with every run.</summary>
public static class LabyrinthMode
{
    public static void ResetForNewRun()
    {
        initLevel.finalBlockName = "FinalBlock";
        CaracterMove.ResetForNewRun();
        CaracterMove.rotation_multiplerPC = 800f;
        CaracterMove.rotation_speed_multipler_Android = 1.2f;
        GameManu.ResetForNewRun();
        TutControlls.ResetForNewRun();
        PaintMapToTexture.ResetForNewRun();
        ClickOnMapItem.ResetForNewRun();
        SaveCameraPosition.ResetForNewRun();
        CameraControll.ResetForNewRun();
    }
}

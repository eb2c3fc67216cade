namespace Game.Labyrinth;

/// <summary>Turns the block beyond the labyrinth's last piece into its exit, once: opens it and moves the finish there.</summary>
public sealed class ReplaceLastBlock : Component
{
    public const string BlockChildName = "block_cube";
    public const string FinishMarkerName = "finish_labyrinth_1";
    public const string FinishTriggerName = "tr_labirinf_finish";

    protected override void OnFrame()
    {
        var final = SceneObject.Find(initLevel.finalBlockName);
        if (final is null) return;

        if (final.Transform.FindChild(BlockChildName) is { } wall) wall.SceneObject.Destroy();
        else Log.Error("Error");

        // The exit's beam rises far beyond the block's own reach: it is drawn wherever it is in view.
        final.Get<ViewGroup>()?.Remove();
        if (SceneObject.Find(FinishMarkerName) is { } marker)
        {
            marker.Transform.SetParent(final.Transform);
            marker.Transform.LocalPosition = new Vector3(0, -5.777235f, 0);
            marker.Transform.LocalEulerAngles = new Vector3(270f, 266.788f, 0);
        }
        else Log.Error("Error");

        if (SceneObject.Find(FinishTriggerName) is { } trigger)
        {
            trigger.Transform.SetParent(final.Transform);
            trigger.Transform.LocalPosition = new Vector3(0.02435303f, 0, -17.22156f);
            trigger.Transform.LocalEulerAngles = new Vector3(0, 269.2586f, 0);
            trigger.Transform.LocalScale = new Vector3(0.6030886f, 1.910048f, 34.70979f);
        }
        else Log.Error("Error");

        Remove();
    }
}

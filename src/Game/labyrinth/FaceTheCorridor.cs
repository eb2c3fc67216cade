namespace Game.Labyrinth;

/// <summary>Turns the walker, once the labyrinth is built, towards the corridor's second piece, so a run starts facing the way on.</summary>
public sealed class FaceTheCorridor : Component
{
    public initLevel? builder;

    protected override void OnFrame()
    {
        if (builder is not { levelWasBuild: true }) return;
        if (builder.mainCubesInstantiated.Count >= 2)
        {
            var d = builder.mainCubesInstantiated[1].Transform.Position - builder.mainCubesInstantiated[0].Transform.Position;
            Transform.EulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0);
        }
        Remove();
    }
}

namespace Game.Scenes;

/// <summary>Changes colour each time the pointer clicks or touches its object.</summary>
public sealed class PhysicsDemoClickable : Component
{
    public static readonly Color Resting = new(0.6f, 0.25f, 0.85f);
    public static readonly Color Clicked = new(0.2f, 0.9f, 0.45f);

    public int Clicks { get; private set; }

    protected override void OnClicked()
    {
        Clicks++;
        if (Get<ShapeRenderer>() is { } shape) shape.Color = Clicks % 2 == 1 ? Clicked : Resting;
        Log.Info($"physicsDemo: the crystal was clicked ({Clicks})");
    }
}

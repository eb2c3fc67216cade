namespace Game.Scenes;

/// <summary>
/// Keeps both characters, wings spread, in a window of any shape: the camera keeps its authored place while that
/// shows them, and in a narrower window backs away along its view until they fit its width again.
/// </summary>
public sealed class GenreSelectionFraming : Component
{
    /// <summary>The point the camera looks at, and the half-width round it that must be seen.</summary>
    public Vector3 focus;
    public float halfWidth = 3f;

    /// <summary>The share of the window's width that the characters may take at most.</summary>
    public float fill = 0.86f;

    private Vector3 _authored;
    private float _authoredDistance;
    private bool _known;

    protected override void OnStarted() => Frame();

    protected override void OnFrame() => Frame();

    private void Frame()
    {
        if (Get<Camera>() is not { } camera) return;
        if (!_known)
        {
            _authored = Transform.Position;
            _authoredDistance = Vector3.Distance(_authored, focus);
            _known = true;
        }
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * camera.Aspect;
        var needed = halfWidth / (fill * tanHalf);
        if (needed <= _authoredDistance)
        {
            Transform.Position = _authored;
            return;
        }
        var back = Vector3.Normalize(_authored - focus);
        Transform.Position = focus + back * needed;
    }
}

namespace Game.Platform;

/// <summary>
/// Fades out another player's figure whose connection went with ours, then removes it: it does not vanish in one
/// frame, and it is gone by the time the room is back and the players are announced again.
/// </summary>
public sealed class FadingFigure : Component
{
    public static float Seconds = 0.5f;

    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<TextMesh3D> _texts = new();
    private readonly List<float> _alphas = new();
    private float _startedAt = -1f;

    /// <summary>Starts the fade on <paramref name="root"/> unless it fades already.</summary>
    public static void Start(SceneObject root)
    {
        if (root.IsDestroyed || root.Get<FadingFigure>() is not null) return;
        root.Add<FadingFigure>();
    }

    /// <summary>How far the fade has gone, from 0 to 1.</summary>
    public float Progress => _startedAt < 0f ? 0f : Math.Clamp((GameClock.Now - _startedAt) / Math.Max(1e-3f, Seconds), 0f, 1f);

    protected override void OnStarted()
    {
        _startedAt = GameClock.Now;
        SceneObject.GetAllInChildren(_meshes, includeInactive: true);
        SceneObject.GetAllInChildren(_texts, includeInactive: true);
        // Materials are shared between copies of a template: the fading one gets its own.
        foreach (var mesh in _meshes)
        {
            mesh.Material = mesh.Material.Clone();
            _alphas.Add(mesh.Material.Color.A);
        }
        foreach (var text in _texts) _alphas.Add(text.Color.A);
    }

    protected override void OnFrame()
    {
        var progress = Progress;
        if (progress >= 1f)
        {
            SceneObject.Destroy();
            return;
        }
        var left = 1f - progress;
        var i = 0;
        foreach (var mesh in _meshes)
        {
            if (!mesh.IsRemoved) mesh.Material.Color = mesh.Material.Color.WithAlpha(_alphas[i] * left);
            i++;
        }
        foreach (var text in _texts)
        {
            if (!text.IsRemoved) text.Color = text.Color.WithAlpha(_alphas[i] * left);
            i++;
        }
    }
}

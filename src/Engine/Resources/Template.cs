namespace Engine.Resources;

using System.Numerics;
using Engine.Core;

/// <summary>
/// A scene-object tree described in code. Each copy is built fresh; every component's fields are
/// set before any creation callback of the copy runs.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate() => Instantiate(null, null, null);

    public SceneObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent = null)
    {
        var objects = EngineRuntime.Current.Objects;
        objects.BeginBuild(objects.AdoptingScene);
        try
        {
            var root = _build();
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            return root;
        }
        finally
        {
            objects.EndBuild();
        }
    }
}

namespace Engine.Rendering;

using Engine.Core;

/// <summary>Which object a draw item came from, for tests and debugging.</summary>
public readonly record struct SceneObjectRef(SceneObject? Object)
{
    public string Name => Object?.Name ?? "";
}

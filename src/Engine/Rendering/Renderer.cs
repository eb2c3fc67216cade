namespace Engine.Rendering;

using Engine.Core;

/// <summary>
/// A component that adds items to each frame's draw list while it is enabled and its object active;
/// a disabled one draws nothing.
/// </summary>
public abstract class Renderer : Component
{
    // Internal, so that only the engine's renderers can be made: hosts draw the items these write.
    internal Renderer()
    {
    }

    internal abstract void AddTo(RenderFrame frame);

    protected internal override void OnEnabled() => EngineRuntime.Current.RenderRegistry.AddRenderer(this);

    protected internal override void OnDisabled() => EngineRuntime.Current.RenderRegistry.RemoveRenderer(this);
}

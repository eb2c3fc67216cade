namespace Engine.Rendering;

using System.Numerics;
using Engine.Core;

/// <summary>Draws the scene from its object's pose. Cameras draw in order of <see cref="Depth"/>.</summary>
public sealed class Camera : Component
{
    private Matrix4x4? _customProjection;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public float Depth { get; set; }
    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);
    public bool ClearToBackground { get; set; } = true;

    public float Aspect
    {
        get
        {
            var host = EngineRuntime.Current.Host;
            return host.ScreenHeight <= 0 ? 1f : host.ScreenWidth / (float)host.ScreenHeight;
        }
    }

    public bool HasCustomProjection => _customProjection.HasValue;

    /// <summary>The projection used to draw; setting it replaces the one made from the field of view.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? Projection.Perspective(FieldOfView, Aspect, Near, Far);
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>The first live camera tagged "MainCamera", or the first live one.</summary>
    public static Camera? Main => EngineRuntime.Current.RenderRegistry.MainCamera;

    protected internal override void OnEnabled() => EngineRuntime.Current.RenderRegistry.Cameras.Add(this);

    protected internal override void OnDisabled() => EngineRuntime.Current.RenderRegistry.Cameras.Remove(this);
}

namespace Game.App;

using Engine.Ui;

/// <summary>A pointer hit on this UI element counts only while its object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IUiHitFilter
{
    public bool IsHitValid(Vector2 screenPoint) => SceneObject.ActiveInHierarchy;
}

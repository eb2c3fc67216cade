namespace Engine.Ui;

using System.Numerics;

/// <summary>A component beside a UI element that decides whether a pointer hit on it counts.</summary>
public interface IUiHitFilter
{
    bool IsHitValid(Vector2 screenPoint);
}

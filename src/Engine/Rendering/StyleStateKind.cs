namespace Engine.Rendering;

/// <summary>Which state of its style a GUI control was drawn in.</summary>
public enum StyleStateKind
{
    None,
    Normal,
    Hover,
    Active,
    Focused,
}

namespace Engine.Gui;

using System.Numerics;
using Engine.Input;

/// <summary>
/// The input event a GUI pass runs for. <see cref="PointerPosition"/> is in the coordinates of the
/// current group or scroll view (pixels from its top left); outside the visible part of a scroll
/// view it lies far away, so nothing hidden can be hit.
/// </summary>
public sealed class GuiEvent
{
    private static readonly Vector2 Nowhere = new(-1_000_000f, -1_000_000f);
    private readonly GuiSystem? _system;

    public GuiEvent()
    {
    }

    internal GuiEvent(GuiSystem system) => _system = system;

    public GuiEventType Type { get; internal set; }

    /// <summary>The pointer in screen pixels from the top left, whatever group is open.</summary>
    public Vector2 ScreenPointerPosition { get; private set; }

    public Vector2 PointerPosition
    {
        get
        {
            if (_system is null) return ScreenPointerPosition;
            if (_system.Clip is { } clip && !clip.Contains(ScreenPointerPosition)) return Nowhere;
            return ScreenPointerPosition - _system.Origin;
        }
    }

    /// <summary>Pointer movement since the previous event (drags) or wheel movement (scrolls).</summary>
    public Vector2 Delta { get; internal set; }
    public Key Key { get; internal set; }
    /// <summary>The typed character of a key event, or '\0'.</summary>
    public char Character { get; internal set; }
    /// <summary>The second half when <see cref="Character"/> begins a surrogate pair (an emoji, say), or '\0': a pair is typed as one event.</summary>
    public char LowSurrogate { get; internal set; }
    /// <summary>Control (or Command) was held with the key.</summary>
    public bool Control { get; internal set; }
    public bool Shift { get; internal set; }
    /// <summary>A control that acted on this event marks it used; later controls may ignore it.</summary>
    public bool Used { get; private set; }

    public bool IsPointer => Type is GuiEventType.PointerDown or GuiEventType.PointerUp or GuiEventType.Drag;

    public void Use() => Used = true;

    internal void Set(GuiEventType type, Vector2 screenPosition, Vector2 delta = default, Key key = Key.None, char character = '\0')
    {
        Type = type;
        ScreenPointerPosition = screenPosition;
        Delta = delta;
        Key = key;
        Character = character;
        LowSurrogate = '\0';
        Control = false;
        Shift = false;
        Used = false;
    }
}

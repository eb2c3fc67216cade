namespace Engine.Gui;

using System.Numerics;
using Engine.Input;

/// <summary>The input event a GUI pass runs for. Pointer positions are pixels from the top left.</summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal set; }
    public Vector2 PointerPosition { get; internal set; }
    /// <summary>Pointer movement since the previous event (drags) or wheel movement (scrolls).</summary>
    public Vector2 Delta { get; internal set; }
    public Key Key { get; internal set; }
    /// <summary>The typed character of a key event, or '\0'.</summary>
    public char Character { get; internal set; }
    /// <summary>A control that acted on this event marks it used; later controls may ignore it.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Set(GuiEventType type, Vector2 position, Vector2 delta = default, Key key = Key.None, char character = '\0')
    {
        Type = type;
        PointerPosition = position;
        Delta = delta;
        Key = key;
        Character = character;
        Used = false;
    }

    internal GuiEvent CopyTo(GuiEvent target)
    {
        target.Set(Type, PointerPosition, Delta, Key, Character);
        return target;
    }
}

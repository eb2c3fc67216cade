namespace Engine.Gui;

using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

/// <summary>
/// Runs the GUI passes of a frame: one pass for each input event of the frame (pointer down,
/// pointer up, drag, scroll, key down), then one Repaint pass in which controls draw. The mouse
/// and finger 0 both drive the pointer. Each component's pass starts from the default skin and
/// a white tint.
/// </summary>
public sealed class GuiSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<GuiEvent> _events = new(8);
    private readonly List<GuiEvent> _pool = new(8);
    private Vector2 _lastPointer;
    private bool _pointerDown;

    internal GuiSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        DefaultSkin = GuiSkin.CreateDefault();
        Skin = DefaultSkin;
    }

    public GuiEvent Current { get; private set; } = new();
    public GuiSkin DefaultSkin { get; }
    public GuiSkin Skin { get; set; }
    public Color Tint { get; set; } = Color.White;
    public bool InRepaint => Current.Type == GuiEventType.Repaint;
    public int PassesThisFrame { get; private set; }
    /// <summary>Where the pointer is in this frame, from the top left; null when no pointer is down and no mouse exists.</summary>
    public Vector2 PointerPosition => _lastPointer;
    internal RenderFrame? Target { get; set; }

    internal void RunPasses(List<Component> guiComponents)
    {
        CollectEvents();
        PassesThisFrame = 0;
        for (var e = 0; e < _events.Count; e++) RunPass(_events[e], guiComponents);
        var repaint = Rent();
        repaint.Set(GuiEventType.Repaint, _lastPointer);
        RunPass(repaint, guiComponents);
        _pool.AddRange(_events);
        _pool.Add(repaint);
        _events.Clear();
    }

    private void RunPass(GuiEvent e, List<Component> components)
    {
        Current = e;
        PassesThisFrame++;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (!c.IsLive || !c.IsStarted) continue;
            Skin = DefaultSkin;
            Tint = Color.White;
            _runtime.Safely(c, static x => x.OnGuiPass());
        }
    }

    private void CollectEvents()
    {
        var input = _runtime.Input;
        var height = input.ScreenHeight;
        // Finger 0 (which the mouse becomes on machines without touch) is the GUI's pointer.
        Touch? finger = null;
        foreach (var t in input.Touches)
        {
            if (t.FingerId == 0) { finger = t; break; }
        }
        if (finger is { } f)
        {
            var p = new Vector2(f.Position.X, height - f.Position.Y);
            switch (f.Phase)
            {
                case TouchPhase.Began:
                    Add(GuiEventType.PointerDown, p);
                    _pointerDown = true;
                    break;
                case TouchPhase.Moved when _pointerDown:
                    Add(GuiEventType.Drag, p, p - _lastPointer);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled when _pointerDown:
                    Add(GuiEventType.PointerUp, p);
                    _pointerDown = false;
                    break;
            }
            _lastPointer = p;
        }
        else
        {
            _pointerDown = false;
            if (!input.HasTouchScreen) _lastPointer = input.MousePositionTopLeft;
        }
        if (input.Wheel != 0) Add(GuiEventType.Scroll, _lastPointer, new Vector2(0, -input.Wheel));
        foreach (var k in EditingKeys)
        {
            if (input.KeyPressed(k)) Add(GuiEventType.KeyDown, _lastPointer, default, k);
        }
        foreach (var ch in input.TypedCharacters) Add(GuiEventType.KeyDown, _lastPointer, default, Key.None, ch);
    }

    private static readonly Key[] EditingKeys =
    {
        Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End,
        Key.Enter, Key.Escape, Key.Tab, Key.PageUp, Key.PageDown,
    };

    private void Add(GuiEventType type, Vector2 p, Vector2 delta = default, Key key = Key.None, char ch = '\0')
    {
        var e = Rent();
        e.Set(type, p, delta, key, ch);
        _events.Add(e);
    }

    private GuiEvent Rent()
    {
        if (_pool.Count == 0) return new GuiEvent();
        var e = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        return e;
    }
}

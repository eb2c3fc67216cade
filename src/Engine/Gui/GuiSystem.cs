namespace Engine.Gui;

using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

/// <summary>
/// Runs the GUI passes of a frame: one pass for each input event of the frame (pointer down,
/// pointer up, drag, scroll, key down), then one Repaint pass in which controls draw. The mouse
/// and finger 0 both drive the pointer. Each component's pass starts from the default skin, a white
/// tint and no open group; a group or scroll view left open is logged and closed.
/// Controls are told apart by the order they are drawn in within their component's pass.
/// </summary>
public sealed class GuiSystem
{
    private struct Group
    {
        public Vector2 Origin;
        public Rect? Clip;
        public Vector2 AreaCursor;
        public float AreaWidth;
    }

    private readonly EngineRuntime _runtime;
    private readonly List<GuiEvent> _events = new(8);
    private readonly List<GuiEvent> _pool = new(8);
    private readonly Stack<Group> _groups = new(4);
    private readonly LiveIndex _live = new();
    private readonly Dictionary<string, int> _namedControls = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _nameOfId = new();
    private Vector2 _lastPointer;
    private bool _pointerDown;
    private int _componentKey;
    private int _controlSeq;
    private string? _focusRequest;
    private int _keyboardControl;

    internal GuiSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        DefaultSkin = GuiSkin.CreateDefault();
        Skin = DefaultSkin;
        Current = new GuiEvent(this);
    }

    public GuiEvent Current { get; private set; }
    public GuiSkin DefaultSkin { get; }
    public GuiSkin Skin { get; set; }
    public Color Tint { get; set; } = Color.White;
    public bool InRepaint => Current.Type == GuiEventType.Repaint;
    public int PassesThisFrame { get; private set; }

    /// <summary>Where the pointer was last seen, in screen pixels from the top left.</summary>
    public Vector2 PointerPosition => _lastPointer;

    /// <summary>Screen position of the current group's top-left corner.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>The visible screen area of the open groups, or null when none clips.</summary>
    public Rect? Clip { get; private set; }

    public int HotControl { get; set; }
    /// <summary>The control that takes keys; a change of focus sends the next focused text's caret to its end.</summary>
    public int KeyboardControl
    {
        get => _keyboardControl;
        set
        {
            if (value != _keyboardControl) Editor.ControlId = 0;
            _keyboardControl = value;
        }
    }

    internal string? NextControlName { get; set; }
    internal List<TextLine> ScratchLines { get; } = new(16);
    internal TextEditor Editor { get; } = new();
    internal RenderFrame? Target { get; set; }
    internal Vector2 AreaCursor { get; set; }
    internal float AreaWidth { get; set; }
    internal int OpenAreas { get; set; }

    public int NextControlId() => HashCode.Combine(_componentKey, ++_controlSeq);

    internal void RegisterName(string? name, int id)
    {
        // Ids follow draw order, so after a screen change an id may carry another name, or none.
        if (_nameOfId.TryGetValue(id, out var previous) && previous != name)
        {
            _nameOfId.Remove(id);
            if (_namedControls.TryGetValue(previous, out var was) && was == id) _namedControls.Remove(previous);
        }
        if (name is null) return;
        if (_namedControls.TryGetValue(name, out var oldId) && oldId != id) _nameOfId.Remove(oldId);
        _namedControls[name] = id;
        _nameOfId[id] = name;
        if (_focusRequest == name)
        {
            KeyboardControl = id;
            _focusRequest = null;
        }
    }

    public void FocusControl(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            KeyboardControl = 0;
            _focusRequest = null;
            return;
        }
        if (_namedControls.TryGetValue(name, out var id))
        {
            KeyboardControl = id;
            _focusRequest = null;
        }
        else
        {
            _focusRequest = name;
        }
    }

    public string NameOfFocusedControl() =>
        KeyboardControl != 0 && _nameOfId.TryGetValue(KeyboardControl, out var name) ? name : "";

    // ---- groups: scroll views and areas move the origin and clip what is drawn ----

    internal void PushGroup(Rect localRect, Vector2 contentOffset, bool clip)
    {
        // The enclosing area's stack resumes where it was once this group closes.
        _groups.Push(new Group { Origin = Origin, Clip = Clip, AreaCursor = AreaCursor, AreaWidth = AreaWidth });
        var screen = new Rect(localRect.X + Origin.X, localRect.Y + Origin.Y, localRect.Width, localRect.Height);
        if (clip) Clip = Clip is { } outer ? outer.Intersect(screen) : screen;
        Origin = screen.Position + contentOffset;
    }

    internal bool PopGroup()
    {
        if (_groups.Count == 0) return false;
        var g = _groups.Pop();
        Origin = g.Origin;
        Clip = g.Clip;
        AreaCursor = g.AreaCursor;
        AreaWidth = g.AreaWidth;
        return true;
    }

    /// <summary>A rectangle of the current group in screen pixels.</summary>
    internal Rect ToScreen(Rect local) => new(local.X + Origin.X, local.Y + Origin.Y, local.Width, local.Height);

    internal void RunPasses(List<Component> guiComponents)
    {
        CollectEvents();
        PassesThisFrame = 0;
        for (var e = 0; e < _events.Count; e++)
        {
            RunPass(_events[e], guiComponents);
            // A control that was not drawn when the pointer went up would otherwise stay pressed.
            if (_events[e].Type == GuiEventType.PointerUp) HotControl = 0;
        }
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
        // The live ones only, while no call changes what is live (then the rest of the list whole), as the frame does.
        var count = components.Count;
        var objects = _runtime.Objects;
        var version = objects.LiveVersion;
        var places = _live.Of(components, version);
        for (var k = 0; k < places.Length; k++)
        {
            var i = places[k];
            var c = components[i];
            if (c.IsLive && c.IsStarted) RunOne(c);
            if (objects.LiveVersion == version) continue;
            for (var j = i + 1; j < count; j++)
            {
                c = components[j];
                if (c.IsLive && c.IsStarted) RunOne(c);
            }
            break;
        }
        Origin = Vector2.Zero;
        Clip = null;
    }

    private void RunOne(Component c)
    {
        Skin = DefaultSkin;
        Tint = Color.White;
        Origin = Vector2.Zero;
        Clip = null;
        NextControlName = null;
        OpenAreas = 0;
        _componentKey = RuntimeHelpers.GetHashCode(c);
        _controlSeq = 0;
        if (_runtime.Profile is { } profile)
        {
            var start = FrameProfile.Now();
            _runtime.Safely(c, static x => x.OnGuiPass());
            var end = FrameProfile.Now();
            profile.AddCall(c, "OnGuiPass", end.Ticks - start.Ticks, end.Bytes - start.Bytes);
        }
        else
        {
            _runtime.Safely(c, static x => x.OnGuiPass());
        }
        if (_groups.Count > 0)
        {
            _runtime.Log.Error($"GUI: {c.GetType().Name} left {_groups.Count} scroll view or area open; closed for it.");
            _groups.Clear();
        }
    }

    private void CollectEvents()
    {
        var input = _runtime.Input;
        var height = input.ScreenHeight;
        Touch? finger = null;
        // Index loops: these lists are interfaces, whose enumerators would be allocated every frame.
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == 0) { finger = touches[i]; break; }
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
        var control = input.KeyHeld(Key.LeftControl) || input.KeyHeld(Key.RightControl);
        var shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        foreach (var k in EditingKeys)
        {
            if (!input.KeyPressed(k)) continue;
            if (k is Key.V or Key.C or Key.X or Key.A && !control) continue;
            var e = Add(GuiEventType.KeyDown, _lastPointer, default, k);
            e.Control = control;
            e.Shift = shift;
        }
        var typed = input.TypedCharacters;
        for (var i = 0; i < typed.Count; i++)
        {
            var ch = typed[i];
            if (control && ch is 'v' or 'V' or 'c' or 'C' or 'x' or 'X' or 'a' or 'A') continue;
            var e = Add(GuiEventType.KeyDown, _lastPointer, default, Key.None, ch);
            if (char.IsHighSurrogate(ch) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1])) e.LowSurrogate = typed[++i];
        }
    }

    private static readonly Key[] EditingKeys =
    {
        Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End,
        Key.Enter, Key.Escape, Key.Tab, Key.PageUp, Key.PageDown, Key.V, Key.C, Key.X, Key.A,
    };

    private GuiEvent Add(GuiEventType type, Vector2 p, Vector2 delta = default, Key key = Key.None, char ch = '\0')
    {
        var e = Rent();
        e.Set(type, p, delta, key, ch);
        _events.Add(e);
        return e;
    }

    private GuiEvent Rent()
    {
        if (_pool.Count == 0) return new GuiEvent(this);
        var e = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        return e;
    }
}

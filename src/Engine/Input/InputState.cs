/*
 * Turns each frame's raw device snapshot into transitions, deltas and touch phases by comparing it
 * with the state kept from the previous call. Update must run once per frame, since a second call
 * would compare the frame with itself and lose the presses and releases. Touches come either from
 * the frame's fingers through AddTouch or from the primary button through AddMouseFinger, and
 * fingers that vanished are then closed. Positions are kept with a top-left origin and flipped to
 * bottom-left only when handed out.
 */
namespace Engine.Input;

using System.Numerics;

/// <summary>
/// The input of the current frame, derived from the host's <see cref="InputFrame"/>: key and button
/// transitions, touch phases, and finger 0 made from the primary mouse button on machines with no
/// touch screen, so touch-driven screens work with a mouse.
/// </summary>
public sealed class InputState
{
    /// <summary>
    /// The key arrays are indexed by the key's numeric value, so Key.Back must be the highest one;
    /// a larger value would index past the end.
    /// </summary>
    private const int KeyCount = (int)Key.Back + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _wasHeld = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _prevButtons = new bool[3];
    /// <summary>
    /// Last frame's fingers by id, with top-left positions. Update builds the current set in
    /// _nextTouches, so both are available when looking for fingers that disappeared.
    /// </summary>
    private readonly Dictionary<int, (Vector2 Position, double Time)> _prevTouches = new();
    private readonly Dictionary<int, (Vector2 Position, double Time)> _nextTouches = new();
    private readonly List<Touch> _touches = new(10);
    private readonly List<char> _typed = new(8);
    private Vector2 _mouseTopLeft;
    private Vector2 _prevMouseTopLeft;
    /// <summary>
    /// False when the stored position must not serve as the start of a movement; the next delta is
    /// then zero.
    /// </summary>
    private bool _hasMouseSample;
    private bool _capturedAtLastSample;
    private double _lastSampleTime;

    public int ScreenHeight { get; private set; }
    public bool HasTouchScreen { get; private set; }
    public Quaternion? GyroAttitude { get; private set; }
    public float Wheel { get; private set; }
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Set through <see cref="MouseCursor"/>; the desktop host hides and holds the cursor while it is true.</summary>
    public bool CursorCaptured { get; internal set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>Mouse position in pixels with the origin at the bottom left.</summary>
    public Vector2 MousePosition => new(_mouseTopLeft.X, ScreenHeight - _mouseTopLeft.Y);
    public Vector2 MousePositionTopLeft => _mouseTopLeft;

    public bool KeyHeld(Key k) => _held[(int)k];
    public bool KeyPressed(Key k) => _pressed[(int)k];
    /// <summary>
    /// A key that went down and up between two samples appears in KeyPressed but not here, because
    /// it was not held in either sample.
    /// </summary>
    public bool KeyReleased(Key k) => _wasHeld[(int)k] && !_held[(int)k];
    /// <summary>
    /// Button numbers outside 0 to 2 answer false instead of throwing.
    /// </summary>
    public bool ButtonHeld(int b) => b is >= 0 and < 3 && _buttons[b];
    public bool ButtonPressed(int b) => b is >= 0 and < 3 && _buttons[b] && !_prevButtons[b];
    public bool ButtonReleased(int b) => b is >= 0 and < 3 && !_buttons[b] && _prevButtons[b];

    internal void Update(InputFrame frame, int screenHeight, double now)
    {
        ScreenHeight = screenHeight;
        // The old state has to be saved before _held is cleared and refilled, or releases could
        // not be detected.
        Array.Copy(_held, _wasHeld, KeyCount);
        Array.Clear(_held);
        Array.Clear(_pressed);
        foreach (var k in frame.KeysHeld) _held[(int)k] = true;
        for (var i = 0; i < KeyCount; i++) _pressed[i] = _held[i] && !_wasHeld[i];
        // Adds presses that comparing held states misses, such as a key already up again when the
        // frame was sampled.
        foreach (var k in frame.KeysPressed) _pressed[(int)k] = true;
        _typed.Clear();
        _typed.AddRange(frame.TypedCharacters);

        Array.Copy(_buttons, _prevButtons, 3);
        Array.Copy(frame.MouseButtons, _buttons, 3);
        // Capturing or freeing the cursor moves it: that jump is no movement of the mouse.
        if (CursorCaptured != _capturedAtLastSample) _hasMouseSample = false;
        _capturedAtLastSample = CursorCaptured;
        _prevMouseTopLeft = _hasMouseSample ? _mouseTopLeft : frame.MousePosition;
        _mouseTopLeft = frame.MousePosition;
        _hasMouseSample = true;
        var d = _mouseTopLeft - _prevMouseTopLeft;
        // Y is negated because the axes point opposite ways: moving from top-left Y 100 to 90
        // gives a delta of +10, upward.
        MouseDelta = new Vector2(d.X, -d.Y);
        Wheel = frame.Wheel;
        HasTouchScreen = frame.HasTouchScreen;
        GyroAttitude = frame.GyroAttitude;

        _touches.Clear();
        _nextTouches.Clear();
        if (frame.HasTouchScreen || frame.Touches.Count > 0)
        {
            foreach (var t in frame.Touches) AddTouch(t.FingerId, t.Position, now);
        }
        else if (_buttons[0] || _prevButtons[0])
        {
            // Also runs in the frame after the button went up, so that the finger's end is
            // reported.
            AddMouseFinger(now);
        }
        foreach (var (id, prev) in _prevTouches)
        {
            if (_nextTouches.ContainsKey(id)) continue;
            var phase = frame.CanceledFingers.Contains(id) ? TouchPhase.Canceled : TouchPhase.Ended;
            // AddMouseFinger has already reported this release and left finger 0 out of
            // _nextTouches; without the skip it would end twice.
            if (id == 0 && !frame.HasTouchScreen && frame.Touches.Count == 0 && !_buttons[0]) continue;
            // A lifted finger has no position in this frame, so its last known one is used with no
            // movement.
            _touches.Add(new Touch(id, phase, ToBottomLeft(prev.Position), Vector2.Zero, (float)(now - prev.Time)));
        }
        _prevTouches.Clear();
        foreach (var kv in _nextTouches) _prevTouches[kv.Key] = kv.Value;
        _lastSampleTime = now;
    }

    private void AddMouseFinger(double now)
    {
        if (_buttons[0] && !_prevButtons[0])
        {
            _touches.Add(new Touch(0, TouchPhase.Began, ToBottomLeft(_mouseTopLeft), Vector2.Zero, 0f));
            _nextTouches[0] = (_mouseTopLeft, now);
        }
        else if (_buttons[0])
        {
            // Without an entry for finger 0, as when real touches filled the previous frame, the
            // previous mouse sample serves as the starting point.
            var prev = _prevTouches.TryGetValue(0, out var p) ? p : (_prevMouseTopLeft, _lastSampleTime);
            var delta = _mouseTopLeft - prev.Item1;
            var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(0, phase, ToBottomLeft(_mouseTopLeft), new Vector2(delta.X, -delta.Y), (float)(now - prev.Item2)));
            _nextTouches[0] = (_mouseTopLeft, now);
        }
        else
        {
            var prev = _prevTouches.TryGetValue(0, out var p) ? p : (_mouseTopLeft, _lastSampleTime);
            var delta = _mouseTopLeft - prev.Item1;
            _touches.Add(new Touch(0, TouchPhase.Ended, ToBottomLeft(_mouseTopLeft), new Vector2(delta.X, -delta.Y), (float)(now - prev.Item2)));
        }
    }

    private void AddTouch(int id, Vector2 topLeft, double now)
    {
        if (_prevTouches.TryGetValue(id, out var prev))
        {
            var delta = topLeft - prev.Position;
            var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(id, phase, ToBottomLeft(topLeft), new Vector2(delta.X, -delta.Y), (float)(now - prev.Time)));
        }
        else
        {
            _touches.Add(new Touch(id, TouchPhase.Began, ToBottomLeft(topLeft), Vector2.Zero, 0f));
        }
        // Storing the unflipped position keeps a change of ScreenHeight from looking like finger
        // movement.
        _nextTouches[id] = (topLeft, now);
    }

    /// <summary>
    /// With a screen height of 720, top-left Y 100 becomes 620.
    /// </summary>
    private Vector2 ToBottomLeft(Vector2 topLeft) => new(topLeft.X, ScreenHeight - topLeft.Y);
}

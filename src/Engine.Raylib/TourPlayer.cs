/*
 * Turns a list of timed steps into input, one frame per call of Apply. The constructor validates
 * the steps, so TryDo can index and parse arguments without checking them again. Apply first drops
 * what lasted only one frame, then runs the due steps in order until TryDo refuses one, and last
 * writes the resulting state into the frame's input. Mouse position, buttons, fingers and held
 * keys persist between calls; taps, typed text and wheel movement do not. After each call the
 * caller reads Screenshots, QuitRequested and Finished.
 */
namespace Engine.Raylib;

using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Input;

/// <summary>
/// Plays a tour against real time by merging its inputs into each frame's device input. Steps that
/// would undo a change made earlier in the same frame (an "up" after a "down", a second touch of
/// a finger) wait for the next frame, so the game sees every change.
/// </summary>
internal sealed class TourPlayer
{
    /// <summary>
    /// Frames a "click" keeps the left button down. Clicked in frame 10, the button is down in 10,
    /// 11 and 12, and the countdown reaches 0 and lets go in 13.
    /// </summary>
    private const int ClickFrames = 3;

    /// <summary>The mouse buttons a "down" or "up" may name, in the host's order; none is the left one.</summary>
    private static readonly string[] ButtonNames = { "left", "right", "middle" };

    private readonly IReadOnlyList<TourStep> _steps;
    private readonly Dictionary<int, Vector2> _fingers = new();
    /// <summary>
    /// Fingers touched or released in this frame; with _keysChanged and _buttonChanged it decides
    /// which steps must wait.
    /// </summary>
    private readonly HashSet<int> _fingersChanged = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _keysChanged = new();
    private readonly List<Key> _tapped = new();
    private readonly List<char> _typed = new();
    private int _next;
    /// <summary>
    /// Null until a step first places the mouse, so the device's own position stands until then.
    /// </summary>
    private Vector2? _mouse;
    private readonly bool[] _buttons = new bool[3];
    private bool _buttonChanged;
    private int _clickFramesLeft;
    private bool _touchScreen;
    private float _wheel;

    /// <summary>Checks every step's arguments; a bad step is a <see cref="FormatException"/>.</summary>
    public TourPlayer(Tour tour)
    {
        // Runs before any step is played, so a bad line stops the tour at construction and not
        // halfway through.
        foreach (var s in tour.Steps) Validate(s);
        _steps = tour.Steps;
    }

    /// <summary>
    /// Names asked for by the latest Apply only; the next call clears them, so read them in
    /// between.
    /// </summary>
    public List<string> Screenshots { get; } = new();
    public bool QuitRequested { get; private set; }
    /// <summary>
    /// True as soon as the last step has run, even if a click it started still has frames to go; an
    /// empty tour is finished from the start.
    /// </summary>
    public bool Finished => _next >= _steps.Count;

    public void Apply(double elapsed, InputFrame input, int width, int height)
    {
        Screenshots.Clear();
        _buttonChanged = false;
        _fingersChanged.Clear();
        _keysChanged.Clear();
        // A tapped key counts as held for one frame. It must leave _held before _tapped is cleared
        // and before new steps run, so that a new tap of the same key isn't undone.
        foreach (var k in _tapped) _held.Remove(k);
        _tapped.Clear();
        _typed.Clear();
        _wheel = 0;
        if (_clickFramesLeft > 0 && --_clickFramesLeft == 0)
        {
            _buttons[0] = false;
            // The release counts as this frame's button change, so a click due now waits a frame
            // and the game sees the button up in between.
            _buttonChanged = true;
        }

        while (!QuitRequested && _next < _steps.Count && _steps[_next].At <= elapsed)
        {
            // A refused step stays at _next and holds back the steps behind it, which keeps the
            // tour's order. With "down" and "up" both due, the first frame presses and the next
            // one releases.
            if (!TryDo(_steps[_next], width, height)) break;
            _next++;
        }

        if (_mouse is { } m) input.MousePosition = m;
        for (var b = 0; b < _buttons.Length; b++)
        {
            // Only ever sets a button, so one pressed on the real device stays pressed.
            if (_buttons[b]) input.MouseButtons[b] = true;
        }
        foreach (var (id, p) in _fingers) input.Touches.Add(new RawTouch(id, p));
        if (_touchScreen) input.HasTouchScreen = true;
        foreach (var k in _held) input.KeysHeld.Add(k);
        foreach (var k in _tapped) input.KeysPressed.Add(k);
        input.TypedCharacters.AddRange(_typed);
        input.Wheel += _wheel;
    }

    /// <summary>
    /// Carries out one step, or returns false, with the input state unchanged, when it has to wait
    /// for the next frame.
    /// </summary>
    private bool TryDo(TourStep s, int width, int height)
    {
        var a = s.Args;
        switch (s.Action)
        {
            case "mouse":
                // Moving after a button change would shift the place of that press or release, as
                // a frame carries a single mouse position. A move before the change may share its
                // frame.
                if (_buttonChanged) return false;
                _mouse = new Vector2(Tour.Coordinate(a[0], width), Tour.Coordinate(a[1], height));
                break;
            case "down" or "up":
            {
                if (_buttonChanged) return false;
                var b = a.Length == 0 ? 0 : Array.IndexOf(ButtonNames, a[0].ToLowerInvariant());
                _buttons[b] = s.Action == "down";
                _buttonChanged = true;
                // An explicit "down" or "up" of the left button cancels a running click, whose
                // countdown would otherwise release the button later.
                if (b == 0) _clickFramesLeft = 0;
                break;
            }
            case "click":
                if (_buttonChanged) return false;
                _mouse = new Vector2(Tour.Coordinate(a[0], width), Tour.Coordinate(a[1], height));
                _buttons[0] = true;
                _buttonChanged = true;
                _clickFramesLeft = ClickFrames;
                break;
            case "touch":
            {
                var id = int.Parse(a[0], CultureInfo.InvariantCulture);
                // Add returns false for a finger already changed in this frame. Fingers are keyed
                // by the parsed number, so "1" and "01" are the same one.
                if (!_fingersChanged.Add(id)) return false;
                _fingers[id] = new Vector2(Tour.Coordinate(a[1], width), Tour.Coordinate(a[2], height));
                _touchScreen = true;
                break;
            }
            case "release":
            {
                var id = int.Parse(a[0], CultureInfo.InvariantCulture);
                if (!_fingersChanged.Add(id)) return false;
                _fingers.Remove(id);
                break;
            }
            case "key" or "hold" or "unhold":
            {
                KeyMap.TryParse(a[0], out var key);
                if (!_keysChanged.Add(key)) return false;
                if (s.Action == "unhold")
                {
                    _held.Remove(key);
                }
                else
                {
                    _held.Add(key);
                    // Only "key" reports a press and ends by itself; "hold" just adds to the held
                    // keys until "unhold".
                    if (s.Action == "key") _tapped.Add(key);
                }
                break;
            }
            case "type":
                for (var i = 0; i < a.Length; i++)
                {
                    // Puts back single spaces between the arguments: "a" and "b" are typed as "a
                    // b".
                    if (i > 0) _typed.Add(' ');
                    _typed.AddRange(a[i]);
                }
                break;
            case "wheel":
                _wheel += float.Parse(a[0], NumberStyles.Float, CultureInfo.InvariantCulture);
                break;
            case "screenshot":
                Screenshots.Add(a[0]);
                break;
            case "quit":
                QuitRequested = true;
                break;
        }
        return true;
    }

    private static void Validate(TourStep s)
    {
        var a = s.Args;
        // Comes first in each case that uses it, since the checks after it index into the
        // arguments.
        void Need(int count, string shape)
        {
            if (a.Length != count) throw Bad(s, $"'{s.Action}' expects {shape}");
        }
        void Number(string text)
        {
            // Same style and culture as the parse in TryDo, so a wheel amount accepted here can't
            // fail there.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) throw Bad(s, $"'{text}' is not a number");
        }
        void Finger(string text)
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id < 0) throw Bad(s, $"'{text}' is not a finger id");
        }
        switch (s.Action)
        {
            case "mouse" or "click":
                Need(2, "X Y");
                Number(a[0]);
                Number(a[1]);
                break;
            case "touch":
                Need(3, "ID X Y");
                Finger(a[0]);
                Number(a[1]);
                Number(a[2]);
                break;
            case "release":
                Need(1, "ID");
                Finger(a[0]);
                break;
            case "key" or "hold" or "unhold":
                Need(1, "a key name");
                if (!KeyMap.TryParse(a[0], out _)) throw Bad(s, $"unknown key '{a[0]}'");
                break;
            case "type":
                if (a.Length == 0) throw Bad(s, "'type' expects some text");
                break;
            case "wheel":
                Need(1, "N");
                Number(a[0]);
                break;
            case "screenshot":
                Need(1, "a NAME");
                // The invalid characters differ between systems, so both slashes are tested by
                // hand and rejected everywhere.
                if (a[0].IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || a[0].Contains('/') || a[0].Contains('\\'))
                {
                    throw Bad(s, $"'{a[0]}' is not a plain file name");
                }
                break;
            case "down" or "up":
                if (a.Length > 1 || (a.Length == 1 && Array.IndexOf(ButtonNames, a[0].ToLowerInvariant()) < 0))
                {
                    throw Bad(s, $"'{s.Action}' expects nothing or a button: left, right or middle");
                }
                break;
            case "quit":
                Need(0, "no arguments");
                break;
        }
    }

    private static FormatException Bad(TourStep s, string why) => new($"Tour line {s.Line}: {why}.");
}

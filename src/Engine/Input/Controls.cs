namespace Engine.Input;

using System.Numerics;

/// <summary>The running game's input for the current frame.</summary>
public static class Controls
{
    /// <summary>Pixels of mouse travel per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public const float MouseAxisPixels = 10f;

    private static InputState S => EngineRuntime.Current.Input;

    /// <summary>The key went down in this frame.</summary>
    public static bool KeyPressed(Key key) => S.KeyPressed(key);
    public static bool KeyHeld(Key key) => S.KeyHeld(key);
    public static bool KeyReleased(Key key) => S.KeyReleased(key);

    /// <summary>Pointer position in pixels, origin at the bottom left.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    public static bool MouseHeld(int button) => S.ButtonHeld(button);
    public static bool MousePressed(int button) => S.ButtonPressed(button);
    public static bool MouseReleased(int button) => S.ButtonReleased(button);
    public static float Wheel => S.Wheel;

    /// <summary>"Mouse X", "Mouse Y", "Mouse ScrollWheel", "Horizontal" or "Vertical"; 0 for other names.</summary>
    public static float Axis(string name) => name switch
    {
        "Mouse X" => S.MouseDelta.X / MouseAxisPixels,
        "Mouse Y" => S.MouseDelta.Y / MouseAxisPixels,
        "Mouse ScrollWheel" => S.Wheel,
        "Horizontal" => KeyAxis(Key.D, Key.Right) - KeyAxis(Key.A, Key.Left),
        "Vertical" => KeyAxis(Key.W, Key.Up) - KeyAxis(Key.S, Key.Down),
        _ => 0f,
    };

    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static bool HasTouchScreen => S.HasTouchScreen;

    /// <summary>Characters typed in this frame, in order.</summary>
    public static IReadOnlyList<char> TypedCharacters => S.TypedCharacters;

    /// <summary>The pointer is held and hidden for a mouse look; see <see cref="MouseCursor"/>.</summary>
    public static bool CursorCaptured
    {
        get => MouseCursor.Captured;
        set
        {
            if (value) MouseCursor.Capture();
            else MouseCursor.Release();
        }
    }

    public static bool GyroAvailable => S.GyroAttitude.HasValue;
    public static Quaternion GyroAttitude => S.GyroAttitude ?? Quaternion.Identity;

    private static float KeyAxis(Key a, Key b) => S.KeyHeld(a) || S.KeyHeld(b) ? 1f : 0f;
}

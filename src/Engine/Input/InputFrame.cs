namespace Engine.Input;

using System.Numerics;

/// <summary>What a host read from its devices for one frame. Positions are pixels from the top left.</summary>
public sealed class InputFrame
{
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Keys that went down during the frame, including ones already up again.</summary>
    public readonly HashSet<Key> KeysPressed = new();
    public readonly List<char> TypedCharacters = new();
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public float Wheel;
    public readonly List<RawTouch> Touches = new();
    /// <summary>Fingers the system took away (a call, focus lost): reported as Canceled.</summary>
    public readonly List<int> CanceledFingers = new();
    public bool HasTouchScreen;
    public Quaternion? GyroAttitude;

    public void Clear()
    {
        KeysHeld.Clear();
        KeysPressed.Clear();
        TypedCharacters.Clear();
        Touches.Clear();
        CanceledFingers.Clear();
        Wheel = 0;
        Array.Clear(MouseButtons);
        GyroAttitude = null;
    }

    public void CopyFrom(InputFrame other)
    {
        Clear();
        KeysHeld.UnionWith(other.KeysHeld);
        KeysPressed.UnionWith(other.KeysPressed);
        TypedCharacters.AddRange(other.TypedCharacters);
        MousePosition = other.MousePosition;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Wheel = other.Wheel;
        Touches.AddRange(other.Touches);
        CanceledFingers.AddRange(other.CanceledFingers);
        HasTouchScreen = other.HasTouchScreen;
        GyroAttitude = other.GyroAttitude;
    }
}

/*
 * Fills one input frame per call by polling raylib for keys, typed text, mouse and touches. Read
 * empties the frame first and then rebuilds it, which lets the caller reuse a single instance.
 * Typed text arrives as Unicode code points and goes through AddCodepoint, which stores it as
 * UTF-16.
 */
namespace Engine.Raylib;

using System.Numerics;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>Reads raylib's keyboard, text, mouse and touch state into an <see cref="InputFrame"/>.</summary>
internal static class DeviceInput
{
    /// <summary>
    /// The position here is the button's index in MouseButtons: 0 left, 1 right, 2 middle.
    /// </summary>
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    public static void Read(InputFrame input)
    {
        input.Clear();
        foreach (var (device, key) in KeyMap.Pairs)
        {
            if (RL.IsKeyDown(device)) input.KeysHeld.Add(key);
            if (RL.IsKeyPressed(device)) input.KeysPressed.Add(key);
        }
        // Raylib queues typed characters and returns 0 once the queue is empty, so several typed
        // in one frame are all taken.
        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed()) AddCodepoint(input.TypedCharacters, cp);

        input.MousePosition = RL.GetMousePosition();
        for (var b = 0; b < Buttons.Length; b++) input.MouseButtons[b] = RL.IsMouseButtonDown(Buttons[b]);
        input.Wheel = RL.GetMouseWheelMove();

        // Raylib reports no touch points for a mouse: the engine makes finger 0 from the button itself.
        var touches = RL.GetTouchPointCount();
        input.HasTouchScreen = touches > 0;
        for (var i = 0; i < touches; i++) input.Touches.Add(new RawTouch(RL.GetTouchPointId(i), RL.GetTouchPosition(i)));
    }

    public static void AddCodepoint(List<char> chars, int cp)
    {
        // Surrogate values and numbers beyond Unicode's range are dropped, as they are not
        // characters on their own.
        if (cp is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) return;
        if (cp < 0x10000)
        {
            chars.Add((char)cp);
            return;
        }
        // Above 0xFFFF a character takes two chars: 0x1F600 leaves 0xF600, whose high bits give
        // 0xD83D and low ten bits 0xDE00.
        var v = cp - 0x10000;
        chars.Add((char)(0xD800 + (v >> 10)));
        chars.Add((char)(0xDC00 + (v & 0x3FF)));
    }
}

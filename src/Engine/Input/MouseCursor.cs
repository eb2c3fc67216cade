namespace Engine.Input;

/// <summary>
/// The mouse cursor captured for first-person looking: hidden and held in the window, so the mouse moves the
/// view without ever leaving it. Desktop hosts apply the state after each frame; headless hosts only keep it.
/// </summary>
public static class MouseCursor
{
    public static bool Captured => EngineRuntime.Current.Input.CursorCaptured;

    public static void Capture() => EngineRuntime.Current.Input.CursorCaptured = true;

    public static void Release() => EngineRuntime.Current.Input.CursorCaptured = false;
}

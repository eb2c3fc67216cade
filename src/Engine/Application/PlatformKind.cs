namespace Engine.Application;

/// <summary>What the game runs on. Windows and Linux desktops are both <see cref="Desktop"/>.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
}

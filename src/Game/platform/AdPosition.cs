namespace Game.Platform;

/// <summary>The screen edge a banner sits at, centred along it.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
}

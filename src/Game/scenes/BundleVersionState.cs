namespace Game.Scenes;

/// <summary>What the version check has found out so far.</summary>
public enum BundleVersionState
{
    CHECKING = 0,
    FAILED = 1,
    LATEST = 2,
    OLD = 3,
}

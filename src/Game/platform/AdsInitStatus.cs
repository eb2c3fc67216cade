namespace Game.Platform;

/// <summary>What the stand-in SDK reports when it has initialised.</summary>
public readonly record struct AdsInitStatus(bool Ready);

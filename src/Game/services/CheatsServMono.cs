namespace Game.Services;

/// <summary>Runs the unlock gesture's detector every frame, on an object kept for the whole run.</summary>
public sealed class CheatsServMono : Component
{
    private CheatsUnlockerServ? _cheatsUnlocker;

    internal CheatsUnlockerServ? Unlocker => _cheatsUnlocker;

    protected override void OnStarted() => _cheatsUnlocker = new CheatsUnlockerServ(CheatsModl.Singleton);

    protected override void OnFrame() => _cheatsUnlocker?.TouchStep();
}

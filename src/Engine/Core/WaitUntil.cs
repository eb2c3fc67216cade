/*
 * Waits until a condition holds, calling it at each check.
 */
namespace Engine.Core;

public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    public bool KeepWaiting => !_condition();
}

namespace Engine.Core;

using System.Collections;

/// <summary>
/// A piece of work that waits and resumes on later frames: an iterator that yields null (next
/// frame), an <see cref="IWait"/>, another routine or iterator (runs it to its end first).
/// Routines resume once per frame after the frame callbacks; they end with their owner.
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> _stack = new(2);
    private object? _waitingOn;

    internal Routine(object? owner, IEnumerator body, long frame)
    {
        Owner = owner;
        StartedFrame = frame;
        _stack.Push(body);
    }

    internal object? Owner { get; }
    /// <summary>The frame the routine was started in: its first resume is in a later frame.</summary>
    internal long StartedFrame { get; }
    public bool IsDone { get; private set; }
    internal bool WaitsOnEndedRoutine => _waitingOn is Routine { IsDone: true };
    public bool KeepWaiting => !IsDone;

    public void Stop() => IsDone = true;

    /// <summary>Runs until the next yield that waits; returns false once finished.</summary>
    internal bool Step(EngineRuntime runtime)
    {
        if (IsDone) return false;
        if (_waitingOn is IWait wait && wait.KeepWaiting) return true;
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.ReportException(Owner, e);
                IsDone = true;
                return false;
            }
            if (IsDone) return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IWait w:
                    if (!w.KeepWaiting) continue;
                    _waitingOn = w;
                    return true;
                default:
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}

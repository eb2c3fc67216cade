namespace Game.Platform;

using System.Text;

/// <summary>A component whose state travels as one text per serialisation tick of its object's view.</summary>
public interface IViewTextObserver
{
    /// <summary>On the local copy, at every serialisation tick: appends the text to send (nothing sends nothing new).</summary>
    void WriteViewText(StringBuilder text);

    /// <summary>On a remote copy, once per text that arrives; the characters are only valid during the call.</summary>
    void ReadViewText(ReadOnlySpan<char> text);
}

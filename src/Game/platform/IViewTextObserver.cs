namespace Game.Platform;

/// <summary>A component whose state travels as one text per serialisation tick of its object's view.</summary>
public interface IViewTextObserver
{
    /// <summary>On the local copy, at every serialisation tick: the text to send.</summary>
    string WriteViewText();

    /// <summary>On a remote copy, once per text that arrives.</summary>
    void ReadViewText(string text);
}

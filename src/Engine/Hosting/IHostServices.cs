namespace Engine.Hosting;

using Engine.Application;
using Engine.Audio;

/// <summary>What the engine asks of the machine it runs on.</summary>
public interface IHostServices
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }
    ScreenOrientation Orientation { get; }

    /// <summary>Opens an address in the system's browser.</summary>
    void OpenUrl(string url);

    /// <summary>The host ends the run after the current frame.</summary>
    void RequestQuit();

    /// <summary>The system clipboard's text; hosts without one keep it to themselves.</summary>
    string ClipboardText { get => ""; set { } }

    /// <summary>The pointer is hidden and held in the window, so that its motion only turns a view; hosts without one ignore it.</summary>
    bool CursorCaptured { get => false; set { } }

    /// <summary>The sound device; hosts without one leave it null and the run is silent.</summary>
    IAudioBackend? Audio => null;
}

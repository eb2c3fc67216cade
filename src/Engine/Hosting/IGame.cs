namespace Engine.Hosting;

/// <summary>What a game tells the engine about itself.</summary>
public interface IGame
{
    string ProductName { get; }
    string VersionText { get; }

    /// <summary>The scene every run starts in (unless an option names another).</summary>
    string FirstScene { get; }

    /// <summary>The tour the desktop host plays for "--tour default".</summary>
    string DefaultTour { get; }

    /// <summary>Asked as the run ends, before the engine's systems close: what the game leaves behind, for the log's last line.</summary>
    string? EndNote() => null;

    /// <summary>Registers scenes and resources, and resets the game's process-wide state for a new run.</summary>
    void Configure(EngineRuntime runtime);
}

namespace Engine.Audio;

/// <summary>
/// What makes the sound: the desktop host's audio device, or <see cref="SilentAudio"/>. The engine
/// decides when voices end (in game time, the same with and without a device); the backend only
/// mirrors what it is told. Every call comes from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Why no sound reaches a speaker on a machine that should have one; null otherwise. Logged once per run.</summary>
    string? DeviceProblem { get; }

    /// <summary>Starts a voice from the clip's first sample; ids are never reused within a run.</summary>
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>New settings for a voice that is playing.</summary>
    void Change(int voice, float volume, float pitch, bool loop);

    void Stop(int voice);

    /// <summary>Once a frame, after the engine has ended the voices that ran out.</summary>
    void Update();
}

namespace Engine.Audio;

/// <summary>
/// Plays nothing and remembers what would be heard: the backend of headless runs and of machines
/// without an audio device.
/// </summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly Dictionary<int, AudioClip> _sounding = new();

    public SilentAudio(string? deviceProblem = null) => DeviceProblem = deviceProblem;

    public string? DeviceProblem { get; }

    /// <summary>Every clip started, in order.</summary>
    public List<AudioClip> Started { get; } = new();

    /// <summary>The clips of the voices playing now.</summary>
    public IReadOnlyCollection<AudioClip> Sounding => _sounding.Values;

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        Started.Add(clip);
        _sounding[voice] = clip;
    }

    public void Change(int voice, float volume, float pitch, bool loop) { }

    public void Stop(int voice) => _sounding.Remove(voice);

    public void Update() { }
}

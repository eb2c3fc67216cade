namespace Engine.Audio;

using Engine.Hosting;
using Engine.Timing;

/// <summary>
/// The voices of one run. A voice advances by each frame's duration times its pitch, so a clip
/// that does not loop stops playing once its length has passed in game time.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    // Summed frame durations fall a hair short of a clip's exact length.
    private const double Slack = 1e-6;

    private readonly List<Voice> _voices = new();
    private readonly Clock _clock;
    private int _lastId;
    private float _masterVolume = 1f;

    internal AudioSystem(IAudioBackend backend, Clock clock, LogBook log)
    {
        Backend = backend;
        _clock = clock;
        if (backend.DeviceProblem is { } problem) log.Warning($"Sound is off: {problem}");
    }

    public IAudioBackend Backend { get; }

    /// <summary>Scales every voice, between 0 and 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            foreach (var v in _voices) Change(v);
        }
    }

    public int PlayingCount => _voices.Count;

    internal Voice Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        var v = new Voice(++_lastId, clip) { Volume = volume, Pitch = pitch, Loop = loop };
        _voices.Add(v);
        Backend.Play(v.Id, clip, volume * _masterVolume, pitch, loop);
        return v;
    }

    internal void Change(Voice v)
    {
        if (v.IsPlaying) Backend.Change(v.Id, v.Volume * _masterVolume, v.Pitch, v.Loop);
    }

    internal void Stop(Voice v)
    {
        if (!v.IsPlaying) return;
        v.IsPlaying = false;
        _voices.Remove(v);
        Backend.Stop(v.Id);
    }

    void IEngineSystem.BeginFrame()
    {
        var dt = _clock.FrameDuration;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var length = v.Clip.Length;
            v.Position += dt * v.Pitch;
            if (v.Position < length - Slack) continue;
            if (v.Loop && length > 0)
            {
                v.Position %= length;
                continue;
            }
            v.IsPlaying = false;
            _voices.RemoveAt(i);
            Backend.Stop(v.Id);
        }
        Backend.Update();
    }

    void IEngineSystem.Shutdown()
    {
        for (var i = _voices.Count - 1; i >= 0; i--) Stop(_voices[i]);
    }
}

namespace Engine.Audio;

using Engine.Core;

/// <summary>
/// Plays clips from a scene object. A source stops when it is disabled, its object deactivated or
/// destroyed; it does not play while it is not live.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> _oneShots = new(2);
    private Voice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    /// <summary>Starts <see cref="Clip"/> when the source starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Between 0 and 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Push();
        }
    }

    /// <summary>Speed and pitch together: 2 plays an octave higher in half the time. At least 0.01.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Max(0.01f, float.IsNaN(value) ? 1f : value);
            Push();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Push();
        }
    }

    /// <summary>The clip, or a one-shot, is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice is { IsPlaying: true }) return true;
            foreach (var v in _oneShots)
            {
                if (v.IsPlaying) return true;
            }
            return false;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, ending the playing there was.</summary>
    public void Play()
    {
        if (Clip is null || !CanPlay) return;
        StopVoice(ref _voice);
        _voice = Audio.Start(Clip, _volume, _pitch, _loop);
    }

    /// <summary>Plays a clip once over whatever is playing; <see cref="Stop"/> ends it too.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!CanPlay) return;
        _oneShots.RemoveAll(static v => !v.IsPlaying);
        _oneShots.Add(Audio.Start(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), _pitch, loop: false));
    }

    public void Stop()
    {
        StopVoice(ref _voice);
        foreach (var v in _oneShots) Audio.Stop(v);
        _oneShots.Clear();
    }

    protected internal override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    private bool CanPlay => !IsRemoved && Enabled && SceneObject is { IsDestroyed: false, ActiveInHierarchy: true };

    private AudioSystem Audio => SceneObject.Runtime.Audio;

    private void Push()
    {
        if (_voice is not { IsPlaying: true } v) return;
        v.Volume = _volume;
        v.Pitch = _pitch;
        v.Loop = _loop;
        Audio.Change(v);
    }

    private void StopVoice(ref Voice? v)
    {
        if (v is not null) Audio.Stop(v);
        v = null;
    }
}

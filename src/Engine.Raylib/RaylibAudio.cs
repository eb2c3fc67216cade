namespace Engine.Raylib;

using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Sound through raylib's audio device. Voices that do not loop are aliases of one sound per clip;
/// looping voices are music streams over the clip written as WAV, which raylib loops without a gap.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    // Sounds of clips no voice uses are dropped once there are more than this.
    private const int KeptSounds = 64;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Playing> _voices = new();
    private bool _open = true;

    private RaylibAudio() { }

    public string? DeviceProblem => null;

    /// <summary>Opens the device, or gives a silent backend that says why there is none.</summary>
    public static IAudioBackend Open()
    {
        if (OperatingSystem.IsLinux() && FindLinuxSound() is { } missing) return new SilentAudio(missing);
        // The device's own warnings would repeat what the engine logs once.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            RL.InitAudioDevice();
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return RL.IsAudioDeviceReady() ? new RaylibAudio() : new SilentAudio("the audio device could not be opened.");
    }

    /// <summary>Null when Linux has somewhere to send sound; otherwise why not.</summary>
    private static string? FindLinuxSound()
    {
        // Without this check the sound library prints pages of errors before failing.
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string[] sockets = ["/run/pulse/native", "/var/run/pulse/native"];
        if (!string.IsNullOrEmpty(runtimeDir)) sockets = [Path.Combine(runtimeDir, "pulse", "native"), Path.Combine(runtimeDir, "pipewire-0"), .. sockets];
        if (sockets.Any(File.Exists)) return null;
        return "no audio device was found (no /dev/snd and no sound server).";
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!_open || clip.FrameCount == 0) return;
        Playing p;
        if (loop)
        {
            var wav = WavEncoder.Encode(clip);
            // Raylib reads the WAV from this memory for as long as the music plays.
            var memory = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(memory, wav.Length));
            Music music;
            fixed (byte* type = ".wav\0"u8) music = RL.LoadMusicStreamFromMemory((sbyte*)type, memory, wav.Length);
            if (!RL.IsMusicValid(music))
            {
                NativeMemory.Free(memory);
                return;
            }
            music.Looping = true;
            p = new Playing(clip) { Music = music, MusicData = memory, Loop = true };
            RL.SetMusicVolume(music, volume);
            RL.SetMusicPitch(music, pitch);
            RL.PlayMusicStream(music);
        }
        else
        {
            var sound = RL.LoadSoundAlias(SoundOf(clip));
            p = new Playing(clip) { Sound = sound };
            RL.SetSoundVolume(sound, volume);
            RL.SetSoundPitch(sound, pitch);
            RL.PlaySound(sound);
        }
        _voices[voice] = p;
    }

    public void Change(int voice, float volume, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var p)) return;
        p.Loop = loop;
        if (p.MusicData is not null)
        {
            p.Music.Looping = loop;
            RL.SetMusicVolume(p.Music, volume);
            RL.SetMusicPitch(p.Music, pitch);
        }
        else
        {
            RL.SetSoundVolume(p.Sound, volume);
            RL.SetSoundPitch(p.Sound, pitch);
        }
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var p)) return;
        Release(p);
        if (_sounds.Count > KeptSounds && !_voices.Values.Any(v => ReferenceEquals(v.Clip, p.Clip)) && _sounds.Remove(p.Clip, out var s)) RL.UnloadSound(s);
    }

    public void Update()
    {
        foreach (var p in _voices.Values)
        {
            if (p.MusicData is not null) RL.UpdateMusicStream(p.Music);
            // A sound voice switched to looping after it started: restarted when it runs out.
            else if (p.Loop && !RL.IsSoundPlaying(p.Sound)) RL.PlaySound(p.Sound);
        }
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        fixed (float* data = clip.Samples)
        {
            // Raylib's "sample count" here is frames per channel; 32-bit samples are floats.
            var wave = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = data };
            sound = RL.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    private static void Release(Playing p)
    {
        if (p.MusicData is not null)
        {
            RL.StopMusicStream(p.Music);
            RL.UnloadMusicStream(p.Music);
            NativeMemory.Free(p.MusicData);
            p.MusicData = null;
        }
        else
        {
            RL.StopSound(p.Sound);
            RL.UnloadSoundAlias(p.Sound);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var p in _voices.Values) Release(p);
        _voices.Clear();
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
    }

    private sealed class Playing(AudioClip clip)
    {
        public AudioClip Clip { get; } = clip;
        public Sound Sound;
        public Music Music;
        public byte* MusicData;
        public bool Loop;
    }
}

namespace Engine.Audio;

/// <summary>Short sounds made in code, so the game needs no sound files for its effects.</summary>
public static class SoundGenerator
{
    public const int SampleRate = 22050;

    /// <summary>A sine tone with short fades at both ends (no clicks).</summary>
    public static AudioClip Tone(float frequency, float seconds, float volume = 0.5f, string name = "tone")
    {
        var n = FrameCount(seconds);
        var s = new float[n];
        var fade = Math.Min(n / 2, SampleRate / 200);
        for (var i = 0; i < n; i++)
        {
            var envelope = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)Math.Max(fade, 1));
            s[i] = volume * envelope * MathF.Sin(2 * MathF.PI * frequency * i / SampleRate);
        }
        return new AudioClip(name, s, 1, SampleRate);
    }

    /// <summary>A soft thud: low noise and a falling low tone under a fast decay. Seeds vary the step.</summary>
    public static AudioClip Footstep(int seed = 0, float volume = 0.6f)
    {
        var random = new Random(seed);
        var n = FrameCount(0.12f);
        var s = new float[n];
        var low = 0f;
        var phase = 0f;
        var pitch = 90f + 20f * (float)random.NextDouble();
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            // A one-pole low-pass over white noise gives the scuff its dull colour.
            low += 0.08f * ((float)(random.NextDouble() * 2 - 1) - low);
            phase += 2 * MathF.PI * pitch * (1 - 2 * t) / SampleRate;
            var attack = Math.Min(1f, t / 0.004f);
            s[i] = volume * attack * MathF.Exp(-t * 35f) * (0.6f * MathF.Sin(phase) + 1.6f * low);
        }
        return new AudioClip($"footstep{seed}", Clamp(s), 1, SampleRate);
    }

    /// <summary>A short bright tick for buttons.</summary>
    public static AudioClip Click(float volume = 0.5f)
    {
        var n = FrameCount(0.03f);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            s[i] = volume * MathF.Exp(-t * 220f) * MathF.Sin(2 * MathF.PI * 2200f * t);
        }
        return new AudioClip("click", s, 1, SampleRate);
    }

    private static int FrameCount(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    private static float[] Clamp(float[] s)
    {
        for (var i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }
}

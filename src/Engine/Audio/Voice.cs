namespace Engine.Audio;

/// <summary>One playing of a clip.</summary>
internal sealed class Voice
{
    public Voice(int id, AudioClip clip) { Id = id; Clip = clip; }

    public int Id { get; }
    public AudioClip Clip { get; }
    public float Volume;
    public float Pitch = 1f;
    public bool Loop;

    /// <summary>Seconds into the clip.</summary>
    public double Position;
    public bool IsPlaying = true;
}

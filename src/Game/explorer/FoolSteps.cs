namespace Game.Explorer;

using Engine.Audio;

/// <summary>The footsteps sound: started by every walking frame, so a clip that ends while walking starts again.</summary>
public sealed class FoolSteps : Component
{
    public float footstepsPitch = 1f;

    private AudioSource? Source => Get<AudioSource>();

    public void Play(float _footstepsPitch)
    {
        footstepsPitch = _footstepsPitch;
        if (Source is not { } source) return;
        source.Pitch = _footstepsPitch;
        if (!source.IsPlaying) source.Play();
    }

    public void Stop() => Source?.Stop();

    public void SetPitch(float curentPitch)
    {
        if (Source is { } source) source.Pitch = curentPitch;
    }
}

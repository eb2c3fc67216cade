/*
 * Runs an AudioSource in a host frame by frame and compares what the source reports with the
 * voices its silent backend holds. Start builds the host with one configured source, the test
 * plays and advances game time, and then IsPlaying, Sounding, Started and PlayingCount are read.
 * Clips are silent and measured in milliseconds, so the frame in which a voice ends follows from
 * clip length, pitch and frame duration. One test swaps the usual host for BareHost to look at a
 * backend that gives a reason for having no device.
 */
namespace Engine.Tests.Audio;

using Engine.Application;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Tests.Support;

public class AudioSourceTests
{
    // 1000 frames a second: a clip of n frames lasts exactly n ms.
    private static AudioClip Silence(int milliseconds) => new("clip", new float[milliseconds], 1, 1000);

    /// <summary>
    /// The build callback fills the captured source, so the return relies on TestHost.Start having
    /// run it by then. The setup runs after the clip is set and can still override it.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source) Start(AudioClip clip, float frameDuration, Action<AudioSource>? setup = null)
    {
        AudioSource? source = null;
        var host = TestHost.Start(() => source = new SceneObject("speaker").Add<AudioSource>(s =>
        {
            s.Clip = clip;
            setup?.Invoke(s);
        }), frameDuration);
        return (host, source!);
    }

    private static SilentAudio Backend(HeadlessHost host) => (SilentAudio)host.Runtime.Audio.Backend;

    /// <summary>
    /// The last number is length / pitch / frame: 250 ms at pitch 0.5 lasts 500 ms, which is 10
    /// frames of 50 ms. The lengths are whole multiples of the frame, so a rounding slip would show
    /// as one frame too many.
    /// </summary>
    [Theory]
    [InlineData(100, 1.0 / 60, 1f, 6)]
    [InlineData(100, 0.02, 1f, 5)]
    [InlineData(100, 1.0 / 60, 2f, 3)]
    [InlineData(250, 0.05, 0.5f, 10)]
    public void Play_WithoutLoop_StopsOnceTheClipLengthOverPitchHasPassedInGameTime(int ms, double frame, float pitch, int framesPlaying)
    {
        var (host, source) = Start(Silence(ms), (float)frame, s => s.Pitch = pitch);
        using var _ = host;
        source.Play();
        Assert.True(source.IsPlaying);

        host.RunFrames(framesPlaying - 1);
        Assert.True(source.IsPlaying);
        Assert.Single(Backend(host).Sounding);

        host.RunFrame();
        Assert.False(source.IsPlaying);
        Assert.Empty(Backend(host).Sounding);
    }

    [Fact]
    public void Play_Looping_KeepsPlayingUntilStopped()
    {
        var (host, source) = Start(Silence(50), 1f / 60, s => s.Loop = true);
        using var _ = host;
        source.Play();

        host.RunSeconds(1);
        Assert.True(source.IsPlaying);
        Assert.Single(Backend(host).Sounding);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(Backend(host).Sounding);
    }

    [Fact]
    public void Play_Again_RestartsTheClipInsteadOfAddingAVoice()
    {
        var (host, source) = Start(Silence(100), 0.02f);
        using var _ = host;
        source.Play();
        // Four frames are 80 ms of a 100 ms clip. After the second Play another 80 ms pass, 160 ms
        // in total, so the source can only still be playing if Play began the clip anew.
        host.RunFrames(4);
        source.Play();
        host.RunFrames(4);

        Assert.True(source.IsPlaying);
        Assert.Equal(1, host.Runtime.Audio.PlayingCount);
        Assert.Equal(2, Backend(host).Started.Count);
    }

    [Fact]
    public void PlayOneShot_OverALoop_EndsOnItsOwnAndStopEndsBoth()
    {
        var (host, source) = Start(Silence(100), 0.02f, s => s.Loop = true);
        using var _ = host;
        source.Play();
        source.PlayOneShot(Silence(40));
        Assert.Equal(2, host.Runtime.Audio.PlayingCount);

        // Two frames of 20 ms use up the 40 ms one-shot. It ends although the source has Loop set,
        // and the looping voice remains.
        host.RunFrames(2);
        Assert.Equal(1, host.Runtime.Audio.PlayingCount);

        // This one-shot has had no frame to run out in, so a count of zero can only come from
        // Stop.
        source.PlayOneShot(Silence(40));
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Runtime.Audio.PlayingCount);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    [InlineData("disable source")]
    [InlineData("remove source")]
    public void PlayingSource_WhenItsObjectGoesAway_Stops(string how)
    {
        var (host, source) = Start(Silence(1000), 1f / 60, s => s.Loop = true);
        using var _ = host;
        source.Play();
        host.RunFrame();

        switch (how)
        {
            case "destroy object": source.SceneObject.Destroy(); break;
            case "deactivate object": source.SceneObject.SetActive(false); break;
            case "disable source": source.Enabled = false; break;
            default: source.Remove(); break;
        }
        // Destroy and Remove take effect at the end of a frame, so one has to run before the voice
        // is checked.
        host.RunFrame();

        Assert.False(source.IsPlaying);
        Assert.Empty(Backend(host).Sounding);
        // A source that is gone or not live must start no voice when played again.
        source.Play();
        Assert.Empty(Backend(host).Sounding);
    }

    [Fact]
    public void PlayOnStart_PlaysInTheFirstFrame()
    {
        var (host, source) = Start(SoundGenerator.Click(), 1f / 60, s => s.PlayOnStart = true);
        using var _ = host;
        host.RunFrame();

        Assert.Equal("click", Assert.Single(Backend(host).Started).Name);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void MachineWithoutDevice_LogsOnceAndStillKeepsTime()
    {
        var host = new BareHost(new SilentAudio("no device in this test"));
        using var runtime = new EngineRuntime(new TestGame(("Tests/main", () => { })), new EngineOptions { Seed = 1 }, host, new LogBook { WriteToConsole = false });
        var input = new InputFrame();
        runtime.RunFrame(0.02, input);
        // ToArray creates the three objects once; a lazy sequence would add new ones at each
        // enumeration.
        var sources = Enumerable.Range(0, 3).Select(i => new SceneObject($"s{i}").Add<AudioSource>(s => s.Clip = Silence(100))).ToArray();

        // Each Play comes 20 ms after the last, so the 100 ms clips never run out here, while
        // thirty calls give the log thirty chances to repeat itself.
        for (var i = 0; i < 10; i++)
        {
            foreach (var s in sources) s.Play();
            runtime.RunFrame(0.02, input);
        }
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        // The last Play already had one 20 ms frame, so five more bring it to 120 ms, past the
        // clip's end.
        for (var i = 0; i < 5; i++) runtime.RunFrame(0.02, input);

        Assert.All(sources, s => Assert.False(s.IsPlaying));
        var lines = runtime.Log.Recent.Where(e => e.Text.Contains("Sound is off", StringComparison.Ordinal)).ToArray();
        Assert.Equal("Sound is off: no device in this test", Assert.Single(lines).Text);
    }

    [Fact]
    public void Headless_HasNoDeviceProblemToReport()
    {
        using var host = TestHost.Start(() => { });
        host.RunFrame();
        Assert.DoesNotContain(host.Log.Recent, e => e.Text.Contains("Sound is off", StringComparison.Ordinal));
    }

    /// <summary>
    /// Hands the runtime the given backend; the screen values are fixed and the requests do
    /// nothing.
    /// </summary>
    private sealed class BareHost(IAudioBackend audio) : IHostServices
    {
        public int ScreenWidth => 640;
        public int ScreenHeight => 480;
        public float Dpi => 96;
        public ScreenOrientation Orientation => ScreenOrientation.LandscapeLeft;
        public IAudioBackend? Audio => audio;
        public void OpenUrl(string url) { }
        public void RequestQuit() { }
    }
}

/*
 * AudioSource components are played through the mixer of a headless host, where the clock alone
 * moves playback. Each test gets its own host, starts sources, advances time and reads the
 * source's state, the mixer's Playing list or its LastPeak. Peaks can be predicted because the
 * clips hold one constant value.
 */
using QuorelCode.Engine.Tests.Timing;

namespace QuorelCode.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly SceneHost _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A constant mono signal makes the peak of a mixed block equal to value × volume, wherever in
    /// the clip the block falls.
    /// </summary>
    private static AudioClip Constant(float value, double seconds, int rate = 22050) =>
        AudioClip.Create("c", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    private AudioSource Source(AudioClip clip, float volume = 1f, bool loop = false)
    {
        var source = _s.Root.AddChild("s").AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = volume;
        source.loop = loop;
        return source;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // samples not computed: the timing must not change
    public void A_headless_run_plays_silently_by_the_clock_and_a_one_shot_ends_after_its_length(bool mixes)
    {
        AudioMixer.Current.MixesWithoutDevice = mixes;
        var source = Source(Constant(0.5f, 0.5));
        source.Play();

        Assert.IsType<NullAudioOutput>(AudioMixer.Current.Output);
        Assert.True(source.isPlaying);
        _s.Host.RunSeconds(0.4);
        Assert.True(source.isPlaying);
        Assert.Equal(0.4f, source.time, 2);

        // 0.55 s in total, just past the 0.5 s clip. A finished source reports time 0, not its
        // length.
        _s.Host.RunSeconds(0.15);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Empty(AudioMixer.Current.Playing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_looped_clip_wraps_around_and_pause_holds_the_position(bool mixes)
    {
        AudioMixer.Current.MixesWithoutDevice = mixes;
        var source = Source(Constant(0.5f, 0.3), loop: true);
        source.Play();
        // Two loops of 0.3 s and 0.15 s of the third.
        _s.Host.RunSeconds(0.75);
        Assert.True(source.isPlaying);
        Assert.Equal(0.15f, source.time, 2);

        source.Pause();
        _s.Host.RunSeconds(0.5);
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        Assert.Equal(0.15f, source.time, 2);
        Assert.Equal(0f, AudioMixer.Current.LastPeak);

        // Playback goes on from the held 0.15, so 0.1 s later it stands at 0.25. The half second
        // spent paused does not count.
        source.UnPause();
        _s.Host.RunSeconds(0.1);
        Assert.Equal(0.25f, source.time, 2);
    }

    [Fact]
    public void The_mix_is_the_sum_of_sources_by_their_volumes_and_mute_and_master_apply()
    {
        var a = Source(Constant(0.4f, 2), volume: 0.5f);
        var b = Source(Constant(0.2f, 2));
        a.Play();
        b.Play();
        _s.Host.Step();
        var mixer = AudioMixer.Current;
        // 0.4 × 0.5 + 0.2 × 1 = 0.4. Muting a then leaves 0.2, and a master volume of 0.5 halves
        // that to 0.1.
        Assert.Equal(0.4f, mixer.LastPeak, 3);

        a.mute = true;
        _s.Host.Step();
        Assert.Equal(0.2f, mixer.LastPeak, 3);

        mixer.MasterVolume = 0.5f;
        _s.Host.Step();
        Assert.Equal(0.1f, mixer.LastPeak, 3);

        // Loud sums are clipped rather than wrapped.
        a.mute = false;
        a.volume = 1f;
        // Assigning a clip ends playback, so both sources have to be played again below. Their sum
        // of 1.8 must come out as 1.
        a.clip = Constant(0.9f, 2);
        b.clip = Constant(0.9f, 2);
        a.Play();
        b.Play();
        mixer.MasterVolume = 1f;
        _s.Host.Step();
        Assert.Equal(1f, mixer.LastPeak, 3);
    }

    [Fact]
    public void Stop_disable_destroy_and_a_new_clip_all_end_playback()
    {
        var clip = Constant(0.5f, 1);
        var source = Source(clip);
        source.Play();
        source.Stop();
        Assert.False(source.isPlaying);

        source.Play();
        // The old clip is replaced in mid-play, and the source stops without starting the new one.
        source.clip = Constant(0.3f, 1);
        Assert.False(source.isPlaying);

        source.Play();
        source.Node.SetActive(false);
        Assert.False(source.isPlaying);

        source.Node.SetActive(true);
        source.Play();
        source.Node.Destroy();
        Assert.False(source.isPlaying);
        // The source itself reports the end at once, while the mixer's list is read only after a
        // frame has run.
        _s.Host.Step();
        Assert.Empty(AudioMixer.Current.Playing);
    }

    [Fact]
    public void Play_restarts_and_a_source_without_a_clip_stays_quiet()
    {
        var source = Source(Constant(0.5f, 1));
        source.Play();
        _s.Host.RunSeconds(0.5);
        // Playing a source that is already running starts it from the beginning.
        source.Play();
        Assert.Equal(0f, source.time);

        var empty = _s.Root.AddChild("e").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.isPlaying);
    }

    [Fact]
    public void Clips_of_other_rates_play_for_their_own_length()
    {
        // 8000 samples at their own rate last one second. Read at 22050 per second they would be
        // over after about 0.36 s, and the check at 0.95 s would fail.
        var source = Source(Constant(0.5f, 1.0, rate: 8000));
        source.Play();
        _s.Host.RunSeconds(0.95);
        Assert.True(source.isPlaying);
        _s.Host.RunSeconds(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_mixer_ends_with_its_host_and_a_new_host_gets_a_new_one()
    {
        // Five seconds are far more than the test runs, so only the closing of the host can end
        // playback.
        var source = Source(Constant(0.5f, 5));
        source.Play();
        // Kept before the host closes, because Current returns a different mixer once the next
        // host exists.
        var first = AudioMixer.Current;

        _s.Host.Dispose();

        Assert.True(first.IsClosed);
        Assert.False(source.isPlaying);
        using var next = new EngineHost(new EngineOptions { Headless = true });
        Assert.NotSame(first, AudioMixer.Current);
    }
}

using QuorelCode.Engine.Tests.Timing;

namespace QuorelCode.Engine.Tests.Audio;

/// <summary>The mixer against a device that asks for blocks at its own pace, as raylib's stream does.</summary>
public sealed class AudioMixerDeviceTests : IDisposable
{
    private readonly FakeDevice _device = new();
    private readonly SceneHost _s;

    public AudioMixerDeviceTests()
    {
        AudioMixer.OutputFactory = _ => _device;
        _s = new SceneHost();
    }

    public void Dispose()
    {
        _s.Dispose();
        AudioMixer.OutputFactory = null;
    }

    [Fact]
    public void A_ready_device_paces_playback_and_receives_the_mix_until_the_clip_ends()
    {
        var source = _s.Root.AddChild("s").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("half", Enumerable.Repeat(0.5f, 3000).ToArray(), 1, 1000);
        source.volume = 0.5f;
        source.Play();

        // Each frame the device takes one block of 1000 frames, whatever the frame time: one second of this clip.
        _device.BlocksPerFrame = 1;
        _s.Host.Step();
        Assert.Equal(1f, source.time, 3);
        Assert.All(_device.Written, v => Assert.Equal(0.25f, v, 4));

        // A device that wants nothing holds playback where it is.
        _device.BlocksPerFrame = 0;
        _s.Host.RunFrames(10);
        Assert.Equal(1f, source.time, 3);

        _device.BlocksPerFrame = 2;
        _s.Host.RunFrames(1);
        Assert.False(source.isPlaying);
        Assert.Equal(3000, _device.Written.Count);
        Assert.Empty(AudioMixer.Current.Playing);

        // Once nothing plays the device is fed silence.
        _s.Host.Step();
        Assert.Equal(5000, _device.Written.Count);
        Assert.All(_device.Written.Skip(3000), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Closing_the_host_releases_the_device_once()
    {
        _ = AudioMixer.Current;
        _s.Host.Dispose();
        _s.Host.Dispose();

        Assert.Equal(1, _device.Disposals);
    }

    private sealed class FakeDevice : IAudioOutput
    {
        private int _wantedThisFrame;
        private int _lastFrame = -1;

        public int BlocksPerFrame { get; set; }

        public List<float> Written { get; } = new();

        public int Disposals { get; private set; }

        public bool IsReady => true;

        public int SampleRate => 1000;

        public int FramesWanted()
        {
            if (_lastFrame != Time.FrameCount)
            {
                _lastFrame = Time.FrameCount;
                _wantedThisFrame = BlocksPerFrame;
            }

            return _wantedThisFrame-- > 0 ? 1000 : 0;
        }

        public void Write(ReadOnlySpan<float> frames) => Written.AddRange(frames.ToArray());

        public void Dispose() => Disposals++;
    }
}

namespace QuorelCode.Engine;

/// <summary>Where the mixed sound goes: a sound device, or nowhere.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when a device takes the samples and so paces playback; false plays by the engine clock.</summary>
    bool IsReady { get; }

    /// <summary>Frames per second of the mono stream the output takes.</summary>
    int SampleRate { get; }

    /// <summary>How many frames the device can take now (0 when its buffers are full or there is no device).</summary>
    int FramesWanted();

    /// <summary>Takes mixed mono frames in -1..1.</summary>
    void Write(ReadOnlySpan<float> frames);
}

/// <summary>No device: the mixed frames are dropped (headless runs, machines without a sound card).</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public NullAudioOutput(int sampleRate = AudioMixer.DefaultSampleRate)
    {
        SampleRate = sampleRate;
    }

    public bool IsReady => false;

    public int SampleRate { get; }

    /// <summary>Frames handed over so far.</summary>
    public long FramesWritten { get; private set; }

    public int FramesWanted() => 0;

    public void Write(ReadOnlySpan<float> frames) => FramesWritten += frames.Length;

    public void Dispose()
    {
    }
}

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> into one mono stream, once per frame on the main
/// thread. A window run opens raylib's sound device; a headless run, or a machine where the device
/// does not open, mixes by the engine clock into a <see cref="NullAudioOutput"/>, so the game
/// behaves the same and just stays silent.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The most frames mixed for one frame: a long stall does not make the mixer catch up for seconds.</summary>
    private const double MaxStepSeconds = 0.25;

    private static AudioMixer? _current;

    private readonly EngineHost? _host;
    private readonly List<AudioSource> _playing = new();
    private float[] _buffer = new float[4096];
    private double _pendingFrames;

    private AudioMixer(EngineHost? host, IAudioOutput output)
    {
        _host = host;
        Output = output;
        if (host != null)
        {
            host.FrameStarted += OnFrame;
            host.ApplicationQuit += Close;
        }
    }

    /// <summary>
    /// The mixer of the running host, made on first use (which is when a window run opens the sound
    /// device). Without a host the mixer never advances.
    /// </summary>
    public static AudioMixer Current
    {
        get
        {
            var host = EngineHost.HasCurrent ? EngineHost.Current : null;
            if (_current != null && _current._host == host)
            {
                return _current;
            }

            _current?.Close();
            var output = OutputFactory?.Invoke(host)
                ?? (host == null || host.IsHeadless ? new NullAudioOutput() : RaylibAudioOutput.Open());
            _current = new AudioMixer(host, output);
            return _current;
        }
    }

    public IAudioOutput Output { get; }

    /// <summary>Test hook: makes the output of the next mixer instead of raylib's or the null one.</summary>
    internal static Func<EngineHost?, IAudioOutput>? OutputFactory { get; set; }

    /// <summary>Gain 0..1 over everything.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The sources playing or paused now.</summary>
    public IReadOnlyList<AudioSource> Playing => _playing;

    /// <summary>The largest absolute sample of the last mixed block (0 when nothing sounded).</summary>
    public float LastPeak { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>
    /// Whether samples are computed when no device takes them (true by default, so the peak can be read).
    /// A long headless run that nobody listens to turns it off: sources still play, end and report on time.
    /// </summary>
    public bool MixesWithoutDevice { get; set; } = true;

    internal void Add(AudioSource source)
    {
        if (!IsClosed && !_playing.Contains(source))
        {
            _playing.Add(source);
        }
    }

    internal void Remove(AudioSource source) => _playing.Remove(source);

    private void OnFrame() => Advance(Time.UnscaledDeltaTime);

    /// <summary>Mixes the next stretch: what the device asks for, or dt seconds' worth without a device.</summary>
    public void Advance(double dt)
    {
        if (IsClosed)
        {
            return;
        }

        if (Output.IsReady)
        {
            // Fill every free device buffer; a bound keeps a misbehaving device from spinning here.
            for (var guard = 0; guard < 8; guard++)
            {
                var wanted = Output.FramesWanted();
                if (wanted <= 0)
                {
                    break;
                }

                Output.Write(Mix(wanted));
            }

            return;
        }

        _pendingFrames += Math.Clamp(dt, 0, MaxStepSeconds) * Output.SampleRate;
        var frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        if (frames > 0)
        {
            if (MixesWithoutDevice)
            {
                Output.Write(Mix(frames));
            }
            else
            {
                SkipFrames(frames);
            }
        }
    }

    private void SkipFrames(int frames)
    {
        PlaySources(Span<float>.Empty, frames);
        LastPeak = 0;
    }

    // Mixes into the block, or with an empty block just moves every source on by the frames.
    private void PlaySources(Span<float> block, int frames)
    {
        for (var i = 0; i < _playing.Count; i++)
        {
            var source = _playing[i];
            bool more;
            try
            {
                more = !source.IsDestroyed && (block.IsEmpty ? source.Skip(frames, Output.SampleRate) : source.MixInto(block, Output.SampleRate));
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                more = false;
            }

            if (!more)
            {
                _playing.RemoveAt(i--);
                source.Ended();
            }
        }
    }

    private ReadOnlySpan<float> Mix(int frames)
    {
        if (_buffer.Length < frames)
        {
            _buffer = new float[frames];
        }

        var block = _buffer.AsSpan(0, frames);
        block.Clear();
        PlaySources(block, frames);

        var peak = 0f;
        var gain = Math.Clamp(MasterVolume, 0f, 1f);
        for (var i = 0; i < block.Length; i++)
        {
            var v = Math.Clamp(block[i] * gain, -1f, 1f);
            block[i] = v;
            peak = Math.Max(peak, Math.Abs(v));
        }

        LastPeak = peak;
        return block;
    }

    /// <summary>Stops every source and lets go of the device (when the host quits).</summary>
    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        foreach (var s in _playing.ToArray())
        {
            s.Ended();
        }

        _playing.Clear();
        if (_host != null)
        {
            _host.FrameStarted -= OnFrame;
            _host.ApplicationQuit -= Close;
        }

        try
        {
            Output.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}

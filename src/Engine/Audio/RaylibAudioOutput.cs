using Raylib_cs;

namespace QuorelCode.Engine;

/// <summary>
/// raylib's sound device fed as one mono 16-bit stream. When the device does not open (no sound
/// card) it reports not ready and the mixer plays by the clock into nothing.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per device buffer: about 23 ms, two of them queued.</summary>
    private const int BlockFrames = 1024;

    private readonly short[] _pcm = new short[BlockFrames];
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(bool ready)
    {
        IsReady = ready;
    }

    public bool IsReady { get; private set; }

    public int SampleRate => AudioMixer.DefaultSampleRate;

    private static int _silentSaid;

    public static RaylibAudioOutput Open()
    {
        try
        {
            RaylibLog.Install();
            AlsaErrors.Capture();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                SaySilent("no sound device: the game runs silent");
                return new RaylibAudioOutput(false);
            }

            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            var output = new RaylibAudioOutput(true) { _stream = Raylib.LoadAudioStream((uint)AudioMixer.DefaultSampleRate, 16, 1) };
            Raylib.PlayAudioStream(output._stream);
            OggDecoder.Enable();
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            SaySilent($"no sound: {e.Message}; the game runs silent");
            return new RaylibAudioOutput(false);
        }
    }

    /// <summary>Once a run, on the console: the reason lines are in the log file.</summary>
    private static void SaySilent(string line)
    {
        if (Interlocked.Exchange(ref _silentSaid, 1) == 0)
        {
            Debug.LogWarning(line);
        }
        else
        {
            Debug.Log(line);
        }
    }

    public int FramesWanted() => IsReady && Raylib.IsAudioStreamProcessed(_stream) ? BlockFrames : 0;

    public void Write(ReadOnlySpan<float> frames)
    {
        if (!IsReady)
        {
            return;
        }

        var n = Math.Min(frames.Length, BlockFrames);
        for (var i = 0; i < n; i++)
        {
            _pcm[i] = (short)MathF.Round(Math.Clamp(frames[i], -1f, 1f) * 32767f);
        }

        Array.Clear(_pcm, n, BlockFrames - n);
        fixed (short* p = _pcm)
        {
            Raylib.UpdateAudioStream(_stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (IsReady)
        {
            IsReady = false;
            OggDecoder.Disable();
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
    }
}

/// <summary>
/// OGG files are decoded by raylib's decoder, and so only while raylib's sound is open: a headless
/// run never calls into raylib and skips OGG files with a logged reason.
/// </summary>
internal static unsafe class OggDecoder
{
    private static volatile bool _enabled;

    public static bool IsAvailable => _enabled;

    public static void Enable() => _enabled = true;

    public static void Disable() => _enabled = false;

    public static AudioClip Decode(string name, byte[] bytes)
    {
        if (!_enabled)
        {
            throw new InvalidDataException("OGG files are only decoded while the sound device is open; use WAV");
        }

        var wave = Raylib.LoadWaveFromMemory(".ogg", bytes);
        try
        {
            if (!Raylib.IsWaveValid(wave))
            {
                throw new InvalidDataException("not an OGG Vorbis file raylib can read");
            }

            var samples = Raylib.LoadWaveSamples(wave);
            try
            {
                // The first field is the frame count (all channels of one instant).
                var count = (int)(wave.SampleCount * wave.Channels);
                return AudioClip.Create(name, new ReadOnlySpan<float>(samples, count), (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// Plays one clip at a time through the <see cref="AudioMixer"/>. The play position advances with
/// what the sound device takes, or with the engine clock when there is no device, so a clip ends
/// after its length either way. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private double _position;
    private bool _paused;
    private AudioMixer? _mixer;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    /// <summary>Gain 0..1 applied to the clip.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool loop { get; set; }

    /// <summary>Silences the source while it keeps its position moving.</summary>
    public bool mute { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends or it is stopped or paused.</summary>
    public bool isPlaying => _mixer != null && !_paused;

    /// <summary>True while paused (<see cref="UnPause"/> resumes).</summary>
    public bool isPaused => _mixer != null && _paused;

    /// <summary>The play position in seconds.</summary>
    public float time
    {
        get => _clip == null ? 0f : (float)(_position / _clip.frequency);
        set => _position = _clip == null ? 0 : Math.Clamp(value * (double)_clip.frequency, 0, _clip.samples);
    }

    protected internal override bool WantsUpdate => false;

    /// <summary>Starts the clip from the beginning (again, when it was playing). Without a clip nothing happens.</summary>
    public void Play()
    {
        if (_clip == null || IsDestroyed)
        {
            return;
        }

        _position = 0;
        _paused = false;
        if (_mixer == null)
        {
            _mixer = AudioMixer.Current;
            _mixer.Add(this);
        }
    }

    public void Stop()
    {
        _mixer?.Remove(this);
        _mixer = null;
        _paused = false;
        _position = 0;
    }

    /// <summary>Holds the position; <see cref="UnPause"/> continues from it.</summary>
    public void Pause()
    {
        if (_mixer != null)
        {
            _paused = true;
        }
    }

    public void UnPause() => _paused = false;

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>The mixer dropped this source (the clip ended or the mixer closed).</summary>
    internal void Ended()
    {
        _mixer = null;
        _paused = false;
        _position = 0;
    }

    /// <summary>Adds this source's next frames to the mono buffer; false when a one-shot clip has ended.</summary>
    internal bool MixInto(Span<float> buffer, int outputRate)
    {
        var c = _clip;
        if (c == null || c.samples == 0)
        {
            return false;
        }

        if (_paused)
        {
            return true;
        }

        var step = (double)c.frequency / outputRate;
        var gain = mute ? 0f : _volume;
        var n = c.samples;
        var pos = _position;
        for (var i = 0; i < buffer.Length; i++)
        {
            if (pos >= n)
            {
                if (!loop)
                {
                    _position = n;
                    return false;
                }

                pos %= n;
            }

            var index = (int)pos;
            var frac = (float)(pos - index);
            var next = index + 1 < n ? index + 1 : loop ? 0 : index;
            var a = c.MonoAt(index);
            var sample = frac == 0f ? a : a + ((c.MonoAt(next) - a) * frac);
            buffer[i] += sample * gain;
            pos += step;
        }

        _position = pos;

        // Ended exactly at the block's end: done now rather than one block later.
        return loop || pos < n;
    }

    /// <summary>Moves on by this many output frames without producing samples; false when a one-shot clip has ended.</summary>
    internal bool Skip(int frames, int outputRate)
    {
        var c = _clip;
        if (c == null || c.samples == 0)
        {
            return false;
        }

        if (_paused)
        {
            return true;
        }

        var n = c.samples;
        var pos = _position + (frames * (double)c.frequency / outputRate);
        if (pos >= n)
        {
            if (!loop)
            {
                _position = n;
                return false;
            }

            pos %= n;
        }

        _position = pos;
        return true;
    }
}

using QuorelCode.Engine;

namespace QuorelCode.Game;

#pragma warning disable IDE1006 // members keep the names the game code uses

/// <summary>
/// Background music on one looping channel and short effects on a pool of channels that grows to the
/// largest number of sounds overlapping at once. Sounds are named by <see cref="AudioConfig"/> and
/// preloaded from the asset label "sound"; the "sound" setting silences both.
/// </summary>
public sealed class AudioManager : Component
{
    public const string SoundLabel = "sound";

    /// <summary>The setting that switches music and effects (int, 1 on, the default).</summary>
    public const string SoundSetting = "sound";

    public const string EffectChannelName = "Source";

    /// <summary>Seconds the music takes to fade out before a switch or a stop.</summary>
    public const float FadeSeconds = 0.5f;

    private float _bgm;
    private Dictionary<string, AudioClip> _audioClips = new(StringComparer.Ordinal);
    private CancellationTokenSource _cancellationToken = new();
    private Tweener? _fade;
    private AudioClip? _fadingTo;
    private bool _startAfterFade;
    private readonly List<(AudioSource Channel, AudioClip Clip, double At)> _timedStops = new();

    /// <summary>The current manager: set when the manager's object is created.</summary>
    public static AudioManager? main { get; private set; }

    /// <summary>The music channel.</summary>
    public AudioSource audio { get; private set; } = null!;

    /// <summary>Music volume in percent (0..100); the music channel plays at bgm / 100.</summary>
    public float bgm
    {
        get => _bgm;
        set
        {
            _bgm = Math.Clamp(value, 0f, 100f);
            if (audio != null)
            {
                audio.volume = _bgm / 100f;
            }
        }
    }

    public float defaultBgmVolume { get; } = 100f;

    /// <summary>The effect channels, nodes named "Source" under the manager; never shrinks.</summary>
    public List<AudioSource> audios { get; private set; } = new();

    /// <summary>Completes when the start-up load of the "sound" label has filled the clip cache.</summary>
    public Task ClipsLoaded { get; private set; } = Task.CompletedTask;

    /// <summary>True while music fades out (for a switch or a stop).</summary>
    public bool IsFading => _fade != null && _fade.IsActive();

    /// <summary>True when the "sound" setting is on.</summary>
    public static bool SoundOn => PlayerPrefs.GetInt(SoundSetting, 1) != 0;

    protected override void Awake()
    {
        audios = new List<AudioSource>();
        main = this;
        audio = Node.AddComponent<AudioSource>();
        bgm = defaultBgmVolume;

        // Opens the sound device now rather than at the first button click.
        _ = AudioMixer.Current;
        ClipsLoaded = LoadClips(_cancellationToken.Token);
        ClipsLoaded.Forget();
    }

    protected override void OnDestroy()
    {
        _cancellationToken.Cancel();
        KillFade();
        _timedStops.Clear();
        audios.Clear();
        if (main == this)
        {
            main = null;
        }
    }

    /// <summary>The cached clip of that name, or null.</summary>
    public AudioClip? GetClip(string name) => _audioClips.GetValueOrDefault(name);

    /// <summary>
    /// Music: switches the music channel to the named clip by mode; a clip not cached yet is loaded first.
    /// Short sounds go through <see cref="AddPlay"/>: this replaces whatever music plays.
    /// </summary>
    public void Play(string name, AudioMode mode = AudioMode.now, float time = 0f)
    {
        if (_audioClips.TryGetValue(name, out var clip))
        {
            PlayMusic(clip, mode);
            return;
        }

        LoadAndPlay(name, mode, _cancellationToken.Token).Forget();
    }

    /// <summary>Effect: plays a cached clip on a free effect channel, stopping it after time seconds unless time is 0. The mode is not used.</summary>
    public void AddPlay(string name, AudioMode mode = AudioMode.now, float time = 0f)
    {
        if (_audioClips.TryGetValue(name, out var clip))
        {
            PlayEffect(clip, time);
        }
    }

    /// <summary>Resumes the music after <see cref="StopGameBg"/> (or a silent switch) when sound is on.</summary>
    public void PlayGameBgm()
    {
        if (!SoundOn || audio.clip == null)
        {
            return;
        }

        // Turning sound back on during the fade-out keeps the music instead of letting the fade stop it.
        if (IsFading && _fadingTo == null)
        {
            KillFade();
            bgm = defaultBgmVolume;
        }

        if (!audio.isPlaying)
        {
            audio.Play();
        }
    }

    /// <summary>Fades the music out over 0.5 s and stops it; the volume is back at 100 for the next start.</summary>
    public void StopGameBg()
    {
        if (audio.clip == null)
        {
            return;
        }

        if (IsFading && _fadingTo != null)
        {
            // A track switch is already fading out: it still switches, but silently.
            _startAfterFade = false;
            return;
        }

        StartFade(null, () =>
        {
            audio.Stop();
            bgm = defaultBgmVolume;
        });
    }

    private void PlayMusic(AudioClip clip, AudioMode mode)
    {
        switch (mode)
        {
            case AudioMode.loop:
                PlayLoop(clip);
                break;
            case AudioMode.always:
                PlayAlways(clip);
                break;
            default:
                PlayNow(clip);
                break;
        }
    }

    /// <summary>Fades the current music out, then loops the new clip (started only if sound was on when asked).</summary>
    private void PlayLoop(AudioClip clip)
    {
        if (audio.clip == clip && audio.isPlaying)
        {
            return;
        }

        if (audio.clip == clip || (IsFading && _fadingTo == clip))
        {
            // The same track, stopped: PlayGameBgm restarts it. Already fading to it: nothing new.
            return;
        }

        _startAfterFade = SoundOn;
        StartFade(clip, () =>
        {
            audio.Stop();
            bgm = defaultBgmVolume;
            audio.clip = clip;
            audio.loop = true;
            if (_startAfterFade)
            {
                audio.Play();
            }
        });
    }

    private void PlayNow(AudioClip clip)
    {
        KillFade();
        if (audio.clip != clip)
        {
            audio.Stop();
            audio.clip = clip;
        }

        audio.loop = false;

        // With sound off the track is only prepared, as a looped switch is.
        if (SoundOn)
        {
            audio.Play();
        }
    }

    private void PlayAlways(AudioClip clip)
    {
        if (!audio.isPlaying || audio.clip != clip)
        {
            PlayNow(clip);
        }
    }

    private void PlayEffect(AudioClip clip, float time)
    {
        if (!SoundOn)
        {
            return;
        }

        var channel = audios.FirstOrDefault(s => !s.isPlaying && !s.IsDestroyed);
        if (channel == null)
        {
            var node = Node.AddChild(EffectChannelName);
            channel = node.AddComponent<AudioSource>();
            audios.Add(channel);
        }

        channel.clip = clip;
        channel.volume = 1f;
        channel.loop = false;
        channel.Play();
        if (time != 0f)
        {
            _timedStops.Add((channel, clip, Time.UnscaledTime + time));
        }
    }

    protected override void Update()
    {
        // Effects asked to last a set time are stopped here, unless their channel moved on to another sound.
        for (var i = _timedStops.Count - 1; i >= 0; i--)
        {
            var (channel, clip, at) = _timedStops[i];
            if (channel.clip != clip || !channel.isPlaying)
            {
                _timedStops.RemoveAt(i);
            }
            else if (Time.UnscaledTime >= at - 1e-6)
            {
                channel.Stop();
                _timedStops.RemoveAt(i);
            }
        }
    }

    /// <summary>Fades bgm to 0 on the unscaled clock, then runs done. A newer fade replaces an older one.</summary>
    private void StartFade(AudioClip? target, Action done)
    {
        KillFade();
        _fadingTo = target;
        _fade = DOTween.To(() => bgm, v => bgm = v, 0f, FadeSeconds)
            .SetEase(Ease.Linear)
            .SetUpdate(true)
            .SetTarget(this)
            .OnComplete(() =>
            {
                _fade = null;
                _fadingTo = null;
                done();
            });
    }

    private void KillFade()
    {
        _fade?.Kill();
        _fade = null;
        _fadingTo = null;
    }

    private async Task LoadClips(CancellationToken ct)
    {
        _audioClips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        var handle = await AssetDatabase.LoadAsync(SoundLabel);
        if (ct.IsCancellationRequested)
        {
            return;
        }

        foreach (var clip in handle.AudioClips)
        {
            _audioClips.TryAdd(clip.name, clip);
        }
    }

    private async Task LoadAndPlay(string name, AudioMode mode, CancellationToken ct)
    {
        var location = AssetDatabase.Locations(SoundLabel).FirstOrDefault(l => l.Name == name && l.ResourceType == AssetType.AudioClip);
        if (location == null)
        {
            Debug.LogError($"no sound named '{name}' under '{SoundLabel}'");
            return;
        }

        var handle = await AssetDatabase.LoadAsync(location);
        if (ct.IsCancellationRequested)
        {
            // The manager went away while the file loaded.
            return;
        }

        var clip = handle.AudioClips.FirstOrDefault();
        if (clip == null)
        {
            return;
        }

        _audioClips.TryAdd(name, clip);
        PlayMusic(_audioClips[name], mode);
    }
}

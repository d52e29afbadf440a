using QuorelCode.Engine;

namespace QuorelCode.Game;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>A sprite for one language.</summary>
public sealed record I18NSprites(LanguageCode language, Sprite? image);

/// <summary>A sound clip (by name) for one language.</summary>
public sealed record I18NSounds(LanguageCode language, string? clip);

/// <summary>The clip slot of a sound source, as <see cref="I18NAudioSource"/> sees it: which clip (by name) it holds.</summary>
public interface IAudioClipSlot
{
    string? clip { get; set; }
}

/// <summary>
/// Base of the components that swap an asset when the language changes: they set themselves up the
/// first time they are activated, follow every language change from then on, and stop when destroyed.
/// </summary>
public abstract class I18NAssetFollower : Component
{
    private bool _initialised;

    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        if (!_initialised)
        {
            _initialised = true;
            Initialise();
            I18N.OnLanguageChanged += OnLanguageChanged;
        }

        Apply(I18N.instance.gameLang);
    }

    protected override void OnDestroy() => I18N.OnLanguageChanged -= OnLanguageChanged;

    protected override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var c = (I18NAssetFollower)base.CloneInto(target, remap)!;
        c._initialised = false;
        return c;
    }

    protected abstract void Initialise();

    protected abstract void Apply(LanguageCode language);

    private void OnLanguageChanged(LanguageCode language)
    {
        if (!IsDestroyed)
        {
            Apply(language);
        }
    }
}

/// <summary>Shows the sprite of the current language on the node's image, or the default sprite when the list has none for it.</summary>
public sealed class I18NSprite : I18NAssetFollower
{
    private Image? _spriteRenderer;
    private Sprite? _defaultSprite;
    private List<I18NSprites>? _sprites;

    public Image? spriteRenderer
    {
        get => _spriteRenderer;
        set => _spriteRenderer = value;
    }

    /// <summary>Shown when no entry matches; taken from the renderer at set-up when not given.</summary>
    public Sprite? defaultSprite
    {
        get => _defaultSprite;
        set => _defaultSprite = value;
    }

    public List<I18NSprites>? sprites
    {
        get => _sprites;
        set => _sprites = value;
    }

    protected override void Initialise()
    {
        _spriteRenderer ??= Node.GetComponent<Image>();
        _defaultSprite ??= _spriteRenderer?.sprite;
    }

    protected override void Apply(LanguageCode language)
    {
        if (_sprites is not { Count: > 0 } || _spriteRenderer == null)
        {
            return;
        }

        var match = _sprites.FirstOrDefault(s => s.language == language);
        _spriteRenderer.sprite = match != null ? match.image : _defaultSprite;
    }

    protected override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var c = (I18NSprite)base.CloneInto(target, remap)!;
        c._spriteRenderer = _spriteRenderer == null ? null : remap(_spriteRenderer.Node)?.GetComponent<Image>();
        c._sprites = _sprites?.ToList();
        return c;
    }
}

/// <summary>Gives the node's sound source the clip of the current language (or the default clip); it never starts playback.</summary>
public sealed class I18NAudioSource : I18NAssetFollower
{
    private IAudioClipSlot? _audioSource;
    private string? _defaultClip;
    private List<I18NSounds>? _clips;

    /// <summary>
    /// Finds a node's sound source when none is given: by default the first component of the node that
    /// is an <see cref="IAudioClipSlot"/>. The audio module may replace it with an adapter of its own.
    /// </summary>
    public static Func<Node, IAudioClipSlot?> FindSource { get; set; } = n => n.GetComponent<IAudioClipSlot>();

    public IAudioClipSlot? audioSource
    {
        get => _audioSource;
        set => _audioSource = value;
    }

    public string? defaultClip
    {
        get => _defaultClip;
        set => _defaultClip = value;
    }

    public List<I18NSounds>? clips
    {
        get => _clips;
        set => _clips = value;
    }

    protected override void Initialise()
    {
        _audioSource ??= FindSource(Node);
        _defaultClip ??= _audioSource?.clip;
    }

    protected override void Apply(LanguageCode language)
    {
        if (_clips is not { Count: > 0 } || _audioSource == null)
        {
            return;
        }

        var match = _clips.FirstOrDefault(s => s.language == language);
        _audioSource.clip = match != null ? match.clip : _defaultClip;
    }

    protected override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var c = (I18NAudioSource)base.CloneInto(target, remap)!;
        c._audioSource = null;
        c._clips = _clips?.ToList();
        return c;
    }
}

/// <summary>
/// Re-applies a user-interface image's preloaded sprite (the one named like its default image) at its
/// native size when it first starts and on every language change. The sprite itself does not depend on
/// the language; this keeps images that layouts size by their text in step.
/// </summary>
public sealed class I18NImage : Component
{
    private Image? _img;
    private Sprite? _defaultImage;
    private string? _defaultImageName;
    private bool _initialised;

    public Image? img
    {
        get => _img;
        set => _img = value;
    }

    public Sprite? defaultImage
    {
        get => _defaultImage;
        set => _defaultImage = value;
    }

    /// <summary>The sprite name to look up when no default image object is given (layouts name it).</summary>
    public string? defaultImageName
    {
        get => _defaultImageName ?? _defaultImage?.Name;
        set => _defaultImageName = value;
    }

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        if (_initialised)
        {
            return;
        }

        _initialised = true;
        _img ??= Node.GetComponent<Image>();
        _defaultImage ??= _img?.sprite;
        I18N.OnLanguageChanged += OnLanguageChanged;
        Apply();
    }

    protected override void OnDestroy() => I18N.OnLanguageChanged -= OnLanguageChanged;

    protected override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var c = (I18NImage)base.CloneInto(target, remap)!;
        c._initialised = false;
        c._img = _img == null ? null : remap(_img.Node)?.GetComponent<Image>();
        return c;
    }

    private void OnLanguageChanged(LanguageCode language) => Apply();

    private void Apply()
    {
        if (_img == null || IsDestroyed || defaultImageName is not { Length: > 0 } name)
        {
            return;
        }

        var sprite = AssetCacheManager.GetInstance().GetSprite(name);
        if (sprite == null)
        {
            return;
        }

        _img.sprite = sprite;
        _img.SetNativeSize();
    }
}

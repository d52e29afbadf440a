using System.Numerics;
using System.Text.Json;

namespace QuorelCode.Engine;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time, scaled by <see cref="Time.timeScale"/>.</summary>
    Normal,

    /// <summary>The unscaled engine clock.</summary>
    UnscaledTime,
}

/// <summary>The animator's current state as <see cref="Animator.GetCurrentStateInfo"/> reports it.</summary>
#pragma warning disable IDE1006 // the names game code uses
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string? name, float normalizedTime, float length, bool loop, float speed)
    {
        Name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
        this.speed = speed;
    }

    /// <summary>The state's name (null when nothing plays).</summary>
    public string? Name { get; }

    /// <summary>Played time over the clip length: 1 at the end of a one-shot state and growing past it; loops count up too.</summary>
    public float normalizedTime { get; }

    /// <summary>Clip length, seconds.</summary>
    public float length { get; }

    public bool loop { get; }

    public float speed { get; }

    public bool IsName(string name) => Name == name;
}
#pragma warning restore IDE1006

/// <summary>
/// Plays named states (clips) on its node and the nodes below it. Advances in Update by the frame time
/// times <see cref="speed"/>; a one-shot state holds its last pose while its normalised time keeps
/// growing, raising <see cref="StateEnded"/> once when it reaches the end. When enabled it plays
/// <see cref="DefaultState"/>, unless a state was played while it was off.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private string? _current;
    private AnimationClip? _clip;
    private double _time;
    private bool _ended;
    private bool _fresh;
    private bool _playedWhileOff;
    private int _serial;
    private Binding[] _bindings = Array.Empty<Binding>();

    // Each state's bound tracks, kept while nothing in the animator's subtree was renamed, moved, reordered or given or robbed of a component.
    private BoundState[] _bound = Array.Empty<BoundState>();
    private int _boundCount;

    /// <summary>State played when the animator is enabled.</summary>
    public string? DefaultState { get; set; }

#pragma warning disable IDE1006 // the name game code uses
    /// <summary>Playback speed multiplier (0 pauses).</summary>
    public float speed { get; set; } = 1f;
#pragma warning restore IDE1006

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Raised with the state name when a one-shot state reaches its end.</summary>
    public event Action<string>? StateEnded;

    /// <summary>Raised with the event name when play passes a clip event.</summary>
    public event Action<string>? EventRaised;

    /// <summary>Name of the playing state, or null.</summary>
    public string? CurrentState => _current;

    public IReadOnlyDictionary<string, AnimationClip> States => _states;

    public Animator AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        _states[name] = clip;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays a state from a normalised time (0 = its start), showing that pose at once.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Debug.LogError($"animator on '{Node?.Name}' has no state '{state}'");
            return;
        }

        _current = state;
        _clip = clip;
        _time = Math.Max(0f, normalizedTime) * clip.Length;
        _ended = false;
        _fresh = true;
        _serial++;
        if (!IsActiveAndEnabled)
        {
            _playedWhileOff = true;
        }

        Bind(clip);
        Apply(ClipTime(clip, _time));
    }

    /// <summary>Switches state; blending is not supported, so this is <see cref="Play"/>.</summary>
    public void CrossFade(string state, float transitionDuration, float normalizedTime = 0f) => Play(state, normalizedTime);

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        if (_clip == null)
        {
            return default;
        }

        var len = _clip.Length;
        var nt = len > 0 ? (float)(_time / len) : 1f;
        return new AnimatorStateInfo(_current, nt, len, _clip.Loop, speed);
    }

    /// <summary>Advances the current state by seconds of animation time (already multiplied by speed).</summary>
    public void Advance(float seconds)
    {
        var clip = _clip;
        if (clip == null || _current == null)
        {
            return;
        }

        var name = _current;
        var serial = _serial;
        var prev = _time;
        var now = prev + Math.Max(0f, seconds);
        _time = now;

        // A state that has played out holds its last pose, already written: nothing to apply or raise.
        if (_ended && !clip.Loop && prev >= clip.Length)
        {
            return;
        }

        Apply(ClipTime(clip, now));
        var fresh = _fresh;
        _fresh = false;
        if (clip.Events.Count > 0 && !RaiseEvents(clip, prev, now, fresh, serial))
        {
            return;
        }

        if (!clip.Loop && !_ended && now >= clip.Length)
        {
            _ended = true;
            try
            {
                StateEnded?.Invoke(name);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    protected override void OnEnable()
    {
        if (!_playedWhileOff && DefaultState != null && _states.ContainsKey(DefaultState))
        {
            Play(DefaultState);
        }

        _playedWhileOff = false;
    }

    protected override void Update()
    {
        if (_clip == null)
        {
            return;
        }

        var dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Advance(dt * speed);
    }

    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var c = (Animator)base.CloneInto(target, remap)!;
        c._states = new Dictionary<string, AnimationClip>(_states, StringComparer.Ordinal);
        c._current = null;
        c._clip = null;
        c._time = 0;
        c._ended = false;
        c._fresh = false;
        c._playedWhileOff = false;
        c._bindings = Array.Empty<Binding>();
        c._bound = Array.Empty<BoundState>();
        c._boundCount = 0;
        c.StateEnded = null;
        c.EventRaised = null;
        return c;
    }

    private static float ClipTime(AnimationClip clip, double time)
    {
        var len = clip.Length;
        if (len <= 0)
        {
            return 0f;
        }

        if (!clip.Loop)
        {
            return (float)Math.Min(time, len);
        }

        return (float)(time % len);
    }

    /// <summary>Raises events passed between two play times; false when a handler switched or restarted the state.</summary>
    private bool RaiseEvents(AnimationClip clip, double prev, double now, bool includeStart, int serial)
    {
        var len = clip.Length;
        if (!clip.Loop || len <= 0)
        {
            return RaiseWindow(clip, prev, Math.Min(now, Math.Max(len, 0)), includeStart, serial);
        }

        var first = (long)Math.Floor(prev / len);
        var last = (long)Math.Floor(now / len);

        // A long stall must not replay hundreds of loops' events.
        first = Math.Max(first, last - 8);
        for (var c = first; c <= last; c++)
        {
            var from = c == (long)Math.Floor(prev / len) ? prev - c * len : 0;
            var to = c == last ? now - c * len : len;
            if (!RaiseWindow(clip, from, to, includeStart || c > first, serial))
            {
                return false;
            }
        }

        return true;
    }

    private bool RaiseWindow(AnimationClip clip, double from, double to, bool includeFrom, int serial)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > to)
            {
                break;
            }

            if (includeFrom ? e.Time < from : e.Time <= from)
            {
                continue;
            }

            try
            {
                e.Callback?.Invoke();
                EventRaised?.Invoke(e.Name);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }

            if (_serial != serial || IsDestroyed)
            {
                return false;
            }
        }

        return true;
    }

    private void Bind(AnimationClip clip)
    {
        var version = Node?.StructureVersion ?? 0;
        var slot = -1;
        for (var i = 0; i < _boundCount; i++)
        {
            if (ReferenceEquals(_bound[i].Clip, clip))
            {
                slot = i;
                break;
            }
        }

        if (slot < 0)
        {
            if (_boundCount == _bound.Length)
            {
                Array.Resize(ref _bound, Math.Max(4, _bound.Length * 2));
            }

            slot = _boundCount++;
            _bound[slot] = new BoundState(clip, clip.Tracks.Count == 0 ? Array.Empty<Binding>() : new Binding[clip.Tracks.Count], version - 1);
        }

        ref var state = ref _bound[slot];
        if (state.Version != version)
        {
            var tracks = clip.Tracks;
            for (var i = 0; i < tracks.Count; i++)
            {
                var t = tracks[i];
                var node = t.Path.Length == 0 ? Node : Node?.Find(t.Path);
                state.Bindings[i] = new Binding(
                    t,
                    node,
                    t.Property == AnimatedProperty.Alpha ? node?.GetComponent<IFadable>() : null,
                    t.Property == AnimatedProperty.Fill ? node?.GetComponent<IFillable>() : null);
            }

            state.Version = version;
        }

        _bindings = state.Bindings;
    }

    private void Apply(float t)
    {
        var bindings = _bindings;
        for (var i = 0; i < bindings.Length; i++)
        {
            ref readonly var b = ref bindings[i];
            var n = b.Node;
            if (n == null || n.IsDestroyed)
            {
                continue;
            }

            var v = b.Track.Evaluate(t);
            switch (b.Track.Property)
            {
                case AnimatedProperty.PosX:
                    n.AnchoredPosition = n.AnchoredPosition with { X = v };
                    break;
                case AnimatedProperty.PosY:
                    n.AnchoredPosition = n.AnchoredPosition with { Y = v };
                    break;
                case AnimatedProperty.ScaleX:
                    n.LocalScale = n.LocalScale with { X = v };
                    break;
                case AnimatedProperty.ScaleY:
                    n.LocalScale = n.LocalScale with { Y = v };
                    break;
                case AnimatedProperty.Scale:
                    n.LocalScale = new Vector2(v);
                    break;
                case AnimatedProperty.Rotation:
                    n.LocalRotation = v;
                    break;
                case AnimatedProperty.Alpha:
                    if (b.Fade != null)
                    {
                        b.Fade.Alpha = v;
                    }

                    break;
                case AnimatedProperty.Fill:
                    if (b.Fill != null)
                    {
                        b.Fill.FillAmount = v;
                    }

                    break;
                case AnimatedProperty.Active:
                    n.SetActive(v >= 0.5f);
                    break;
            }
        }
    }

    /// <summary>
    /// Sets up an animator from layout data and returns it. Shape (every member optional except the states' tracks' "prop" and "keys"):
    /// <code>
    /// {
    ///   "type": "Animator",              // read by the layout loader, ignored here
    ///   "default": "winopen",            // state played when enabled
    ///   "speed": 1,
    ///   "updateMode": "UnscaledTime",    // or "Normal" (the default: scaled game time)
    ///   "states": {
    ///     "winopen": {
    ///       "length": 0.25,              // seconds; default: the last key or event time
    ///       "loop": false,
    ///       "tracks": [
    ///         { "path": "", "prop": "scale", "keys": [[0, 0.8], [0.25, 1]], "ease": "OutBack" },
    ///         { "path": "bg", "prop": "alpha", "keys": [[0, 0], [0.15, 1, "InQuad"]] }
    ///       ],
    ///       "events": [ { "time": 0.25, "name": "opened" } ]
    ///     }
    ///   }
    /// }
    /// </code>
    /// "path" is relative to the animator's node ("" = the node itself). "prop" is one of posX, posY
    /// (anchored position), scaleX, scaleY, scale, rotation (degrees), alpha (the node's fadable
    /// component), fill (its fillable component), active (on at 0.5 or more; true/false allowed).
    /// Keys are [time, value] or [time, value, "Ease"]; a key's ease shapes the way to the next key and
    /// overrides the track's "ease" (default Linear). Ease names are those of <see cref="Ease"/>.
    /// Throws <see cref="FormatException"/> with the place of the first fault.
    /// </summary>
    public static Animator ConfigureFromJson(Animator a, JsonElement e)
    {
        ArgumentNullException.ThrowIfNull(a);
        return Configure(a, ReadSettings(e));
    }

    /// <summary>An animator's states and options as read from JSON; the clips may be shared by many animators.</summary>
    internal sealed record Settings(KeyValuePair<string, AnimationClip>[] States, string? DefaultState, float? Speed, AnimatorUpdateMode? UpdateMode);

    internal static Settings ReadSettings(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("an animator must be an object");
        }

        var read = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (e.TryGetProperty("states", out var states))
        {
            if (states.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("animator \"states\" must be an object of named states");
            }

            foreach (var s in states.EnumerateObject())
            {
                read[s.Name] = AnimationClip.FromJson(s.Value, s.Name);
            }
        }

        string? defaultState = null;
        if (e.TryGetProperty("default", out var def))
        {
            if (def.ValueKind != JsonValueKind.String)
            {
                throw new FormatException("animator \"default\" must be a state name");
            }

            defaultState = def.GetString();
        }

        float? speed = null;
        if (e.TryGetProperty("speed", out var sp))
        {
            speed = sp.ValueKind == JsonValueKind.Number ? sp.GetSingle() : throw new FormatException("animator \"speed\" must be a number");
        }

        AnimatorUpdateMode? updateMode = null;
        if (e.TryGetProperty("updateMode", out var mode))
        {
            updateMode = mode.ValueKind == JsonValueKind.String && Enum.TryParse<AnimatorUpdateMode>(mode.GetString(), true, out var m) && Enum.IsDefined(m)
                ? m
                : throw new FormatException($"animator \"updateMode\" must be Normal or UnscaledTime, not {mode.GetRawText()}");
        }

        return new Settings([.. read], defaultState, speed, updateMode);
    }

    internal static Animator Configure(Animator a, Settings settings)
    {
        foreach (var (name, clip) in settings.States)
        {
            a.AddState(name, clip);
        }

        if (settings.DefaultState != null)
        {
            a.DefaultState = settings.DefaultState;
            if (!a.HasState(a.DefaultState))
            {
                throw new FormatException($"animator default state '{a.DefaultState}' is not among its states");
            }
        }

        if (settings.Speed is { } speed)
        {
            a.speed = speed;
        }

        if (settings.UpdateMode is { } mode)
        {
            a.UpdateMode = mode;
        }

        return a;
    }

    private readonly record struct Binding(AnimationTrack Track, Node? Node, IFadable? Fade, IFillable? Fill);

    private struct BoundState(AnimationClip clip, Binding[] bindings, int version)
    {
        public readonly AnimationClip Clip = clip;
        public readonly Binding[] Bindings = bindings;
        public int Version = version;
    }
}

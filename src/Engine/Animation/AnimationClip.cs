/*
 * Holds the keyframe data an Animator plays and samples it at a time. An AnimationTrack keeps
 * time-ordered keys for one property of one node and Evaluate turns a clip time into a value; an
 * AnimationClip gathers tracks and time-ordered events under a length and a loop flag. Clips are
 * built in code through the chained Add calls, or by FromJson, which parses tracks and events
 * first, derives the default length from them and then goes through the same Add calls. Play
 * position lives in the Animator, so one clip can serve several animators.
 */
using System.Text.Json;

namespace QuorelCode.Engine;

/// <summary>What an animation track drives on its node.</summary>
public enum AnimatedProperty
{
    /// <summary>x of the anchored position.</summary>
    PosX,

    /// <summary>y of the anchored position.</summary>
    PosY,
    /// <summary>
    /// ScaleX and ScaleY replace one axis and leave the other as it is, so the two can run on
    /// separate tracks.
    /// </summary>
    ScaleX,
    ScaleY,

    /// <summary>Both scale axes.</summary>
    Scale,

    /// <summary>Local rotation, degrees.</summary>
    Rotation,

    /// <summary>Opacity through the node's <see cref="IFadable"/> component.</summary>
    Alpha,

    /// <summary>Fill amount through the node's <see cref="IFillable"/> component.</summary>
    Fill,

    /// <summary>Active when the value is 0.5 or more; steps, never blends.</summary>
    Active,
}

/// <summary>A value at a time. Ease shapes the way to the next key (Unset: the track's ease).</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Unset);

/// <summary>A named moment of a clip; the animator raises it (and calls Callback) when play passes it.</summary>
public readonly record struct AnimationEvent(float Time, string Name, Action? Callback = null);

/// <summary>Keys of one property of one node, the node given by a path relative to the animator's node ("" = itself).</summary>
public sealed class AnimationTrack
{
    /// <summary>
    /// Ordered by time and never empty once constructed; Evaluate and EndTime index it without
    /// checking.
    /// </summary>
    private readonly Keyframe[] _keys;

    public AnimationTrack(string path, AnimatedProperty property, IEnumerable<Keyframe> keys, Ease ease = Ease.Linear)
    {
        Path = path ?? "";
        Property = property;
        // Unset is replaced here so that a key without its own ease has a real one to fall back on
        // in Evaluate.
        Ease = ease == Ease.Unset ? Ease.Linear : ease;
        // The sort is stable, so keys that share a time keep the order given, and the array is a
        // copy that later changes to the caller's collection don't reach.
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0)
        {
            throw new ArgumentException("an animation track needs at least one key", nameof(keys));
        }
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    /// <summary>Ease between keys that name none themselves.</summary>
    public Ease Ease { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key.</summary>
    public float EndTime => _keys[^1].Time;

    /// <summary>The value at a time; held at the first and last keys outside them.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        var last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        // Finds the segment holding the time; stopping at last - 1 keeps keys[i + 1] in range.
        // With keys at 0, 0.15 and 0.25, time 0.2 gives i = 1. Where two keys share a time, the
        // search passes to the later one, so the value jumps there.
        var i = 0;
        while (i < last - 1 && time >= keys[i + 1].Time)
        {
            i++;
        }

        var a = keys[i];
        var b = keys[i + 1];
        // The earlier key's value holds until the next key's time, so an on/off track can't cross
        // the 0.5 threshold between keys.
        if (Property == AnimatedProperty.Active)
        {
            return a.Value;
        }

        var span = b.Time - a.Time;
        // Fraction of the way through the segment: from key (0, 0.8) to key (0.25, 1), time 0.125
        // gives u = 0.5, and a linear ease then gives 0.9.
        var u = span > 0 ? (time - a.Time) / span : 1f;
        return a.Value + (b.Value - a.Value) * Eases.Evaluate(a.Ease == Ease.Unset ? Ease : a.Ease, u);
    }
}

/// <summary>One animator state: tracks and events over a length in seconds, played once or looping.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    /// <summary>
    /// Kept sorted by AddEvent; the animator stops scanning at the first event later than the span
    /// it is raising.
    /// </summary>
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(float length, bool loop = false)
    {
        // A negative length becomes 0, which the animator shows as the pose at time 0.
        Length = Math.Max(0f, length);
        Loop = loop;
    }

    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events ordered by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>
    /// Tracks are applied in the order added, so of two driving the same property of a node the
    /// later wins. Add them before the clip is first played, because the animator sizes its
    /// bindings from the track count at that point.
    /// </summary>
    public AnimationClip AddTrack(AnimationTrack track)
    {
        _tracks.Add(track);
        return this;
    }

    public AnimationClip AddTrack(string path, AnimatedProperty property, Ease ease, params Keyframe[] keys) =>
        AddTrack(new AnimationTrack(path, property, keys, ease));

    /// <summary>
    /// Walks back from the end past later events only, so events at the same time fire in the order
    /// added: with events at 0.1 and 0.3, another at 0.1 goes to index 1.
    /// </summary>
    public AnimationClip AddEvent(float time, string name, Action? callback = null)
    {
        var e = new AnimationEvent(time, name, callback);
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time)
        {
            i--;
        }

        _events.Insert(i, e);
        return this;
    }

    /// <summary>
    /// Reads a clip from data (the shape is described on <see cref="Animator.ConfigureFromJson"/>);
    /// throws <see cref="FormatException"/> naming the state and track at fault.
    /// </summary>
    public static AnimationClip FromJson(JsonElement e, string name = "clip")
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"animator state '{name}' must be an object");
        }

        var tracks = new List<AnimationTrack>();
        if (e.TryGetProperty("tracks", out var tracksJson))
        {
            if (tracksJson.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException($"animator state '{name}': \"tracks\" must be an array");
            }

            var index = 0;
            foreach (var t in tracksJson.EnumerateArray())
            {
                tracks.Add(ReadTrack(t, $"animator state '{name}', track {index++}"));
            }
        }

        var events = new List<(float Time, string Name)>();
        if (e.TryGetProperty("events", out var eventsJson))
        {
            if (eventsJson.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException($"animator state '{name}': \"events\" must be an array");
            }

            foreach (var ev in eventsJson.EnumerateArray())
            {
                if (ev.ValueKind != JsonValueKind.Object || !ev.TryGetProperty("name", out var evName) || evName.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException($"animator state '{name}': an event needs a \"name\" and a \"time\"");
                }

                events.Add((ReadFloat(ev, "time", 0, $"animator state '{name}', event '{evName.GetString()}'"), evName.GetString()!));
            }
        }

        // The default length is the latest key or event time, and at least 0. Tracks and events
        // are therefore read before the clip is made, since its length is fixed at construction.
        var end = 0f;
        foreach (var t in tracks)
        {
            end = MathF.Max(end, t.EndTime);
        }

        foreach (var ev in events)
        {
            end = MathF.Max(end, ev.Time);
        }

        var length = ReadFloat(e, "length", end, $"animator state '{name}'");
        // Only a literal true loops; a missing or other value means play once, without an error.
        var loop = e.TryGetProperty("loop", out var loopJson) && loopJson.ValueKind == JsonValueKind.True;
        var clip = new AnimationClip(length, loop);
        foreach (var t in tracks)
        {
            clip.AddTrack(t);
        }

        foreach (var ev in events)
        {
            clip.AddEvent(ev.Time, ev.Name);
        }

        return clip;
    }

    /// <summary>
    /// Builds one track from its JSON object; the where text opens the error messages and carries
    /// the state name and track index.
    /// </summary>
    private static AnimationTrack ReadTrack(JsonElement t, string where)
    {
        if (t.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{where} must be an object");
        }

        var path = t.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        if (!t.TryGetProperty("prop", out var propJson) || propJson.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"{where} has no \"prop\"");
        }

        var prop = ParseProperty(propJson.GetString()!) ?? throw new FormatException($"{where}: unknown property '{propJson.GetString()}'");
        var ease = t.TryGetProperty("ease", out var easeJson) ? ParseEase(easeJson, where) : Ease.Linear;
        // Checked before the track is constructed, so empty data ends in a FormatException with
        // its place, not the constructor's ArgumentException.
        if (!t.TryGetProperty("keys", out var keysJson) || keysJson.ValueKind != JsonValueKind.Array || keysJson.GetArrayLength() == 0)
        {
            throw new FormatException($"{where} needs a non-empty \"keys\" array");
        }

        var keys = new List<Keyframe>();
        foreach (var k in keysJson.EnumerateArray())
        {
            // A non-array counts as length 0, so the test below fails before it indexes into the
            // element.
            var n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            if (n < 2 || k[0].ValueKind != JsonValueKind.Number || (k[1].ValueKind != JsonValueKind.Number && k[1].ValueKind is not (JsonValueKind.True or JsonValueKind.False)))
            {
                throw new FormatException($"{where}: a key is [time, value] or [time, value, \"Ease\"]");
            }

            // True and false become 1 and 0, on either side of the 0.5 threshold of an Active
            // track.
            var value = k[1].ValueKind switch
            {
                JsonValueKind.True => 1f,
                JsonValueKind.False => 0f,
                _ => k[1].GetSingle(),
            };
            // A key with no third element stays Unset and takes the track's ease when evaluated.
            keys.Add(new Keyframe(k[0].GetSingle(), value, n > 2 ? ParseEase(k[2], where) : Ease.Unset));
        }

        return new AnimationTrack(path, prop, keys, ease);
    }

    /// <summary>
    /// The fallback covers only a missing property; one that is present but not a number throws.
    /// </summary>
    private static float ReadFloat(JsonElement e, string property, float fallback, string where)
    {
        if (!e.TryGetProperty(property, out var v))
        {
            return fallback;
        }

        if (v.ValueKind != JsonValueKind.Number)
        {
            throw new FormatException($"{where}: \"{property}\" must be a number");
        }

        return v.GetSingle();
    }

    /// <summary>
    /// TryParse also accepts numbers written as text, so IsDefined rejects those that match no
    /// member. The name Unset passes, and then means the track's ease on a key and Linear on a
    /// track.
    /// </summary>
    internal static Ease ParseEase(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<Ease>(e.GetString(), ignoreCase: true, out var ease) && Enum.IsDefined(ease))
        {
            return ease;
        }

        throw new FormatException($"{where}: unknown ease {e.GetRawText()}");
    }

    /// <summary>
    /// Matches without regard to case or culture; null for an unknown name lets ReadTrack throw
    /// with the track's place.
    /// </summary>
    private static AnimatedProperty? ParseProperty(string s) => s.ToLowerInvariant() switch
    {
        "posx" or "x" => AnimatedProperty.PosX,
        "posy" or "y" => AnimatedProperty.PosY,
        "scalex" => AnimatedProperty.ScaleX,
        "scaley" => AnimatedProperty.ScaleY,
        "scale" => AnimatedProperty.Scale,
        "rotation" or "rot" => AnimatedProperty.Rotation,
        "alpha" => AnimatedProperty.Alpha,
        "fill" => AnimatedProperty.Fill,
        "active" => AnimatedProperty.Active,
        _ => null,
    };
}

using System.Numerics;
using System.Text;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// Keyboard, pointer and acceleration state of the current frame. The mouse stands in for the finger:
/// <see cref="mousePosition"/> is in canvas units (origin at the centre, y up) and only the left button
/// (0) exists. Pressing <see cref="ShakeKey"/> (F8) plays a short device shake into <see cref="acceleration"/>.
/// Input injected through <see cref="InputSimulator"/> is consumed one step per frame, exactly like real input.
/// </summary>
public static class Input
{
    /// <summary>The key that plays a device shake (the desktop stand-in for shaking the phone).</summary>
    public const Key ShakeKey = Key.F8;

    /// <summary>Length of a played shake, seconds of real time.</summary>
    public const float ShakeDuration = 0.4f;

    /// <summary>Seconds a key is held before it starts repeating, and the repeat interval.</summary>
    public const float RepeatDelay = 0.45f;

    public const float RepeatInterval = 0.04f;

    private static readonly Vector3 Rest = new(0, -1, 0);

    private static HashSet<Key> _held = new();
    private static HashSet<Key> _prevHeld = new();
    private static readonly HashSet<Key> _down = new();
    private static readonly HashSet<Key> _up = new();
    private static readonly HashSet<Key> _repeat = new();
    private static readonly Dictionary<Key, double> _nextRepeat = new();
    private static readonly StringBuilder _chars = new();
    private static readonly HashSet<Key> _simHeld = new();
    private static readonly Queue<SimStep> _queue = new();

    private static Vector2 _mouse;
    private static bool _mouseHeld;
    private static bool _prevMouseHeld;
    private static Vector2 _lastRawMouse;
    private static bool _lastRawDown;
    private static bool _rawSeen;
    private static bool _useSim;
    private static Vector2 _simPos;
    private static bool _simDown;
    private static double _shakeStart = double.NegativeInfinity;

    /// <summary>Pointer position in canvas units.</summary>
    public static Vector2 mousePosition => _mouse;

    /// <summary>True once a pointer exists: the real mouse has moved or input was injected.</summary>
    public static bool mousePresent { get; private set; }

    /// <summary>Wheel movement of this frame (y: notches, positive away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame (control characters excluded).</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>Acceleration in units of g; (0, -1, 0) at rest, like a phone held upright.</summary>
    public static Vector3 acceleration { get; private set; } = Rest;

    /// <summary>True while a shake is playing.</summary>
    public static bool IsShaking => Time.UnscaledTime - _shakeStart < ShakeDuration;

    public static bool anyKey => _held.Count > 0 || _mouseHeld;

    public static bool anyKeyDown => _down.Count > 0 || GetMouseButtonDown(0);

    /// <summary>The shared injector (same queue as any other <see cref="InputSimulator"/>).</summary>
    public static InputSimulator Simulator { get; } = new();

    public static bool GetMouseButton(int button) => button == 0 && _mouseHeld;

    public static bool GetMouseButtonDown(int button) => button == 0 && _mouseHeld && !_prevMouseHeld;

    public static bool GetMouseButtonUp(int button) => button == 0 && !_mouseHeld && _prevMouseHeld;

    public static bool GetKey(Key key) => _held.Contains(key);

    public static bool GetKeyDown(Key key) => _down.Contains(key);

    public static bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>True on the frame a key goes down and again at the keyboard repeat rate while it stays held.</summary>
    public static bool GetKeyRepeat(Key key) => _down.Contains(key) || _repeat.Contains(key);

    /// <summary>Starts a device shake now (as the shake key does).</summary>
    public static void PlayShake() => _shakeStart = Time.UnscaledTime;

    internal static int PendingSimSteps => _queue.Count;

    internal static void Enqueue(SimStep step) => _queue.Enqueue(step);

    internal static void Reset()
    {
        _held.Clear();
        _prevHeld.Clear();
        _down.Clear();
        _up.Clear();
        _repeat.Clear();
        _nextRepeat.Clear();
        _chars.Clear();
        _simHeld.Clear();
        _queue.Clear();
        _mouse = default;
        _mouseHeld = _prevMouseHeld = false;
        _lastRawMouse = default;
        _lastRawDown = false;
        _rawSeen = false;
        _useSim = false;
        _simPos = default;
        _simDown = false;
        mousePresent = false;
        mouseScrollDelta = default;
        inputString = "";
        acceleration = Rest;
        _shakeStart = double.NegativeInfinity;
        EventSystem.Reset();
    }

    internal static void BeginFrame(RawInput raw, ScreenView view)
    {
        _queue.TryDequeue(out var sim);

        // Pointer: injected input wins until the real mouse is touched again.
        var rawChanged = raw.MousePosition != _lastRawMouse || raw.MouseDown != _lastRawDown;
        _lastRawMouse = raw.MousePosition;
        _lastRawDown = raw.MouseDown;
        if (rawChanged)
        {
            _rawSeen = true;
        }

        if (sim is { Pointer: { } p })
        {
            _useSim = true;
            _simPos = p;
            _simDown = sim.Down ?? _simDown;
        }
        else if (rawChanged && !_simDown)
        {
            _useSim = false;
        }

        _prevMouseHeld = _mouseHeld;
        if (_useSim)
        {
            _mouse = _simPos;
            _mouseHeld = _simDown;
            mousePresent = true;
        }
        else if (_rawSeen)
        {
            _mouse = view.ScreenToCanvas(raw.MousePosition);
            _mouseHeld = raw.MouseDown;
            mousePresent = true;
        }
        else
        {
            _mouseHeld = false;
        }

        // Keys.
        (_prevHeld, _held) = (_held, _prevHeld);
        _held.Clear();
        _down.Clear();
        _up.Clear();
        _repeat.Clear();
        if (sim != null)
        {
            foreach (var k in sim.KeysUp)
            {
                _simHeld.Remove(k);
            }

            foreach (var k in sim.KeysDown)
            {
                _simHeld.Add(k);
            }
        }

        foreach (var k in raw.KeysDown)
        {
            _held.Add(k);
        }

        foreach (var k in _simHeld)
        {
            _held.Add(k);
        }

        foreach (var k in raw.KeysPressed)
        {
            if (!_prevHeld.Contains(k))
            {
                _down.Add(k);
            }
        }

        var now = Time.UnscaledTime;
        foreach (var k in _held)
        {
            if (!_prevHeld.Contains(k))
            {
                _down.Add(k);
                _nextRepeat[k] = now + RepeatDelay;
            }
            else if (_nextRepeat.TryGetValue(k, out var at) && now >= at - 1e-9)
            {
                _repeat.Add(k);
                _nextRepeat[k] = now + RepeatInterval;
            }
        }

        foreach (var k in _prevHeld)
        {
            if (!_held.Contains(k))
            {
                _up.Add(k);
                _nextRepeat.Remove(k);
            }
        }

        // Typed characters.
        _chars.Clear();
        foreach (var cp in raw.CharsTyped)
        {
            AppendChar(cp);
        }

        if (sim?.Text is { } text)
        {
            foreach (var r in text.EnumerateRunes())
            {
                AppendChar(r.Value);
            }
        }

        inputString = _chars.Length == 0 ? "" : _chars.ToString();
        mouseScrollDelta = new Vector2(0, raw.Wheel + (sim?.Wheel ?? 0));

        if (_down.Contains(ShakeKey) || sim is { Shake: true })
        {
            PlayShake();
        }

        acceleration = SampleShake(now - _shakeStart);
    }

    private static void AppendChar(int cp)
    {
        if (cp < 32 || cp == 127 || !Rune.IsValid(cp))
        {
            return;
        }

        _chars.Append(new Rune(cp).ToString());
    }

    /// <summary>
    /// The shake: each axis swings as a sine under a half-sine envelope, at different rates, so every axis
    /// passes well beyond ±2.5 g both ways within the 0.4 s.
    /// </summary>
    internal static Vector3 SampleShake(double t)
    {
        if (t < 0 || t >= ShakeDuration)
        {
            return Rest;
        }

        var s = (float)t;
        var env = MathF.Sin(MathF.PI * s / ShakeDuration);
        var x = 4.2f * env * MathF.Sin(2 * MathF.PI * 5f * s);
        var y = 4.5f * env * MathF.Sin(2 * MathF.PI * 4f * s + 2.83f);
        var z = 4.2f * env * MathF.Sin(2 * MathF.PI * 6f * s + 1.3f);
        return new Vector3(x, Rest.Y + y, z);
    }
}

/// <summary>One injected frame of input.</summary>
internal sealed class SimStep
{
    public Vector2? Pointer;
    public bool? Down;
    public List<Key> KeysDown = new();
    public List<Key> KeysUp = new();
    public string? Text;
    public float Wheel;
    public bool Shake;
}

/// <summary>
/// Injects input for tests and scripted runs. Every call appends frames to one queue shared by all
/// simulators; each engine frame consumes one: <c>sim.Tap(button.Node); host.RunFrames(2);</c>
/// presses on the first frame and releases (clicks) on the second.
/// </summary>
public sealed class InputSimulator
{
    /// <summary>Frames still queued.</summary>
    public int PendingFrames => Input.PendingSimSteps;

    public bool IsIdle => Input.PendingSimSteps == 0;

    /// <summary>Centre of a node's rectangle in canvas units.</summary>
    public static Vector2 CenterOf(Node node) => node.TransformPoint(node.LocalRect.Center);

    public InputSimulator PointerDown(Vector2 canvasPoint) => Add(new SimStep { Pointer = canvasPoint, Down = true });

    public InputSimulator PointerMove(Vector2 canvasPoint) => Add(new SimStep { Pointer = canvasPoint });

    public InputSimulator PointerUp(Vector2 canvasPoint) => Add(new SimStep { Pointer = canvasPoint, Down = false });

    /// <summary>Press and release at a point: two frames.</summary>
    public InputSimulator Tap(Vector2 canvasPoint) => PointerDown(canvasPoint).PointerUp(canvasPoint);

    /// <summary>Tap at the centre of the node's rectangle (as placed now).</summary>
    public InputSimulator Tap(Node node) => Tap(CenterOf(node));

    /// <summary>Press at from, move in equal steps over the given frames, release at to: frames + 2 frames.</summary>
    public InputSimulator Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        frames = Math.Max(1, frames);
        PointerDown(from);
        for (var i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
        }

        return PointerUp(to);
    }

    /// <summary>Wheel notches at a point (positive scrolls the content down, showing what is above).</summary>
    public InputSimulator Scroll(Vector2 canvasPoint, float notches) =>
        Add(new SimStep { Pointer = canvasPoint, Wheel = notches });

    /// <summary>Key down on one frame, up on the next.</summary>
    public InputSimulator KeyPress(Key key)
    {
        var s = new SimStep();
        s.KeysDown.Add(key);
        Add(s);
        var u = new SimStep();
        u.KeysUp.Add(key);
        return Add(u);
    }

    /// <summary>Holds a key from the next frame until <see cref="KeyUp"/>.</summary>
    public InputSimulator KeyDown(Key key)
    {
        var s = new SimStep();
        s.KeysDown.Add(key);
        return Add(s);
    }

    public InputSimulator KeyUp(Key key)
    {
        var s = new SimStep();
        s.KeysUp.Add(key);
        return Add(s);
    }

    /// <summary>Types the text as the characters of one frame.</summary>
    public InputSimulator TypeText(string text) => Add(new SimStep { Text = text });

    /// <summary>Plays a device shake starting next frame.</summary>
    public InputSimulator Shake() => Add(new SimStep { Shake = true });

    /// <summary>Frames with no injected change.</summary>
    public InputSimulator Wait(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Add(new SimStep());
        }

        return this;
    }

    private InputSimulator Add(SimStep s)
    {
        Input.Enqueue(s);
        return this;
    }
}

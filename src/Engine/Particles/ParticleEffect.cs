using System.Numerics;
using System.Text.Json;

namespace QuorelCode.Engine;

/// <summary>A closed range of floats; a random value is drawn uniformly from it.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value)
        : this(value, value)
    {
    }

    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>
/// A simple particle system drawn as sprite quads. Particles are born at the node's world position
/// (spread over <see cref="EmitArea"/>), then live in world space (canvas units) on scaled game time:
/// they keep moving where they were born when the node moves. Emission is a burst at the start of each
/// cycle plus a steady rate during <see cref="Duration"/>; looping effects start a new cycle after each.
/// </summary>
public sealed class ParticleEffect : Component, IDrawable
{
    private Particle[] _particles = new Particle[32];
    private int _count;
    private Random _random = new();
    private double _cycleTime;
    private float _emitDebt;
    private bool _emitting;

    /// <summary>Picture of one particle; null draws a plain square.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Particles emitted at once when each cycle starts.</summary>
    public int Burst { get; set; }

    /// <summary>Particles emitted per second during a cycle.</summary>
    public float Rate { get; set; }

    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public FloatRange Lifetime { get; set; } = new(1f);

    /// <summary>Start speed, canvas units per second.</summary>
    public FloatRange StartSpeed { get; set; } = new(100f);

    /// <summary>Direction of the start velocity, degrees counter-clockwise from +x (0..360 goes every way).</summary>
    public FloatRange Direction { get; set; } = new(0f, 360f);

    /// <summary>Downward acceleration, canvas units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Share of the speed lost per second (0 keeps it; 2 slows sparks quickly).</summary>
    public float Damping { get; set; }

    /// <summary>Random sideways push, canvas units per second squared, that makes particles wander (fireflies).</summary>
    public float Wander { get; set; }

    /// <summary>Width and height of the box around the node where particles are born.</summary>
    public Vector2 EmitArea { get; set; }

    /// <summary>Width of a particle at birth and at death, canvas units (height follows the sprite's shape).</summary>
    public float StartSize { get; set; } = 16f;

    public float EndSize { get; set; } = 16f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Seconds over which a newborn particle fades in (0: born at full colour).</summary>
    public float FadeIn { get; set; }

    /// <summary>Spin, degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = new(0f);

    /// <summary>Emission stops adding particles beyond this many alive.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Starts playing whenever the component is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>True while emitting.</summary>
    public bool IsPlaying => _emitting;

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seeds the randomness, so a run repeats (tests, replays).</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>Starts a new emission cycle now (its burst included); live particles stay.</summary>
    public void Play()
    {
        _emitting = true;
        _cycleTime = 0;
        _emitDebt = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits n particles now.</summary>
    public void Emit(int n)
    {
        var origin = Node is { } node ? node.Position : Vector2.Zero;
        for (var i = 0; i < n && _count < MaxParticles; i++)
        {
            if (_count == _particles.Length)
            {
                Array.Resize(ref _particles, _particles.Length * 2);
            }

            var dir = Direction.Lerp(Next()) * MathF.PI / 180f;
            var speed = StartSpeed.Lerp(Next());
            _particles[_count++] = new Particle
            {
                Position = origin + new Vector2((Next() - 0.5f) * EmitArea.X, (Next() - 0.5f) * EmitArea.Y),
                Velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed,
                Life = MathF.Max(1e-3f, Lifetime.Lerp(Next())),
                Rotation = RotationSpeed == default ? 0f : Next() * 360f,
                Spin = RotationSpeed.Lerp(Next()),
                Phase = Next() * MathF.PI * 2,
            };
        }
    }

    /// <summary>Runs the simulation by dt seconds (the engine does it each frame on scaled time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        if (_emitting)
        {
            _cycleTime += dt;
            _emitDebt += Rate * dt;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            if (_cycleTime >= Duration)
            {
                if (Looping && Duration > 0)
                {
                    _cycleTime %= Duration;
                    Emit(Burst);
                }
                else
                {
                    _emitting = false;
                }
            }
        }

        var keep = MathF.Max(0f, 1f - Damping * dt);
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            if (Wander != 0)
            {
                var a = p.Phase + p.Age * 1.7f;
                p.Velocity += new Vector2(MathF.Cos(a), MathF.Sin(a * 1.3f)) * (Wander * dt);
            }

            p.Velocity = p.Velocity * keep - new Vector2(0, Gravity * dt);
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        _emitting = false;
        _count = 0;
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    public void Draw(DrawList list)
    {
        if (_count == 0)
        {
            return;
        }

        var texture = Sprite?.Texture ?? Texture.White;
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        var aspect = 1f;
        if (Sprite is { } s)
        {
            uvMin = new Vector2(s.Rect.X / texture.Width, s.Rect.Y / texture.Height);
            uvMax = new Vector2(s.Rect.XMax / texture.Width, s.Rect.YMax / texture.Height);
            aspect = s.Rect.Width > 0 ? s.Rect.Height / s.Rect.Width : 1f;
        }

        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / p.Life;
            var size = StartSize + (EndSize - StartSize) * t;
            if (size <= 0)
            {
                continue;
            }

            var color = Color.Lerp(StartColor, EndColor, t);
            if (FadeIn > 0 && p.Age < FadeIn)
            {
                color = color.WithAlpha(color.A * p.Age / FadeIn);
            }

            var rad = p.Rotation * MathF.PI / 180f;
            var ux = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (size / 2);
            var uy = new Vector2(-ux.Y, ux.X) * aspect;
            list.AddQuad(texture, p.Position - ux - uy, p.Position + ux - uy, p.Position + ux + uy, p.Position - ux + uy, uvMin, uvMax, color);
        }
    }

    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var c = (ParticleEffect)base.CloneInto(target, remap)!;
        c._particles = new Particle[32];
        c._count = 0;
        c._random = new Random();
        c._emitting = false;
        return c;
    }

    private float Next() => (float)_random.NextDouble();

    // ---------------------------------------------------------------- presets

    /// <summary>Sets up a one-shot firework: a burst of sparks flying out, falling and fading.</summary>
    public ParticleEffect SetupFirework(Color color, int sparks = 60, float radius = 260f)
    {
        Burst = sparks;
        Rate = 0;
        Duration = 0.1f;
        Looping = false;
        Lifetime = new FloatRange(0.8f, 1.3f);
        StartSpeed = new FloatRange(radius * 0.6f, radius * 1.4f);
        Direction = new FloatRange(0f, 360f);
        Gravity = radius * 0.9f;
        Damping = 1.5f;
        Wander = 0;
        EmitArea = Vector2.Zero;
        StartSize = 14f;
        EndSize = 4f;
        StartColor = color;
        EndColor = color.WithAlpha(0f);
        FadeIn = 0f;
        RotationSpeed = new FloatRange(-180f, 180f);
        return this;
    }

    /// <summary>Sets up endless fireflies drifting slowly over an area, each glowing up and fading out.</summary>
    public ParticleEffect SetupFireflies(Vector2 area, Color? color = null, float perSecond = 6f)
    {
        var c = color ?? new Color(1f, 0.93f, 0.55f, 0.9f);
        Burst = (int)(perSecond * 2);
        Rate = perSecond;
        Duration = 5f;
        Looping = true;
        Lifetime = new FloatRange(2.5f, 4.5f);
        StartSpeed = new FloatRange(5f, 25f);
        Direction = new FloatRange(0f, 360f);
        Gravity = -4f;
        Damping = 0.3f;
        Wander = 20f;
        EmitArea = area;
        StartSize = 10f;
        EndSize = 6f;
        StartColor = c;
        EndColor = c.WithAlpha(0f);
        FadeIn = 0.8f;
        RotationSpeed = new FloatRange(0f);
        return this;
    }

    /// <summary>
    /// Sets up an effect from layout data: <c>{"type":"ParticleEffect","preset":"firework"|"fireflies",
    /// "color":"#FFD040","burst":40,"rate":0,"duration":1,"loop":false,"lifetime":[0.5,1],"speed":[50,100],
    /// "direction":[0,360],"gravity":300,"damping":0,"wander":0,"area":[w,h],"size":[start,end],
    /// "colors":["#FFFFFF","#FFFFFF00"],"fadeIn":0,"spin":[0,0],"max":1000,"playOnEnable":true}</c>;
    /// every member is optional and applies after the preset. Throws FormatException on a bad member.
    /// </summary>
    public static ParticleEffect ConfigureFromJson(ParticleEffect p, JsonElement e)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a particle effect must be an object");
        }

        var color = e.TryGetProperty("color", out var cj) ? ReadColor(cj, "color") : Color.White;
        if (e.TryGetProperty("preset", out var preset))
        {
            switch (preset.GetString()?.ToLowerInvariant())
            {
                case "firework":
                    p.SetupFirework(color);
                    break;
                case "fireflies":
                    p.SetupFireflies(e.TryGetProperty("area", out var a) ? ReadPair(a, "area") : new Vector2(600, 400), color);
                    break;
                default:
                    throw new FormatException($"unknown particle preset {preset.GetRawText()}");
            }
        }

        foreach (var m in e.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "burst": p.Burst = (int)ReadNumber(v, m.Name); break;
                case "rate": p.Rate = ReadNumber(v, m.Name); break;
                case "duration": p.Duration = ReadNumber(v, m.Name); break;
                case "loop": p.Looping = v.ValueKind == JsonValueKind.True; break;
                case "lifetime": p.Lifetime = ReadRange(v, m.Name); break;
                case "speed": p.StartSpeed = ReadRange(v, m.Name); break;
                case "direction": p.Direction = ReadRange(v, m.Name); break;
                case "gravity": p.Gravity = ReadNumber(v, m.Name); break;
                case "damping": p.Damping = ReadNumber(v, m.Name); break;
                case "wander": p.Wander = ReadNumber(v, m.Name); break;
                case "area": p.EmitArea = ReadPair(v, m.Name); break;
                case "size":
                    var size = ReadPair(v, m.Name);
                    p.StartSize = size.X;
                    p.EndSize = size.Y;
                    break;
                case "colors":
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                    {
                        throw new FormatException("particle \"colors\" must be [start, end]");
                    }

                    p.StartColor = ReadColor(v[0], m.Name);
                    p.EndColor = ReadColor(v[1], m.Name);
                    break;
                case "fadeIn": p.FadeIn = ReadNumber(v, m.Name); break;
                case "spin": p.RotationSpeed = ReadRange(v, m.Name); break;
                case "max": p.MaxParticles = (int)ReadNumber(v, m.Name); break;
                case "playOnEnable": p.PlayOnEnable = v.ValueKind != JsonValueKind.False; break;
            }
        }

        return p;
    }

    private static float ReadNumber(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FormatException($"particle \"{name}\" must be a number");

    private static Vector2 ReadPair(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number
            ? new Vector2(v[0].GetSingle(), v[1].GetSingle())
            : throw new FormatException($"particle \"{name}\" must be [a, b]");

    private static FloatRange ReadRange(JsonElement v, string name)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            return new FloatRange(v.GetSingle());
        }

        var pair = ReadPair(v, name);
        return new FloatRange(pair.X, pair.Y);
    }

    private static Color ReadColor(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString(), out var c)
            ? c
            : throw new FormatException($"particle \"{name}\" must be a colour like \"#RRGGBB\"");

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Rotation;
        public float Spin;
        public float Phase;
    }
}

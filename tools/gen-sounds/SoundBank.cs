namespace QuorelCode.Tools.Sounds;

/// <summary>
/// The game's sounds, synthesised from tones, sweeps and filtered noise. Every random choice comes
/// from a seeded generator, so the same code always gives the same samples.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    /// <summary>Every sound by file name, mono samples in -1..1.</summary>
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("bgm", BackgroundLoop());
        yield return ("click", Click());

        // Rolls are played as base name + 1 or 2; the plain name is a third take.
        (string Name, double Seconds, int Knocks)[] rolls = [("dice_short", 0.28, 5), ("dice_middle", 0.5, 8), ("dice_long", 0.8, 12)];
        var seed = 100u;
        foreach (var (name, seconds, knocks) in rolls)
        {
            yield return (name, DiceRattle(seconds, knocks, seed++));
            yield return (name + "1", DiceRattle(seconds, knocks, seed++));
            yield return (name + "2", DiceRattle(seconds, knocks, seed++));
        }

        yield return ("roll_dice_cpu", CpuRoll());
        yield return ("hit", Hit());
        yield return ("safety", Safety());
        yield return ("home", HomeFanfare());
        yield return ("start", StartPop());
        yield return ("jump", Jump());
        yield return ("move", Move());
        yield return ("congratulations", Congratulations());
        yield return ("sg_complete", BottleComplete());
        yield return ("water", WaterPour());
        yield return ("sg_levelcomplete", LevelComplete());
        yield return ("add", TwoNotes(Note(76), Note(83)));
        yield return ("remove", TwoNotes(Note(79), Note(72)));
    }

    // ------------------------------------------------------------------ the sounds

    private static float[] Click()
    {
        var b = Buffer(0.045);
        AddTone(b, 0, 0.045, 1900, 0.8, attack: 0.001, decay: 90, partials: [1, 0.3]);
        AddNoise(b, 0, 0.008, 0.5, new Rng(7), center: 4000, q: 0.7, decay: 400);
        return Finish(b, 0.6);
    }

    /// <summary>Plastic dice knocking on the board: hits come faster at first and settle, each softer.</summary>
    private static float[] DiceRattle(double seconds, int knocks, uint seed)
    {
        var rng = new Rng(seed);
        var b = Buffer(seconds);
        var span = seconds - 0.07;
        var gaps = new double[knocks];
        var sum = 0.0;
        for (var i = 0; i < knocks; i++)
        {
            gaps[i] = Math.Pow(1.18, i) * rng.Range(0.75, 1.25);
            sum += gaps[i];
        }

        var t = 0.004;
        for (var i = 0; i < knocks; i++)
        {
            var amp = (1.0 - (0.6 * i / knocks)) * rng.Range(0.7, 1.0);
            Knock(b, t, amp, rng.Range(1800, 3200), rng);

            // Two dice: now and then the second one answers a moment later.
            if (rng.Next() < 0.4)
            {
                Knock(b, t + rng.Range(0.008, 0.02), amp * 0.6, rng.Range(1500, 2600), rng);
            }

            t += gaps[i] / sum * span;
        }

        AddNoise(b, 0, seconds * 0.8, 0.06, rng, center: 3000, q: 0.5, decay: 3 / seconds);
        return Finish(b, 0.75);
    }

    private static float[] CpuRoll()
    {
        var b = Buffer(0.45);
        var rng = new Rng(41);
        for (var i = 0; i < 7; i++)
        {
            Knock(b, 0.004 + (i * 0.045), 0.6 + (0.05 * i), rng.Range(2000, 3000), rng);
        }

        // The die lands: a lower, firmer knock.
        Knock(b, 0.34, 1.0, 1100, rng);
        AddTone(b, 0.34, 0.1, 420, 0.5, attack: 0.001, decay: 45);
        return Finish(b, 0.75);
    }

    /// <summary>A token knocked back to its yard: a falling thump with a crack on top.</summary>
    private static float[] Hit()
    {
        var b = Buffer(0.38);
        AddSweep(b, 0, 0.3, 190, 45, 1.0, decay: 11, partials: [1, 0.5, 0.2]);
        AddNoise(b, 0, 0.06, 0.7, new Rng(3), center: 900, q: 0.6, decay: 60);
        Knock(b, 0.002, 0.8, 1300, new Rng(4));
        return Finish(b, 0.85);
    }

    /// <summary>A safe cell: a soft rising two-bell chime.</summary>
    private static float[] Safety()
    {
        var b = Buffer(0.5);
        Bell(b, 0, 0.35, Note(76), 0.7);
        Bell(b, 0.09, 0.41, Note(83), 0.8);
        return Finish(b, 0.6);
    }

    /// <summary>A token reaches home: a short brass fanfare up the major chord.</summary>
    private static float[] HomeFanfare()
    {
        var b = Buffer(1.15);
        int[] run = [72, 76, 79];
        for (var i = 0; i < run.Length; i++)
        {
            Brass(b, i * 0.11, 0.16, Note(run[i]), 0.7);
        }

        foreach (var n in new[] { 72, 76, 79, 84 })
        {
            Brass(b, 0.33, 0.8, Note(n), 0.45);
        }

        return Finish(b, 0.8);
    }

    /// <summary>A token leaves the yard onto its start cell: a quick rising pop.</summary>
    private static float[] StartPop()
    {
        var b = Buffer(0.3);
        AddSweep(b, 0, 0.22, 380, 980, 0.9, decay: 14, partials: [1, 0.25]);
        Bell(b, 0.12, 0.18, Note(84), 0.35);
        return Finish(b, 0.65);
    }

    /// <summary>A token hops: a springy upward sweep.</summary>
    private static float[] Jump()
    {
        var b = Buffer(0.18);
        AddSweep(b, 0, 0.18, 300, 1250, 0.9, decay: 18, partials: [1, 0.35, 0.1]);
        return Finish(b, 0.6);
    }

    /// <summary>One step of a token: a soft wooden tap.</summary>
    private static float[] Move()
    {
        var b = Buffer(0.12);
        AddTone(b, 0, 0.12, 880, 0.8, attack: 0.001, decay: 45, partials: [1, 0.4, 0.15]);
        AddNoise(b, 0, 0.01, 0.3, new Rng(9), center: 2500, q: 0.8, decay: 300);
        return Finish(b, 0.5);
    }

    /// <summary>A won game: a longer fanfare with a sparkle on the last chord.</summary>
    private static float[] Congratulations()
    {
        var b = Buffer(1.7);
        (int Note, double At, double Len)[] tune = [(67, 0, 0.14), (72, 0.15, 0.14), (76, 0.3, 0.14), (79, 0.45, 0.3), (76, 0.78, 0.12), (79, 0.92, 0.7)];
        foreach (var (n, at, len) in tune)
        {
            Brass(b, at, len, Note(n), 0.6);
        }

        foreach (var n in new[] { 60, 64, 67, 72 })
        {
            Brass(b, 0.92, 0.7, Note(n), 0.3);
        }

        var rng = new Rng(21);
        for (var i = 0; i < 10; i++)
        {
            Bell(b, 0.95 + (i * 0.06), 0.3, Note(84 + (int)(rng.Next() * 12)), 0.18);
        }

        return Finish(b, 0.8);
    }

    /// <summary>A bottle filled with one colour: a bright three-bell arpeggio.</summary>
    private static float[] BottleComplete()
    {
        var b = Buffer(0.8);
        Bell(b, 0, 0.5, Note(79), 0.6);
        Bell(b, 0.08, 0.5, Note(83), 0.6);
        Bell(b, 0.16, 0.62, Note(86), 0.7);
        return Finish(b, 0.65);
    }

    /// <summary>Water poured into a bottle: hiss that rises as the bottle fills, with bubbles.</summary>
    private static float[] WaterPour()
    {
        const double seconds = 0.9;
        var b = Buffer(seconds);
        var rng = new Rng(33);
        var filter = new BandPass(0.8);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (double)i / SampleRate;
            var env = Math.Min(1, t / 0.05) * Math.Min(1, (seconds - t) / 0.2);
            var center = 500 + (1100 * t / seconds);
            b[i] += (float)(filter.Step(rng.Signed(), center) * 0.5 * env);
        }

        var at = 0.02;
        while (at < seconds - 0.08)
        {
            var f = rng.Range(350, 700) * (1 + (t2(at) * 0.8));
            var len = rng.Range(0.02, 0.045);
            AddSweep(b, at, len, f, f * 1.7, rng.Range(0.25, 0.5), decay: 50, partials: [1]);
            at += rng.Range(0.02, 0.06);
        }

        return Finish(b, 0.7);

        static double t2(double t) => t / seconds;
    }

    /// <summary>A water-sort level solved: a bright jingle ending on a held chord.</summary>
    private static float[] LevelComplete()
    {
        var b = Buffer(1.3);
        int[] run = [72, 74, 76, 79, 81, 84];
        for (var i = 0; i < run.Length; i++)
        {
            Bell(b, i * 0.07, 0.3, Note(run[i]), 0.5);
        }

        foreach (var n in new[] { 72, 76, 79 })
        {
            Brass(b, 0.45, 0.75, Note(n), 0.35);
        }

        Bell(b, 0.45, 0.8, Note(88), 0.4);
        return Finish(b, 0.75);
    }

    private static float[] TwoNotes(double first, double second)
    {
        var b = Buffer(0.24);
        AddTone(b, 0, 0.1, first, 0.7, attack: 0.003, decay: 25, partials: [1, 0.3]);
        AddTone(b, 0.09, 0.15, second, 0.8, attack: 0.003, decay: 22, partials: [1, 0.3]);
        return Finish(b, 0.6);
    }

    /// <summary>
    /// A cheerful four-bar tune at 160 beats a minute (C, A minor, F, G), 6 s, written so that its
    /// end runs into its start: notes that ring past the end are wrapped to the beginning.
    /// </summary>
    private static float[] BackgroundLoop()
    {
        const double beat = 60.0 / 160;
        var b = Buffer(beat * 16);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [36, 33, 29, 31];
        int[] melody =
        [
            76, 79, 81, 79, 76, 74, 72, 74,
            72, 76, 79, 76, 74, 72, 69, 72,
            69, 72, 74, 72, 77, 76, 74, 72,
            71, 74, 79, 74, 71, 74, 67, 0,
        ];
        for (var bar = 0; bar < 4; bar++)
        {
            var barStart = bar * 4 * beat;
            Pluck(b, barStart, beat * 1.8, Note(roots[bar]), 0.55, wrap: true);
            Pluck(b, barStart + (2 * beat), beat * 1.8, Note(roots[bar] + 7), 0.45, wrap: true);
            foreach (var beatIndex in new[] { 1, 3 })
            {
                foreach (var n in chords[bar])
                {
                    Pluck(b, barStart + (beatIndex * beat), beat * 0.9, Note(n), 0.13, wrap: true);
                }
            }
        }

        for (var i = 0; i < melody.Length; i++)
        {
            if (melody[i] != 0)
            {
                Pluck(b, i * beat / 2, beat * 0.8, Note(melody[i]), 0.3, wrap: true);
            }
        }

        // A soft shaker on the off-beats.
        var rng = new Rng(5);
        for (var i = 0; i < 32; i++)
        {
            AddNoise(b, (i * beat / 2) + (beat / 4), 0.05, i % 2 == 0 ? 0.07 : 0.04, rng, center: 6000, q: 0.6, decay: 70);
        }

        Normalize(b, 0.5);
        return b;
    }

    // ------------------------------------------------------------------ building blocks

    private static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>A tone of harmonic partials under an attack and an exponential decay (per second).</summary>
    private static void AddTone(float[] b, double start, double seconds, double freq, double amp, double attack = 0.005, double decay = 8, double[]? partials = null, bool wrap = false, double releaseSeconds = 0.01)
    {
        partials ??= [1];
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)Math.Round(seconds * SampleRate);
        var release = Math.Max(1, Math.Min(count, (int)(releaseSeconds * SampleRate)));
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (wrap)
            {
                index %= b.Length;
            }
            else if (index >= b.Length)
            {
                break;
            }

            var t = (double)i / SampleRate;
            var env = Math.Min(1, t / attack) * Math.Exp(-decay * t) * Math.Min(1, (double)(count - i) / release);
            var v = 0.0;
            for (var k = 0; k < partials.Length; k++)
            {
                if (freq * (k + 1) < SampleRate / 2.2)
                {
                    v += partials[k] * Math.Sin(2 * Math.PI * freq * (k + 1) * t);
                }
            }

            b[index] += (float)(v * amp * env);
        }
    }

    /// <summary>A tone gliding exponentially from f0 to f1.</summary>
    private static void AddSweep(float[] b, double start, double seconds, double f0, double f1, double amp, double decay, double[] partials)
    {
        var first = (int)Math.Round(start * SampleRate);
        var count = Math.Min((int)Math.Round(seconds * SampleRate), b.Length - first);
        var phase = 0.0;
        var release = Math.Max(1, Math.Min(count, (int)(0.008 * SampleRate)));
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var f = f0 * Math.Pow(f1 / f0, t / seconds);
            phase += 2 * Math.PI * f / SampleRate;
            var env = Math.Min(1, t / 0.002) * Math.Exp(-decay * t) * Math.Min(1, (double)(count - i) / release);
            var v = 0.0;
            for (var k = 0; k < partials.Length; k++)
            {
                v += partials[k] * Math.Sin(phase * (k + 1));
            }

            b[first + i] += (float)(v * amp * env);
        }
    }

    /// <summary>Band-passed noise with a fast attack and an exponential decay.</summary>
    private static void AddNoise(float[] b, double start, double seconds, double amp, Rng rng, double center, double q, double decay)
    {
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)Math.Round(seconds * SampleRate);
        var filter = new BandPass(q);
        for (var i = 0; i < count; i++)
        {
            var index = (first + i) % b.Length;
            var t = (double)i / SampleRate;
            var env = Math.Min(1, t / 0.001) * Math.Exp(-decay * t) * Math.Min(1, (double)(count - i) / 40);
            b[index] += (float)(filter.Step(rng.Signed(), center) * amp * env);
        }
    }

    /// <summary>One die hitting the board: a click and a short ring of the plastic.</summary>
    private static void Knock(float[] b, double at, double amp, double freq, Rng rng)
    {
        AddNoise(b, at, 0.012, amp * 0.9, rng, center: freq * 1.4, q: 0.5, decay: 350);
        AddTone(b, at, 0.05, freq, amp * 0.45, attack: 0.0005, decay: 110, partials: [1, 0, 0.35]);
        AddTone(b, at, 0.04, freq * 0.37, amp * 0.35, attack: 0.0005, decay: 90);
    }

    private static void Bell(float[] b, double start, double seconds, double freq, double amp)
    {
        // Inharmonic partials give the metallic colour.
        foreach (var (ratio, level, decay) in new[] { (1.0, 1.0, 6.0), (2.76, 0.35, 11.0), (5.4, 0.15, 18.0) })
        {
            AddTone(b, start, seconds, freq * ratio, amp * level, attack: 0.002, decay: decay);
        }
    }

    private static void Brass(float[] b, double start, double seconds, double freq, double amp) =>
        AddTone(b, start, seconds, freq, amp, attack: 0.02, decay: 1.5, partials: [1, 0.6, 0.4, 0.25, 0.15, 0.08], releaseSeconds: Math.Min(0.25, seconds / 3));

    private static void Pluck(float[] b, double start, double seconds, double freq, double amp, bool wrap) =>
        AddTone(b, start, seconds, freq, amp, attack: 0.004, decay: 4.5, partials: [1, 0.35, 0.12], wrap: wrap);

    /// <summary>Scales to the given peak and softens the very first and last milliseconds.</summary>
    private static float[] Finish(float[] b, double peak)
    {
        Normalize(b, peak);
        var edge = Math.Min(b.Length / 2, (int)(0.003 * SampleRate));
        for (var i = 0; i < edge; i++)
        {
            var g = (float)i / edge;
            b[b.Length - 1 - i] *= g;
        }

        return b;
    }

    private static void Normalize(float[] b, double peak)
    {
        var max = 0f;
        foreach (var v in b)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        if (max > 0)
        {
            var g = (float)(peak / max);
            for (var i = 0; i < b.Length; i++)
            {
                b[i] *= g;
            }
        }
    }

    /// <summary>A state-variable band-pass whose centre may move every sample.</summary>
    private sealed class BandPass(double damping)
    {
        private double _low;
        private double _band;

        public double Step(double input, double center)
        {
            var f = 2 * Math.Sin(Math.PI * Math.Min(center, SampleRate / 6.0) / SampleRate);
            var high = input - _low - (damping * _band);
            _band += f * high;
            _low += f * _band;
            return _band;
        }
    }

    /// <summary>xorshift32: small, fast and the same everywhere.</summary>
    private sealed class Rng(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed * 2654435761u;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / 4294967296.0;
        }

        public double Range(double min, double max) => min + ((max - min) * Next());

        public double Signed() => (Next() * 2) - 1;
    }
}

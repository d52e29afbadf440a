/*
 * Measures the CPU cost of frames of a fixed, animated scene, and supplies the percentile
 * calculation that other benchmarks share. Run opens an engine host, registers Build as the scene,
 * steps it unmeasured to settle one-off costs, then records the frame's CPU time after each
 * further step until time runs out or quitting is requested. Build lays out sprites and labels
 * from a fixed seed, so runs are comparable. Percentile expects its list already sorted.
 */
using System.Diagnostics;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;

namespace QuorelCode.App;

/// <summary>
/// `bench frames`: a busy scene (300 sprites, 60 labels, half of them tweened) run for a few
/// seconds; prints the median and 95th-percentile CPU milliseconds per frame and the peak memory.
/// </summary>
public static class FrameBenchmark
{
    public const int SpriteCount = 300;
    public const int LabelCount = 60;

    /// <summary>
    /// With no frames measured, as when seconds is 0, the figures print as 0 and the exit code is
    /// still 0.
    /// </summary>
    public static int Run(EngineOptions options, double seconds, TextWriter output, Task? warmUp = null)
    {
        using var host = new EngineHost(options);
        // Read before the wait on warmUp, so the window figure leaves that wait out while
        // firstFrameMs includes it.
        var windowMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        warmUp?.Wait();
        host.Scenes.Register("Bench", Build);
        host.Scenes.LoadScene("Bench");
        host.Step();
        var firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

        // Warm-up: JIT, texture uploads and text rasterisation happen here, not in the figures.
        for (var i = 0; i < 60; i++)
        {
            host.Step();
        }

        var samples = new List<double>();
        var wall = Stopwatch.StartNew();
        // Time is checked between frames, so the last frame may run past the limit.
        while (wall.Elapsed.TotalSeconds < seconds && !host.QuitRequested)
        {
            host.Step();
            samples.Add(host.Stats.FrameCpuMs);
        }

        // Percentile picks by rank, so the order matters: of 200 samples the median is index 99
        // and p95 is index 189, with no averaging of neighbours.
        samples.Sort();
        var median = Percentile(samples, 0.5);
        var p95 = Percentile(samples, 0.95);
        using var self = Process.GetCurrentProcess();
        var mode = host.IsHeadless ? "headless" : "window";
        output.WriteLine($"bench frames ({mode}): {samples.Count} frames, {SpriteCount} sprites, {LabelCount} labels, {host.Stats.Drawables} drawables, {host.Stats.DrawCalls} draw calls");
        output.WriteLine($"cpu ms/frame: median {median:0.000}, p95 {p95:0.000}");
        output.WriteLine($"first frame: {firstFrameMs:0} ms after process start (window ready at {windowMs:0} ms)");
        output.WriteLine($"peak memory: {self.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MiB (managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} MiB)");
        return 0;
    }

    /// <summary>The value below which a share p of the sorted samples lie (the median at 0.5).</summary>
    internal static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static void Build(Scene scene)
    {
        var root = scene.Root;
        root.AddComponent<Image>().color = Color.Parse("#1B2A4A");
        var sprite = MakeSprite();
        // The draws are consumed in order, so an added or removed call changes the sprites that
        // follow.
        var rng = new Random(7);
        var size = scene.Root.Size;
        for (var i = 0; i < SpriteCount; i++)
        {
            var n = root.AddChild("sprite_" + i);
            n.SizeDelta = new Vector2(40, 40);
            n.AnchoredPosition = new Vector2((float)(rng.NextDouble() - 0.5) * size.X, (float)(rng.NextDouble() - 0.5) * size.Y);
            var img = n.AddComponent<Image>();
            img.sprite = sprite;
            // The upper bound is exclusive, so channels run from 120 to 255 and fit a byte.
            img.color = Color.FromBytes((byte)rng.Next(120, 256), (byte)rng.Next(120, 256), (byte)rng.Next(120, 256));
            if (i % 2 == 0)
            {
                // Endless loops keep the tween load constant however long the run lasts.
                n.DOLocalMove(n.LocalPosition + new Vector2(rng.Next(-80, 80), rng.Next(-80, 80)), 1.5f).SetLoops(-1, LoopType.Yoyo);
                n.DOLocalRotate(360, 3f, RotateMode.FastBeyond360).SetLoops(-1).SetEase(Ease.Linear);
            }
        }

        for (var i = 0; i < LabelCount; i++)
        {
            // The remainder wraps round the sample list when there are more labels than samples.
            var (code, text) = LanguageSamples.All[i % LanguageSamples.All.Count];
            var n = root.AddChild("label_" + i);
            n.SizeDelta = new Vector2(340, 40);
            // Even labels go left, odd ones right. Neighbours in a column are 40 apart, which
            // equals the label height, and y runs from 600 down to -580.
            n.AnchoredPosition = new Vector2((i % 2 == 0 ? -1 : 1) * 180, 600 - i * 20);
            var t = n.AddComponent<Text>();
            t.text = code + " " + text;
            t.fontSize = 18;
            t.wrap = false;
            if (i % 2 == 0)
            {
                t.DOFade(0.3f, 1f).SetLoops(-1, LoopType.Yoyo);
                n.DOScale(1.15f, 0.8f).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    /// <summary>A round token picture, so the GPU really samples a texture.</summary>
    private static Sprite MakeSprite()
    {
        const int s = 64;
        var px = new byte[s * s * 4];
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                // The half shifts to pixel centres, so dx runs evenly from -31.5 to 31.5.
                var dx = x - s / 2 + 0.5f;
                var dy = y - s / 2 + 0.5f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque up to distance 31, clear from 32, with a blend between: 31.5 gives 0.5,
                // stored as 127.
                var a = Math.Clamp(s / 2 - d, 0f, 1f);
                var shade = d < s * 0.3f ? 255 : 200;
                // Rows are stored one after another at four bytes a pixel, so x = 1, y = 1 starts
                // at byte 260.
                var o = (y * s + x) * 4;
                px[o] = (byte)shade;
                px[o + 1] = (byte)shade;
                px[o + 2] = (byte)shade;
                px[o + 3] = (byte)(a * 255);
            }
        }

        return new Sprite("bench_token", new Texture("bench_token", s, s, px));
    }
}

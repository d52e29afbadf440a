using System.Numerics;
using QuorelCode.Engine;
using SkiaSharp;

namespace QuorelCode.App.Tests;

public class RaylibBackendTests
{
    private static readonly Color[] FrameColors = { Color.Red, Color.Green, Color.Blue };

    /// <summary>Fills the canvas with a colour that changes every frame, so a screenshot tells which frame it shows.</summary>
    private sealed class FrameColorView : Component, IDrawable
    {
        protected override bool WantsUpdate => false;

        public void Draw(DrawList list) =>
            list.AddRect(null, Node.LocalRect, Node.LocalToWorld, Vector2.Zero, Vector2.One, FrameColors[Time.FrameCount % 3]);
    }

    private sealed class QuadView : Component, IDrawable
    {
        public Texture? Texture;

        protected override bool WantsUpdate => false;

        public void Draw(DrawList list) =>
            list.AddRect(Texture, Node.LocalRect, Node.LocalToWorld, Vector2.Zero, Vector2.One, Color.White);
    }

    /// <summary>Thousands of tiny quads in one draw call: more vertices than one rlgl batch holds.</summary>
    private sealed class ManyQuadsView : Component, IDrawable
    {
        public const int Count = 9000;

        protected override bool WantsUpdate => false;

        public void Draw(DrawList list)
        {
            for (var i = 0; i < Count; i++)
            {
                var p = new Vector2(-350 + (i % 100) * 7, -630 + (i / 100) * 2);
                list.AddRect(null, new Rect(p.X, p.Y, 6, 2), Matrix3x2.Identity, Vector2.Zero, Vector2.One, Color.Yellow);
            }
        }
    }

    private sealed class ClipView : Component, IClipRegion
    {
        public Rect WorldClipRect => new(-360, 400, 100, 240);
    }

    [WindowFact]
    public void Four_hundred_quads_render_clipped_with_textures_uploaded_once()
    {
        var textures = Enumerable.Range(0, 8).Select(i => new Texture($"t{i}", 16, 16, Enumerable.Repeat((byte)(i * 30), 16 * 16 * 4).ToArray())).ToArray();
        using var host = new EngineHost(new EngineOptions { VSync = false, WindowWidth = 600 });
        host.Scenes.Register("quads", scene =>
        {
            var back = scene.Root.AddChild("back");
            back.StretchToParent();
            back.AddComponent<FrameColorView>();
            for (var i = 0; i < 400; i++)
            {
                var n = scene.Root.AddChild("q" + i);
                n.SizeDelta = new Vector2(24, 24);
                n.AnchoredPosition = new Vector2(-250 + (i % 20) * 26, -250 + (i / 20) * 26);
                n.LocalRotation = i;
                n.AddComponent<QuadView>().Texture = textures[i / 50];
            }

            // A white quad across the top-left corner, clipped to its left part.
            var clip = scene.Root.AddChild("clip");
            clip.AddComponent<ClipView>();
            var clipped = clip.AddChild("clipped");
            clipped.SizeDelta = new Vector2(200, 200);
            clipped.AnchoredPosition = new Vector2(-260, 540);
            clipped.AddComponent<QuadView>();
        });
        host.Scenes.LoadScene("quads");
        host.RunFrames(20);

        var backend = Assert.IsType<RaylibBackend>(host.Backend);
        host.Step();
        Assert.Equal((400 + 2) * 6, host.Stats.Vertices);

        // Each texture went up once and its pixels were dropped; disposing one frees the GPU copy.
        Assert.Equal(textures.Length + 1, backend.UploadedTextures);
        Assert.All(textures, t => Assert.Null(t.Pixels));
        textures[0].Dispose();
        Assert.Equal(textures.Length, backend.UploadedTextures);
        host.Scenes.ActiveScene!.Root.AddChild("many").AddComponent<ManyQuadsView>();
        host.Step();

        // The screenshot is the last frame, not an older buffer.
        var png = Path.Combine(Path.GetTempPath(), "backend-" + Guid.NewGuid().ToString("N"), "shot.png");
        Assert.True(backend.SaveScreenshot(png));
        using var shot = SKBitmap.Decode(png);
        Assert.Equal(new[] { png }, Directory.GetFiles(Path.GetDirectoryName(png)!));
        Directory.Delete(Path.GetDirectoryName(png)!, recursive: true);
        var expected = FrameColors[Time.FrameCount % 3];
        var pixel = shot.GetPixel(300, 700);
        Assert.Equal((Color.ToByte(expected.R), Color.ToByte(expected.G), Color.ToByte(expected.B)), (pixel.Red, pixel.Green, pixel.Blue));

        // Inside the clip (canvas x < -260) the white quad shows; right of it the background does.
        var inside = shot.GetPixel(30 + 60, 60);
        var outside = shot.GetPixel(30 + 90, 60);
        Assert.Equal((255, 255, 255), (inside.Red, inside.Green, inside.Blue));
        Assert.Equal((Color.ToByte(expected.R), Color.ToByte(expected.G), Color.ToByte(expected.B)), (outside.Red, outside.Green, outside.Blue));

        // The last of the many quads (canvas (343, -452)) made it through the batch flushes.
        var last = shot.GetPixel(30 + (int)((343 + 2 + 360) * 0.75f), (int)((640 + 451) * 0.75f));
        Assert.Equal((255, 235, 4), (last.Red, last.Green, last.Blue));

        // A window wider than the canvas shows dark bars at the sides (the canvas is 540 wide, centred).
        var bar = shot.GetPixel(5, 480);
        Assert.True(bar.Red < 16 && bar.Green < 16 && bar.Blue < 16, $"bar pixel is {bar}");
        Assert.Equal(600, shot.Width);
    }

    /// <summary>A quad whose colour the test sets.</summary>
    private sealed class ColorView : Component, IDrawable
    {
        public Color Color = Color.Blue;

        protected override bool WantsUpdate => false;

        public void Draw(DrawList list) =>
            list.AddRect(null, Node.LocalRect, Node.LocalToWorld, Vector2.Zero, Vector2.One, Color);
    }

    [WindowFact]
    public void A_frame_that_would_draw_the_picture_on_screen_again_is_not_drawn_and_any_change_is()
    {
        using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = 1f / 60 });
        ColorView? view = null;
        host.Scenes.Register("still", scene =>
        {
            var n = scene.Root.AddChild("quad");
            n.SizeDelta = new Vector2(200, 200);
            view = n.AddComponent<ColorView>();
        });
        host.Scenes.LoadScene("still");
        host.RunFrames(3);
        var backend = Assert.IsType<RaylibBackend>(host.Backend);

        // A still screen: the window keeps its picture.
        var kept = backend.FramesKept;
        host.RunFrames(10);
        Assert.Equal(kept + 10, backend.FramesKept);

        // A changed colour is drawn at once, then kept again.
        view!.Color = Color.Red;
        host.Step();
        Assert.Equal(kept + 10, backend.FramesKept);
        host.Step();
        Assert.Equal(kept + 11, backend.FramesKept);

        var png = Path.Combine(Path.GetTempPath(), "backend-" + Guid.NewGuid().ToString("N"), "still.png");
        Assert.True(backend.SaveScreenshot(png));
        using var shot = SKBitmap.Decode(png);
        Directory.Delete(Path.GetDirectoryName(png)!, recursive: true);
        var centre = shot.GetPixel(shot.Width / 2, shot.Height / 2);
        Assert.Equal((255, 0, 0), (centre.Red, centre.Green, centre.Blue));
    }
}

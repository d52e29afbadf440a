/*
 * Checks the vertices that images produce (radial fill, sliced borders, sprite regions and
 * flipping) and the cost of drawing many items again and again. The geometry tests need no running
 * UI: MakeImage puts an image on a detached node and DrawOnce collects its triangles from a new
 * DrawList. The last test builds a full scene with UiFixture, collects it once and replays it into
 * one reused list, measuring memory and time.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace QuorelCode.Engine.Tests.UI;

public class ImageDrawTests
{
    /// <summary>
    /// Receives the measured frame time, so that the figure can be read even when the test passes.
    /// </summary>
    private readonly ITestOutputHelper _out;

    public ImageDrawTests(ITestOutputHelper output)
    {
        _out = output;
    }

    /// <summary>A detached 200 × 100 node centred on the origin, with the image on it.</summary>
    private static Image MakeImage(Action<Image> setup)
    {
        var node = new Node("img") { SizeDelta = new Vector2(200, 100) };
        var img = node.AddComponent<Image>();
        setup(img);
        return img;
    }

    /// <summary>
    /// Uses a new list for each call, so nothing from an earlier draw is mixed in, and returns a
    /// copied array that the tests can index and query freely.
    /// </summary>
    private static Vertex[] DrawOnce(IDrawable d)
    {
        var list = new DrawList();
        d.Draw(list);
        return list.Vertices.ToArray();
    }

    /// <summary>
    /// Compares floats with a tolerance, for values such as 1/3 that are not exact. The hash is the
    /// same for all values, because two numbers that count as equal must never have different
    /// hashes.
    /// </summary>
    private static readonly IEqualityComparer<float> Near = EqualityComparer<float>.Create((a, b) => MathF.Abs(a - b) < 1e-5f, _ => 0);

    /// <summary>
    /// Half the cross product of two sides: positive when the corners run counter-clockwise with y
    /// up, negative when clockwise. For (0,0), (1,0), (0,1) it gives 0.5.
    /// </summary>
    private static float SignedArea(Vertex a, Vertex b, Vertex c) =>
        ((b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (c.Position.X - a.Position.X) * (b.Position.Y - a.Position.Y)) / 2;

    /// <summary>
    /// Each row gives the share of the area and the box that the fill must stay in; the area alone
    /// would not notice a fill in the wrong quadrant. At 0.125 the edge reaches the bottom-left
    /// corner: the triangle (0,0), (-100,-50), (0,-50) has an area of 2500, an eighth of 20000. The
    /// angle is thus measured as if the rectangle were a square, since a true 45° would cover only
    /// 1250.
    /// </summary>
    [Theory]
    [InlineData(0f, Image.Origin360.Bottom, true, 0f, 0, 0, 0, 0)]
    [InlineData(0.125f, Image.Origin360.Bottom, true, 0.125f, -100, 0, -50, 0)]
    [InlineData(0.25f, Image.Origin360.Bottom, true, 0.25f, -100, 0, -50, 0)] // bottom-left quadrant
    [InlineData(0.25f, Image.Origin360.Bottom, false, 0.25f, 0, 100, -50, 0)] // bottom-right
    [InlineData(0.25f, Image.Origin360.Top, true, 0.25f, 0, 100, 0, 50)] // top-right
    [InlineData(0.5f, Image.Origin360.Left, true, 0.5f, -100, 100, 0, 50)] // top half
    [InlineData(0.75f, Image.Origin360.Right, false, 0.75f, -100, 100, -50, 50)]
    [InlineData(1f, Image.Origin360.Bottom, true, 1f, -100, 100, -50, 50)]
    public void Radial_fill_covers_the_part_of_the_rectangle_it_should(
        float fill, Image.Origin360 origin, bool clockwise, float areaShare, float minX, float maxX, float minY, float maxY)
    {
        var img = MakeImage(i =>
        {
            i.type = Image.Type.Filled;
            i.fillMethod = Image.FillMethod.Radial360;
            i.fillOrigin = (int)origin;
            i.fillClockwise = clockwise;
            i.fillAmount = fill;
        });
        var v = DrawOnce(img);
        // Vertices come as a plain triangle list with no sharing of corners, so three in a row
        // always form one triangle.
        Assert.Equal(0, v.Length % 3);
        if (fill == 0)
        {
            Assert.Empty(v);
            return;
        }

        var area = 0f;
        for (var i = 0; i < v.Length; i += 3)
        {
            var a = SignedArea(v[i], v[i + 1], v[i + 2]);
            Assert.True(a >= -1e-3f, "triangles wind counter-clockwise like quads");
            area += a;
        }

        // Since no triangle may have a negative area, the sum matches only if none is missing;
        // together with the box this pins down the shape.
        Assert.Equal(areaShare * 200 * 100, area, 1);
        foreach (var p in v.Select(x => x.Position))
        {
            Assert.InRange(p.X, minX - 1e-3f, maxX + 1e-3f);
            Assert.InRange(p.Y, minY - 1e-3f, maxY + 1e-3f);
        }

        // Without a sprite the whole white texture is used: uv follows position linearly.
        foreach (var x in v)
        {
            Assert.Equal((x.Position.X + 100) / 200, x.Uv.X, 3);
            // v runs downwards while y runs upwards: the top edge at y = 50 has v = 0 and the
            // bottom edge at -50 has v = 1.
            Assert.Equal((50 - x.Position.Y) / 100, x.Uv.Y, 3);
        }
    }

    /// <summary>
    /// Each drawn cell is two triangles, so six vertices: 9 cells make 54, and 8 without the centre
    /// make 48. At a width of 10 the two 10-wide borders shrink to 5 each and meet at 0, which
    /// leaves 2 columns of 3 cells and 36 vertices.
    /// </summary>
    [Theory]
    [InlineData(100, 60, true, 54, new float[] { -50, -40, 40, 50 })]
    [InlineData(100, 60, false, 48, new float[] { -50, -40, 40, 50 })]
    [InlineData(10, 60, true, 36, new float[] { -5, 0, 5 })] // borders shrink to fit; the empty middle column is left out
    public void Sliced_image_keeps_the_borders_and_stretches_the_middle(float w, float h, bool centre, int vertices, float[] xs)
    {
        var tex = new Texture("frame", 30, 30, null);
        var sprite = new Sprite("frame", tex, border: new Border(10, 10, 10, 10));
        var img = MakeImage(i =>
        {
            i.sprite = sprite;
            i.type = Image.Type.Sliced;
            i.fillCenter = centre;
        });
        img.Node.SizeDelta = new Vector2(w, h);
        var v = DrawOnce(img);
        Assert.Equal(vertices, v.Length);
        Assert.Equal(xs, v.Select(x => x.Position.X).Distinct().Order().ToArray());
        Assert.Equal(new[] { -30f, -20f, 20f, 30f }, v.Select(x => x.Position.Y).Distinct().Order().ToArray());

        // Corners map to the sprite's border pixels: the bottom-left cell (drawn first) spans u 0..1/3 and v 2/3..1.
        var corner = v.Take(6).ToArray();
        Assert.Equal(new[] { xs[0], xs[1] }, corner.Select(x => x.Position.X).Distinct().Order().ToArray());
        // The texture range is 10 / 30 = 1/3 even in the narrow case: a border squeezed to 5 on
        // screen still shows all its 10 pixels.
        Assert.Equal(new[] { 0f, 1f / 3 }, corner.Select(x => x.Uv.X).Distinct().Order().ToArray(), Near);
        Assert.Equal(new[] { 2f / 3, 1f }, corner.Select(x => x.Uv.Y).Distinct().Order().ToArray(), Near);
    }

    [Fact]
    public void Simple_image_uses_the_sprite_region_and_flips()
    {
        var tex = new Texture("atlas", 100, 50, null);
        // The region covers the right half and the upper half of the 100 × 50 texture, so u runs
        // from 0.5 to 1 and v from 0 to 0.5.
        var sprite = new Sprite("icon", tex, new Rect(50, 0, 50, 25));
        var img = MakeImage(i =>
        {
            i.sprite = sprite;
            i.FlipX = true;
            i.color = new Color(1, 0, 0, 0.5f);
        });
        var v = DrawOnce(img);
        Assert.Equal(6, v.Length);
        var bl = v.First(x => x.Position == new Vector2(-100, -50));
        Assert.Equal(new Vector2(1f, 0.5f), bl.Uv); // flipped: the left edge shows the region's right side
        Assert.All(v, x => Assert.Equal(new Color(1, 0, 0, 0.5f), x.Color));

        img.SetNativeSize();
        // The native size is that of the sprite's region, not of the whole texture.
        Assert.Equal(new Vector2(50, 25), img.Node.Size);
        img.color = Color.Clear;
        // An image with an alpha of 0 adds no vertices at all, which saves drawing something that
        // cannot be seen.
        Assert.Empty(DrawOnce(img));
    }

    [Fact]
    public void Drawing_300_images_and_60_texts_allocates_nothing_in_the_steady_state()
    {
        using var ui = new UiFixture();
        var sprite = new Sprite("frame", new Texture("frame", 30, 30, null), border: new Border(8, 8, 8, 8));
        for (var i = 0; i < 300; i++)
        {
            var n = ui.Box("img" + i, new Vector2(i % 20 * 30 - 300, i / 20 * 30 - 200), new Vector2(28, 28));
            var img = n.GetComponent<Image>()!;
            img.sprite = sprite;
            // Mixes the three image types evenly, a hundred of each, so that an allocation in any
            // one of these drawing paths shows up in the total.
            img.type = (i % 3) switch { 0 => Image.Type.Simple, 1 => Image.Type.Sliced, _ => Image.Type.Filled };
            img.fillAmount = 0.6f;
        }

        for (var i = 0; i < 60; i++)
        {
            var n = ui.Box("txt" + i, new Vector2(0, i * 10), new Vector2(200, 30), image: false);
            // Every second text is scaled by 1.3 and every fourth uses best fit, so texts at
            // different effective sizes are drawn side by side and must all be reused between
            // passes.
            n.LocalScale = new Vector2(i % 2 == 0 ? 1 : 1.3f);
            n.AddComponent(new Text { text = "Score " + i, resizeTextForBestFit = i % 4 == 0 });
        }

        var items = new List<DrawItem>();
        // The scene is collected once, outside the measured loop, so the figures cover drawing
        // only and not the walk through the tree.
        DrawOrder.Collect(new[] { ui.Root }, items);
        Assert.Equal(360, items.Count);
        var list = new DrawList();
        // Draws one frame into the shared list. Alpha and clip are set for every item before it
        // draws, as they are state of the list and would otherwise carry over from the item
        // before. Reusing the list lets its buffers grow during warm-up and not while measuring.
        void Pass()
        {
            list.Clear();
            foreach (var item in items)
            {
                list.Alpha = item.Alpha;
                list.Clip = item.Clip;
                item.Drawable.Draw(list);
            }
        }

        // Warm up past the JIT's first tier (it recompiles hot code after a short delay) so the figure is the steady one.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 300)
        {
            Pass();
        }

        // Read after the warm-up, so the first rendering of each text is not counted.
        var renders = ui.Rasterizer.Renders;
        var sw = new Stopwatch();
        // The stopwatch is created before this reading, since creating it allocates. The counter
        // covers the current thread only, so work on other threads does not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        const int passes = 200;
        for (var i = 0; i < passes; i++)
        {
            Pass();
        }

        sw.Stop();
        // Taken before the output line is built, because formatting that string allocates too.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var ms = sw.Elapsed.TotalMilliseconds / passes;
        _out.WriteLine($"{ms:F3} ms a frame for {items.Count} drawables, {list.VertexCount} vertices");
        Assert.Equal(0, allocated);
        Assert.Equal(renders, ui.Rasterizer.Renders); // steady texts are not rasterised again

        // Generous bound so a busy machine does not fail it; the figure printed above is the one to watch.
        Assert.True(ms < 2.0, $"{ms:F3} ms a frame");
    }
}

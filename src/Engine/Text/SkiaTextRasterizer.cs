using System.Numerics;
using SkiaSharp;

namespace QuorelCode.Engine;

/// <summary>
/// Shapes text with HarfBuzz and draws it with Skia into white-ink textures (alpha = coverage), so the
/// vertex colour tints it. Needs no GPU: headless runs and tests use it as the window does.
/// Layouts and images are cached; an image evicted from its bounded cache has its texture disposed,
/// so callers ask <see cref="Render"/> again when they draw instead of keeping an old image around.
/// </summary>
public sealed class SkiaTextRasterizer : ITextRasterizer, IDisposable
{
    /// <summary>Largest texture side; bigger blocks are drawn at a lower pixel scale.</summary>
    public const int MaxTextureSide = 4096;

    private readonly object _gate = new();
    private readonly FontLibrary _fonts;
    private readonly TextShaper _shaper;
    private readonly LruCache<LayoutKey, TextLayout> _layouts = new(1024);
    private readonly LruCache<ImageKey, TextImage> _images;
    private bool _disposed;

    private readonly record struct LayoutKey(string Text, TextStyle Style, float MaxWidth);

    private readonly record struct ImageKey(string Text, TextStyle Style, float MaxWidth, float PixelScale);

    /// <param name="fontsFolder">Folder of committed fonts; null finds assets/fonts above the program or working directory.</param>
    /// <param name="useSystemFonts">Ask fontconfig for characters the committed fonts lack (tests turn it off to check the committed set).</param>
    /// <param name="maxImages">Most images kept.</param>
    /// <param name="maxBytes">Most pixel bytes kept.</param>
    public SkiaTextRasterizer(string? fontsFolder = null, bool useSystemFonts = true, int maxImages = 512, long maxBytes = 64L << 20)
    {
        _fonts = new FontLibrary(fontsFolder ?? FontLibrary.FindFontsFolder(), useSystemFonts);
        _shaper = new TextShaper(_fonts);
        _images = new LruCache<ImageKey, TextImage>(maxImages, maxBytes, img => img.Texture?.Dispose());
    }

    /// <summary>The committed fonts folder in use (null when none was found).</summary>
    public string? FontsFolder => _fonts.FontsFolder;

    public int CachedImages
    {
        get
        {
            lock (_gate)
            {
                return _images.Count;
            }
        }
    }

    public long CachedBytes
    {
        get
        {
            lock (_gate)
            {
                return _images.Cost;
            }
        }
    }

    /// <summary>The shaped lines (cached); what <see cref="Measure"/> and <see cref="Render"/> work from.</summary>
    public TextLayout Layout(string text, in TextStyle style, float maxWidth)
    {
        lock (_gate)
        {
            return LayoutLocked(text ?? string.Empty, style, maxWidth);
        }
    }

    public Vector2 Measure(string text, in TextStyle style, float maxWidth) => Layout(text, style, maxWidth).Size;

    public TextImage Render(string text, in TextStyle style, float maxWidth, float pixelScale)
    {
        text ??= string.Empty;
        var scale = pixelScale > 0 && float.IsFinite(pixelScale) ? pixelScale : 1f;
        var key = new ImageKey(text, style, NormalWidth(style, maxWidth), scale);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // An image whose GPU copy went with a closed window (its pixels were dropped on upload) is drawn anew.
            if (_images.TryGet(key, out var cached) && IsDrawable(cached))
            {
                return cached;
            }

            var layout = LayoutLocked(text, style, maxWidth);
            var image = Rasterize(text, style, layout, scale);
            _images.Add(key, image, image.Texture is { } t ? (long)t.Width * t.Height * 4 : 0);
            return image;
        }
    }

    /// <summary>Drops every cached image (disposing the textures) and layout.</summary>
    public void ClearCache()
    {
        lock (_gate)
        {
            _images.Clear();
            _layouts.Clear();
        }
    }

    private static bool IsDrawable(TextImage image) =>
        image.Texture is not { } tex || (!tex.IsDisposed && (tex.Pixels != null || tex.Handle != null));

    private static float NormalWidth(in TextStyle style, float maxWidth) => style.Wrap && maxWidth > 0 ? maxWidth : 0f;

    private TextLayout LayoutLocked(string text, in TextStyle style, float maxWidth)
    {
        var key = new LayoutKey(text, style, NormalWidth(style, maxWidth));
        if (!_layouts.TryGet(key, out var layout))
        {
            layout = _shaper.Layout(text, style, key.MaxWidth);
            _layouts.Add(key, layout);
        }

        return layout;
    }

    private static TextImage Rasterize(string text, in TextStyle style, TextLayout layout, float scale)
    {
        var hasInk = layout.Runs.Any(r => r.Glyphs.Length > 0);
        if (!hasInk || layout.Size.X <= 0 || layout.Size.Y <= 0)
        {
            return new TextImage(null, layout.Size, layout.Lines.Count);
        }

        var w = (int)MathF.Ceiling(layout.Size.X * scale);
        var h = (int)MathF.Ceiling(layout.Size.Y * scale);
        if (w > MaxTextureSide || h > MaxTextureSide)
        {
            scale *= MaxTextureSide / (float)Math.Max(w, h);
            w = Math.Min(MaxTextureSide, (int)MathF.Ceiling(layout.Size.X * scale));
            h = Math.Min(MaxTextureSide, (int)MathF.Ceiling(layout.Size.Y * scale));
        }

        w = Math.Max(1, w);
        h = Math.Max(1, h);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var line in layout.Lines)
            {
                foreach (var run in line.Runs)
                {
                    if (run.Glyphs.Length == 0)
                    {
                        continue;
                    }

                    using var font = new SKFont(run.Face.Typeface, style.Size * scale)
                    {
                        Subpixel = true,
                        Edging = SKFontEdging.Antialias,
                        Hinting = SKFontHinting.Slight,
                        Embolden = run.Face.FakeBold,
                    };
                    var points = new SKPoint[run.Glyphs.Length];
                    for (var g = 0; g < points.Length; g++)
                    {
                        points[g] = new SKPoint((line.X + run.X[g]) * scale, (line.Baseline + run.Y[g]) * scale);
                    }

                    using var builder = new SKTextBlobBuilder();
                    builder.AddPositionedRun(run.Glyphs, font, points);
                    using var blob = builder.Build();
                    if (blob != null)
                    {
                        canvas.DrawText(blob, 0, 0, paint);
                    }
                }
            }
        }

        var alpha = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var row = alpha.Slice(y * rowBytes, w);
            var o = y * w * 4;
            for (var x = 0; x < w; x++, o += 4)
            {
                rgba[o] = 255;
                rgba[o + 1] = 255;
                rgba[o + 2] = 255;
                rgba[o + 3] = row[x];
            }
        }

        var name = "text:" + (text.Length > 24 ? text[..24] : text);
        var texture = new Texture(name, w, h, rgba) { Smooth = true };
        return new TextImage(texture, new Vector2(w / scale, h / scale), layout.Lines.Count);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _images.Clear();
            _layouts.Clear();
            _fonts.Dispose();
        }
    }
}

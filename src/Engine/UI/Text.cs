using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// A text drawn into the node's rectangle through the shared text rasteriser, tinted by
/// <see cref="Graphic.color"/>. The rasterised picture is kept until the text, style, width or pixel
/// scale changes, so a steady text costs one quad a frame.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";

    // Last rendered picture and what it was made from.
    private TextImage? _image;
    private string? _imageText;
    private TextStyle _imageStyle;
    private float _imageWidth;
    private float _imageScale;

    // Last measurement (preferred sizes) and best-fit result.
    private string? _measureText;
    private TextStyle _measureStyle;
    private float _measureWidth;
    private Vector2 _measured;
    private string? _fitText;
    private TextStyle _fitStyle;
    private Vector2 _fitRect;
    private float _fitSize;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font family name; null uses the default font.</summary>
    public string? font { get; set; }

    /// <summary>Size in canvas units.</summary>
    public float fontSize { get; set; } = 28f;

    public TextAlignment alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Wrap lines at the rectangle's width (off: one line per paragraph).</summary>
    public bool wrap { get; set; } = true;

    public float lineSpacing { get; set; } = 1f;

    public bool bold { get; set; }

    /// <summary>Shrink the size (between the min and max sizes) until the text fits the rectangle.</summary>
    public bool resizeTextForBestFit { get; set; }

    public float resizeTextMinSize { get; set; } = 10f;

    public float resizeTextMaxSize { get; set; } = 40f;

    /// <summary>The style as drawn now (with the best-fit size applied).</summary>
    public TextStyle Style => EffectiveStyle(Node.LocalRect);

    /// <summary>Width of the text on one line.</summary>
    public override float preferredWidth => Measure(BaseStyle, 0).X;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public override float preferredHeight
    {
        get
        {
            var r = Node.LocalRect;
            return Measure(EffectiveStyle(r), wrap ? r.Width : 0).Y;
        }
    }

    private TextStyle BaseStyle => new(font, fontSize, bold, alignment, wrap, lineSpacing);

    public override void Draw(DrawList list)
    {
        if (_text.Length == 0 || !TryGetDrawColor(out var c))
        {
            return;
        }

        var r = Node.LocalRect;
        var style = EffectiveStyle(r);
        var maxWidth = wrap ? r.Width : 0f;
        var scale = PixelScale();
        // string equality checks the reference first, so an unchanged text costs nothing here.
        if (_image == null || _imageText != _text || _imageStyle != style || _imageWidth != maxWidth
            || _imageScale != scale || _image.Texture is { IsDisposed: true })
        {
            _image = TextSystem.Rasterizer.Render(_text, style, maxWidth, scale);
            _imageText = _text;
            _imageStyle = style;
            _imageWidth = maxWidth;
            _imageScale = scale;
        }

        var img = _image!;
        if (img.Texture == null)
        {
            return;
        }

        var size = img.Size;
        var x = HorizontalPart(alignment) switch
        {
            0 => r.X,
            1 => r.X + (r.Width - size.X) / 2,
            _ => r.XMax - size.X,
        };
        var y = VerticalPart(alignment) switch
        {
            0 => r.YMax - size.Y,
            1 => r.Y + (r.Height - size.Y) / 2,
            _ => r.Y,
        };
        QuadWriter.AddRect(list, img.Texture, new Rect(x, y, size.X, size.Y), Node.LocalToWorld, Vector2.Zero, Vector2.One, c);
    }

    /// <summary>0 left, 1 centre, 2 right.</summary>
    internal static int HorizontalPart(TextAlignment a) => (int)a % 3;

    /// <summary>0 upper, 1 middle, 2 lower.</summary>
    internal static int VerticalPart(TextAlignment a) => (int)a / 3;

    /// <summary>Window pixels per canvas unit for this text; the node's scale is rounded up in quarter octaves.</summary>
    private float PixelScale()
    {
        var view = EngineHost.HasCurrent ? EngineHost.Current.View.Scale : 1f;
        var ls = Node.LossyScale;
        var s = MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        if (s <= 0 || MathF.Abs(s - 1f) < 1e-3f)
        {
            return view;
        }

        return view * MathF.Pow(2f, MathF.Ceiling(MathF.Log2(s) * 4f) / 4f);
    }

    private Vector2 Measure(in TextStyle style, float maxWidth)
    {
        if (_text.Length == 0)
        {
            return Vector2.Zero;
        }

        if (_measureText != _text || _measureStyle != style || _measureWidth != maxWidth)
        {
            _measured = TextSystem.Rasterizer.Measure(_text, style, maxWidth);
            _measureText = _text;
            _measureStyle = style;
            _measureWidth = maxWidth;
        }

        return _measured;
    }

    private TextStyle EffectiveStyle(Rect r)
    {
        var style = BaseStyle;
        if (!resizeTextForBestFit || _text.Length == 0)
        {
            return style;
        }

        var rect = new Vector2(r.Width, r.Height);
        if (_fitText != _text || _fitStyle != style || _fitRect != rect)
        {
            _fitSize = FindBestFit(style, rect);
            _fitText = _text;
            _fitStyle = style;
            _fitRect = rect;
        }

        return style with { Size = _fitSize };
    }

    /// <summary>The largest whole size in [min, max] whose layout fits the rectangle (min when none does).</summary>
    private float FindBestFit(in TextStyle style, Vector2 rect)
    {
        var lo = (int)MathF.Ceiling(MathF.Max(1, resizeTextMinSize));
        var hi = (int)MathF.Floor(MathF.Max(lo, resizeTextMaxSize));
        var maxWidth = style.Wrap ? rect.X : 0;
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var size = TextSystem.Rasterizer.Measure(_text, style with { Size = mid }, maxWidth);
            if (size.X <= rect.X + 0.5f && size.Y <= rect.Y + 0.5f)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }
}

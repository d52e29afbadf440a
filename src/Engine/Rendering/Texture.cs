namespace QuorelCode.Engine;

/// <summary>
/// A picture in memory (RGBA, 8 bits a channel, straight alpha, top row first). The window
/// backend uploads it to the GPU on first use; headless runs never do.
/// </summary>
public sealed class Texture : IDisposable
{
    public Texture(string name, int width, int height, byte[]? rgba)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' has no size ({width}x{height})");
        }

        if (rgba != null && rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"texture '{name}': {rgba.Length} bytes for {width}x{height}", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels; may be dropped after upload to save memory (<see cref="KeepPixels"/>).</summary>
    public byte[]? Pixels { get; internal set; }

    /// <summary>Keep the pixels in memory after upload (for textures read back by code).</summary>
    public bool KeepPixels { get; set; }

    /// <summary>Linear filtering when scaled (false: nearest).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Backend handle, set by the backend on upload.</summary>
    internal object? Handle { get; set; }

    /// <summary>Backend that owns <see cref="Handle"/>.</summary>
    internal IRenderBackend? Owner { get; set; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Owner?.Release(this);
        Handle = null;
        Pixels = null;
    }

    /// <summary>A 1x1 white texture for plain coloured shapes.</summary>
    public static Texture White { get; } = new("white", 1, 1, new byte[] { 255, 255, 255, 255 }) { KeepPixels = true };
}

/// <summary>
/// A region of a texture with a pivot and optional nine-slice border (pixels: left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect? rect = null, System.Numerics.Vector2? pivot = null, Border border = default)
    {
        Name = name;
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        Border = border;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Pixel rectangle within the texture (X, Y from the top-left corner).</summary>
    public Rect Rect { get; }

    public System.Numerics.Vector2 Pivot { get; }

    public Border Border { get; }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    public override string ToString() => $"Sprite({Name} {Rect.Width}x{Rect.Height})";
}

/// <summary>Nine-slice border widths in pixels.</summary>
public readonly record struct Border(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

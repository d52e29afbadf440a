using System.Globalization;
using System.Text;
using SkiaSharp;

namespace ArtKit;

/// <summary>Bitmaps drawn by code, written as PNG, and packed into sprite sheets with their atlas file.</summary>
public static class Sheet
{
    /// <summary>A transparent bitmap of the given size with <paramref name="draw"/> applied.</summary>
    public static SKBitmap Render(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bmp;
    }

    /// <summary>Draws a picture and writes it as one PNG.</summary>
    public static void Save(string path, int w, int h, Action<SKCanvas, int, int> draw)
    {
        using var bmp = Render(w, h, c => draw(c, w, h));
        WritePng(path, bmp);
    }

    /// <summary>
    /// A sprite of a sheet another script wrote ("{dir}/{sheet}.png" with its atlas), as its own bitmap,
    /// so a picture can show a piece of the battle or the home screen exactly as they draw it.
    /// </summary>
    public static SKBitmap Cut(string dir, string sheet, string sprite)
    {
        using var atlas = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, sheet + ".atlas.json")));
        foreach (var s in atlas.RootElement.GetProperty("sprites").EnumerateArray())
        {
            if (s.GetProperty("name").GetString() != sprite)
            {
                continue;
            }

            using var whole = SKBitmap.Decode(Path.Combine(dir, sheet + ".png"));
            var r = SKRectI.Create(s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32());
            var part = new SKBitmap(new SKImageInfo(r.Width, r.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(part);
            canvas.Clear(SKColors.Transparent);
            using var image = SKImage.FromBitmap(whole);
            canvas.DrawImage(image, SKRect.Create(r.Left, r.Top, r.Width, r.Height), SKRect.Create(0, 0, r.Width, r.Height), new SKSamplingOptions(SKFilterMode.Nearest), null);
            return part;
        }

        throw new InvalidOperationException($"no sprite {sprite} on {sheet}");
    }

    /// <summary>Draws a bitmap into a rectangle with smooth sampling.</summary>
    public static void Blit(SKCanvas c, SKBitmap bmp, SKRect dest)
    {
        using var image = SKImage.FromBitmap(bmp);
        c.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
    }

    public static void WritePng(string path, SKBitmap bmp)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>
    /// Packs the pictures into "{name}.png" with its "{name}.atlas.json" (sprite rectangles and nine-slice
    /// borders) and disposes them. Shelf packing, tallest first, two pixels apart so bilinear sampling
    /// never bleeds a neighbour in.
    /// </summary>
    public static void Write(string dir, string name, List<(string Name, SKBitmap Bitmap, int[]? Border)> items, int width = 1024)
    {
        const int gap = 2;
        var order = items.Select((it, i) => (it, i)).OrderByDescending(p => p.it.Bitmap.Height).ThenBy(p => p.i).Select(p => p.it).ToList();
        var places = new List<(string Name, SKBitmap Bitmap, int[]? Border, int X, int Y)>();
        int x = gap, y = gap, shelf = 0;
        foreach (var it in order)
        {
            if (x + it.Bitmap.Width + gap > width)
            {
                x = gap;
                y += shelf + gap;
                shelf = 0;
            }

            places.Add((it.Name, it.Bitmap, it.Border, x, y));
            x += it.Bitmap.Width + gap;
            shelf = Math.Max(shelf, it.Bitmap.Height);
        }

        using var sheetBmp = Render(width, y + shelf + gap, c =>
        {
            foreach (var p in places)
            {
                using var img = SKImage.FromBitmap(p.Bitmap);
                c.DrawImage(img, p.X, p.Y, SKSamplingOptions.Default);
            }
        });
        WritePng(Path.Combine(dir, name + ".png"), sheetBmp);

        var json = new StringBuilder();
        json.Append("{\n  \"texture\": \"").Append(name).Append(".png\",\n  \"sprites\": [\n");
        for (var i = 0; i < places.Count; i++)
        {
            var p = places[i];
            json.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{p.Name}\", \"x\": {p.X}, \"y\": {p.Y}, \"w\": {p.Bitmap.Width}, \"h\": {p.Bitmap.Height}");
            if (p.Border is { } b)
            {
                json.Append(CultureInfo.InvariantCulture, $", \"border\": [{b[0]}, {b[1]}, {b[2]}, {b[3]}]");
            }

            json.Append(i + 1 < places.Count ? " },\n" : " }\n");
        }

        json.Append("  ]\n}\n");
        File.WriteAllText(Path.Combine(dir, name + ".atlas.json"), json.ToString());
        foreach (var p in places)
        {
            p.Bitmap.Dispose();
        }
    }
}

using System.Numerics;
using QuorelCode.Engine;

namespace QuorelCode.App;

/// <summary>A plain coloured rectangle filling its node. (A stand-in until the UI image component.)</summary>
public sealed class RectView : Component, IDrawable
{
    public Color Color { get; set; } = Color.White;

    protected override bool WantsUpdate => false;

    public void Draw(DrawList list) =>
        list.AddRect(null, Node.LocalRect, Node.LocalToWorld, Vector2.Zero, Vector2.One, Color);
}

/// <summary>
/// Text drawn through the rasteriser, placed in its node's rectangle by the style's alignment and
/// snapped to whole window pixels so the texture maps one texel to one pixel. (A stand-in until the UI text component.)
/// </summary>
public sealed class TextSampleView : Component, IDrawable
{
    public string Text { get; set; } = string.Empty;

    public TextStyle Style { get; set; } = new(null, 32);

    public Color Color { get; set; } = Color.White;

    protected override bool WantsUpdate => false;

    public void Draw(DrawList list)
    {
        var view = EngineHost.Current.View;
        var rect = Node.LocalRect;
        var scale = view.Scale * Node.LossyScale.Y;

        // Asked every frame: a cache hit is a lookup, and an evicted image is simply drawn again.
        var image = TextSystem.Rasterizer.Render(Text, Style, rect.Width, scale);
        if (image.Texture == null)
        {
            return;
        }

        var size = image.Size;
        var x = Style.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => rect.X,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => rect.XMax - size.X,
            _ => rect.X + (rect.Width - size.X) / 2,
        };
        var y = Style.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => rect.YMax - size.Y,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => rect.Y,
            _ => rect.Y + (rect.Height - size.Y) / 2,
        };

        var toWorld = Node.LocalToWorld;
        var topLeft = view.CanvasToScreen(Vector2.Transform(new Vector2(x, y + size.Y), toWorld));
        var snap = new Vector2(MathF.Round(topLeft.X) - topLeft.X, MathF.Round(topLeft.Y) - topLeft.Y) / view.Scale;
        toWorld.Translation += new Vector2(snap.X, -snap.Y);
        list.AddRect(image.Texture, new Rect(x, y, size.X, size.Y), toWorld, Vector2.Zero, Vector2.One, Color);
    }
}

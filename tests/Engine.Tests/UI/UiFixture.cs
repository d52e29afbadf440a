using System.Numerics;

namespace QuorelCode.Engine.Tests.UI;

/// <summary>Monospace stand-in for the Skia rasteriser: each character is half the size wide, lines 1.2 × size tall.</summary>
internal sealed class FakeRasterizer : ITextRasterizer
{
    public int Renders { get; private set; }

    public Vector2 Measure(string text, in TextStyle style, float maxWidth)
    {
        if (text.Length == 0)
        {
            return Vector2.Zero;
        }

        var cw = style.Size * 0.5f;
        var width = text.Length * cw;
        var lines = 1;
        if (style.Wrap && maxWidth > 0 && width > maxWidth)
        {
            var perLine = Math.Max(1, (int)(maxWidth / cw));
            lines = (text.Length + perLine - 1) / perLine;
            width = perLine * cw;
        }

        return new Vector2(width, lines * style.Size * 1.2f);
    }

    public TextImage Render(string text, in TextStyle style, float maxWidth, float pixelScale)
    {
        Renders++;
        var size = Measure(text, style, maxWidth);
        if (size == Vector2.Zero)
        {
            return new TextImage(null, size, 0);
        }

        var tex = new Texture("text", Math.Max(1, (int)(size.X * pixelScale)), Math.Max(1, (int)(size.Y * pixelScale)), null);
        return new TextImage(tex, size, 1);
    }
}

/// <summary>A headless host with one loaded, empty scene the size of the reference canvas (720 × 1280).</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly ITextRasterizer? _previousRasterizer;

    public UiFixture()
    {
        Debug.WriteToConsole = false;
        Debug.ErrorLogged += OnError;
        Host = new EngineHost(new EngineOptions { Headless = true });
        Host.Scenes.Register("Ui", _ => { });
        Host.Scenes.LoadScene("Ui");
        Host.Step();
        Scene = Host.Scenes.ActiveScene!;
        Rasterizer = new FakeRasterizer();
        try
        {
            _previousRasterizer = TextSystem.Rasterizer;
        }
        catch (NotSupportedException)
        {
            _previousRasterizer = null;
        }

        TextSystem.Rasterizer = Rasterizer;
    }

    public EngineHost Host { get; }

    public Scene Scene { get; }

    public Node Root => Scene.Root;

    public FakeRasterizer Rasterizer { get; }

    public InputSimulator Sim => Input.Simulator;

    public List<string> Errors { get; } = new();

    private void OnError(string line) => Errors.Add(line);

    /// <summary>A node of the given size centred at pos (canvas units), with an Image unless told otherwise.</summary>
    public Node Box(string name, Vector2 pos, Vector2 size, Node? parent = null, bool image = true)
    {
        var n = (parent ?? Root).AddChild(name);
        n.SizeDelta = size;
        n.AnchoredPosition = pos;
        if (image)
        {
            n.AddComponent<Image>();
        }

        return n;
    }

    /// <summary>Runs frames until the injected input has been consumed, plus one.</summary>
    public void Flush()
    {
        Host.RunUntil(() => Sim.IsIdle, 1000);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Debug.ErrorLogged -= OnError;
        // Null puts the lazily created default back.
        TextSystem.Rasterizer = _previousRasterizer!;
    }
}

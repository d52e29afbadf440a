using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>Raw input of one frame as the backend read it (window pixels, y down).</summary>
public sealed class RawInput
{
    public Vector2 MousePosition;
    public bool MouseDown;
    public float Wheel;
    public readonly HashSet<Key> KeysDown = new();
    public readonly List<Key> KeysPressed = new();
    public readonly List<int> CharsTyped = new();
}

/// <summary>What the engine needs of a window: frames, triangles, textures, input, screenshots.</summary>
public interface IRenderBackend : IDisposable
{
    bool HasWindow { get; }

    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }

    bool CloseRequested { get; }

    /// <summary>Window minimised or without focus.</summary>
    bool IsPaused { get; }

    /// <summary>Seconds since the last frame on the real clock (headless: the fixed step).</summary>
    float FrameDelta { get; }

    void PollInput(RawInput input);

    void Render(DrawList list, ScreenView view, Color clear);

    /// <summary>Saves the last rendered frame as PNG; false when there is nothing to save.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Frees the GPU copy of a texture.</summary>
    void Release(Texture texture);
}

/// <summary>How the portrait reference canvas sits in the window: uniform scale, letterboxed and centred.</summary>
public sealed class ScreenView
{
    public ScreenView(Vector2 referenceSize)
    {
        ReferenceSize = referenceSize;
        ScreenSize = referenceSize;
        Update(referenceSize);
    }

    public Vector2 ReferenceSize { get; }

    public Vector2 ScreenSize { get; private set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Top-left corner of the canvas in window pixels.</summary>
    public Vector2 Offset { get; private set; }

    public void Update(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        Scale = MathF.Min(screenSize.X / ReferenceSize.X, screenSize.Y / ReferenceSize.Y);
        if (Scale <= 0)
        {
            Scale = 1e-3f;
        }

        Offset = (screenSize - ReferenceSize * Scale) / 2;
    }

    /// <summary>Canvas point (origin at the centre, y up) to window pixels (origin top-left, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p) =>
        new(Offset.X + (p.X + ReferenceSize.X / 2) * Scale, Offset.Y + (ReferenceSize.Y / 2 - p.Y) * Scale);

    public Vector2 ScreenToCanvas(Vector2 s) =>
        new((s.X - Offset.X) / Scale - ReferenceSize.X / 2, ReferenceSize.Y / 2 - (s.Y - Offset.Y) / Scale);
}

/// <summary>A backend with no window: nothing is drawn, time advances a fixed step each frame.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public HeadlessBackend(Vector2 screenSize, float fixedDelta)
    {
        ScreenSize = screenSize;
        FrameDelta = fixedDelta;
    }

    public bool HasWindow => false;

    public Vector2 ScreenSize { get; }

    public bool CloseRequested => false;

    public bool IsPaused { get; set; }

    public float FrameDelta { get; }

    public void PollInput(RawInput input)
    {
    }

    public void Render(DrawList list, ScreenView view, Color clear)
    {
    }

    public bool SaveScreenshot(string path) => false;

    public void Release(Texture texture)
    {
    }

    public void Dispose()
    {
    }
}

namespace QuorelCode.Engine;

/// <summary>The raylib window. (Filled in by the rendering module.)</summary>
public sealed class RaylibBackend
{
    public static IRenderBackend Create(EngineOptions options) =>
        throw new NotSupportedException("the window backend is not built yet");
}

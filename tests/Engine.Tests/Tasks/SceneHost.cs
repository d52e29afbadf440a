namespace QuorelCode.Engine.Tests.Timing;

/// <summary>A headless host with an empty loaded scene; errors logged meanwhile are collected.</summary>
internal sealed class SceneHost : IDisposable
{
    public SceneHost()
    {
        Debug.WriteToConsole = false;
        Debug.ErrorLogged += OnError;
        Host = new EngineHost(new EngineOptions { Headless = true });
        Host.Scenes.Register("Test", _ => { });
        Host.Scenes.LoadScene("Test");
        Host.Step();
        Root = Host.Scenes.ActiveScene!.Root;
    }

    public EngineHost Host { get; }

    public Node Root { get; }

    public List<string> Errors { get; } = new();

    /// <summary>Runs frames until the unscaled clock reaches the given time since start.</summary>
    public void RunUntilClock(double unscaledSeconds)
    {
        while (Time.UnscaledTime < unscaledSeconds - 1e-9)
        {
            Host.Step();
        }
    }

    private void OnError(string line) => Errors.Add(line);

    public void Dispose()
    {
        Host.Dispose();
        Debug.ErrorLogged -= OnError;
        Debug.WriteToConsole = true;
    }
}

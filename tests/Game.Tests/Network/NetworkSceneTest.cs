using QuorelCode.Engine;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.Network;

/// <summary>
/// A headless host (made inside the test) with one scene holding a main-thread queue, over a
/// temporary data folder so the host cache and settings never touch the real ones.
/// </summary>
public abstract class NetworkSceneTest : IDisposable
{
    private EngineHost? _host;

    protected NetworkSceneTest()
    {
        Application.SetDataPath(Data.Path);
        HostMgr.ResetForTests();
    }

    private protected TempFolder Data { get; } = new();

    private protected ErrorLog Errors { get; } = new();

    protected EngineHost Host => _host ?? throw new InvalidOperationException("start the scene first");

    protected string DnsFile => Path.Combine(Application.PrivateRootPath, "dns", "dns.json");

    /// <summary>Builds the scene; add is called while it is built and returns the component under test.</summary>
    protected T StartScene<T>(Func<Node, T> add)
    {
        _host = new EngineHost(new EngineOptions { Headless = true });
        T? made = default;
        _host.Scenes.Register("Net", s =>
        {
            var node = s.Root.AddChild("Persistent");
            node.AddComponent<MainThreadCall>();
            made = add(node);
        });
        _host.Scenes.LoadScene("Net");
        _host.RunFrames(2);
        return made!;
    }

    /// <summary>Runs first on dispose, while the host still exists.</summary>
    protected virtual void CleanUp()
    {
    }

    public void Dispose()
    {
        CleanUp();
        _host?.Dispose();
        HostMgr.ResetForTests();
        Errors.Dispose();
        Data.Dispose();
        GC.SuppressFinalize(this);
    }
}

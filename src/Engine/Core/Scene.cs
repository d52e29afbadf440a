using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>A loaded scene: one root node the size of the reference canvas, centred on the screen.</summary>
public sealed class Scene
{
    internal Scene(string name, Vector2 canvasSize)
    {
        Name = name;
        Root = new Node(name) { OwnerScene = this, SizeDelta = canvasSize };
    }

    public string Name { get; }

    public Node Root { get; }

    public bool IsLoaded { get; internal set; }

    internal void SetLoaded(bool loaded)
    {
        IsLoaded = loaded;
        Root.RefreshActive();
    }
}

/// <summary>
/// Scenes by name. A scene is built by the code registered under its name; loading replaces the
/// current scene entirely (at the end of the frame) while nodes under <see cref="PersistentRoot"/> survive.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Vector2 _canvasSize;
    private (string Name, TaskCompletionSource<Scene> Done)? _pending;

    internal SceneManager(Vector2 canvasSize)
    {
        _canvasSize = canvasSize;
        Persistent = new Scene("DontDestroyOnLoad", canvasSize);
        Persistent.SetLoaded(true);
    }

    public static SceneManager Instance => EngineHost.Current.Scenes;

    /// <summary>The scene holding nodes that survive scene loads; drawn above the active scene.</summary>
    public Scene Persistent { get; }

    public Node PersistentRoot => Persistent.Root;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Raised after a scene has been built and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Requests a scene switch; it happens at the end of this frame. The task completes once the scene is active.</summary>
    public Task<Scene> LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        }

        _pending?.Done.TrySetCanceled();
        var tcs = new TaskCompletionSource<Scene>();
        _pending = (name, tcs);
        return tcs.Task;
    }

    /// <summary>Moves a node (re-parented at the root level) into the surviving scene.</summary>
    public void DontDestroyOnLoad(Node node) => node.SetParent(PersistentRoot, true);

    public bool HasPendingLoad => _pending != null;

    internal void ProcessPendingLoad()
    {
        if (_pending is not { } p)
        {
            return;
        }

        _pending = null;
        if (ActiveScene != null)
        {
            var old = ActiveScene;
            old.SetLoaded(false);
            old.Root.Destroy();
        }

        var scene = new Scene(p.Name, _canvasSize);
        ActiveScene = scene;
        try
        {
            _builders[p.Name](scene);
        }
        catch (Exception e)
        {
            Debug.LogError($"building scene '{p.Name}' failed: {e}");
        }

        scene.SetLoaded(true);
        SceneLoaded?.Invoke(scene);
        p.Done.TrySetResult(scene);
    }

    /// <summary>Every root to visit for update and drawing: active scene first, then the surviving one.</summary>
    internal IEnumerable<Node> Roots()
    {
        if (ActiveScene != null)
        {
            yield return ActiveScene.Root;
        }

        yield return Persistent.Root;
    }

    internal void UnloadAll()
    {
        if (ActiveScene != null)
        {
            ActiveScene.SetLoaded(false);
            ActiveScene.Root.Destroy();
            ActiveScene = null;
        }

        Persistent.SetLoaded(false);
        Persistent.Root.Destroy();
    }
}

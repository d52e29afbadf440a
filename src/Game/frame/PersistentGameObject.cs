using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// The start scene's service object. The first one survives every scene switch and carries the
/// services that live for the whole run (the main-thread queue); a later copy does nothing.
/// </summary>
public sealed class PersistentGameObject : Component
{
    public static PersistentGameObject? Instance { get; private set; }

    protected override void Start()
    {
        if (Instance != null && Node.IsAlive(Instance.Node))
        {
            return;
        }

        Instance = this;
        SceneManager.Instance.DontDestroyOnLoad(Node);
        Node.GetOrAddComponent<MainThreadCall>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    internal static void ResetForTests() => Instance = null;
}

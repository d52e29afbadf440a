using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.I18n;

/// <summary>A headless host, a temporary data folder and a temporary assets folder holding the language files a test writes.</summary>
public abstract class I18nTestBase : IDisposable
{
    private readonly TempFolder _data = new();

    protected I18nTestBase()
    {
        Application.SetDataPath(_data.Path);
        AssetDatabase.Root = Assets.Path;
        I18N.ResetForTests();
        AssetCacheManager.ResetForTests();
    }

    private protected TempFolder Assets { get; } = new();

    private protected ErrorLog Errors { get; } = new();

    private EngineHost? _host;

    // Made on first use inside the test, so the loop's context is current while the test runs and never
    // stays on the runner's thread between tests (xunit would wait on continuations nobody pumps).
    protected EngineHost Host => _host ??= new EngineHost(new EngineOptions { Headless = true });

    public virtual void Dispose()
    {
        _host?.Dispose();
        I18N.ResetForTests();
        AssetCacheManager.ResetForTests();
        Application.SystemLanguageOverride = null;
        AssetDatabase.Root = null;
        Errors.Dispose();
        Assets.Dispose();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void WriteLanguage(LanguageCode code, string content) => Assets.File($"lang/string_{code}.txt", content);

    /// <summary>Switches and steps the loop until the file is in.</summary>
    protected void Switch(LanguageCode code) => Host.Complete(I18N.instance.setLanguage(code));

    /// <summary>A scene with one node per label, the way panels hold them.</summary>
    protected Node NewScene()
    {
        Host.Scenes.Register("test", _ => { });
        Host.Complete(Host.Scenes.LoadScene("test"));
        return Host.Scenes.ActiveScene!.Root;
    }
}

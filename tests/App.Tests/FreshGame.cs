using System.Diagnostics;
using QuorelCode.Engine;
using QuorelCode.Game;

namespace QuorelCode.App.Tests;

/// <summary>A game on a data folder of its own that starts empty (ads off), removed at the end.</summary>
internal sealed class FreshGame : IDisposable
{
    public FreshGame(string name)
    {
        Data = Directory.CreateTempSubdirectory($"ludo-{name}-").FullName;
        Application.SetDataPath(Data);
        PersistentGameObject.ResetServicesForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
    }

    public string Data { get; }

    /// <summary>Loads the start screen and steps until it has loaded the assets, texts and profile.</summary>
    public static void Start(EngineHost host)
    {
        host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
        host.Step();
        var loading = host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!.GetComponent<LoadingScene>()!;
        var clock = Stopwatch.StartNew();
        while (!loading.Loaded.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
        }

        Assert.True(loading.Loaded.IsCompleted, "the start screen did not load");
    }

    public void Dispose()
    {
        PersistentGameObject.ResetServicesForTests();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

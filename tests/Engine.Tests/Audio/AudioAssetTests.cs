namespace QuorelCode.Engine.Tests.Audio;

public sealed class AudioAssetTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly ErrorLog _errors = new();
    private EngineHost? _hostInstance;

    // Made on first use inside the test, so the loop's context is current while the test runs and never
    // stays on the runner's thread between tests (xunit would wait on continuations nobody pumps).
    private EngineHost _host => _hostInstance ??= new EngineHost(new EngineOptions { Headless = true });

    public AudioAssetTests()
    {
        AssetDatabase.Root = _assets.Path;
    }

    public void Dispose()
    {
        _hostInstance?.Dispose();
        AssetDatabase.Root = null;
        _errors.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void Sounds_of_a_label_load_as_clips_and_bad_or_undecodable_ones_are_logged_and_skipped()
    {
        File.WriteAllBytes(_assets.File("sound/a/click.wav"), WavFile.Encode16(new float[441], 1, 44100));
        File.WriteAllBytes(_assets.File("sound/hit.WAV"), WavFile.Encode16(new float[2205], 1, 22050));
        _assets.File("sound/broken.wav", "RIFF....WAVE");
        _assets.File("sound/tune.ogg", "OggS");

        var handle = _host.Complete(AssetDatabase.LoadAsync("sound"));

        Assert.Equal(["click:0.01", "hit:0.1"], handle.AudioClips.Select(c => $"{c.name}:{c.length:0.##}"));
        Assert.Contains(_errors.Lines, l => l.Contains("'broken'"));

        // A headless run never calls into raylib, so OGG files are not decoded there.
        Assert.Contains(_errors.Lines, l => l.Contains("'tune'") && l.Contains("OGG"));
        Assert.False(OggDecoder.IsAvailable);
    }
}

/*
 * Loads a folder of sound files in a headless host and checks that good WAV files become clips
 * while the others are logged by name and left out.
 */
namespace QuorelCode.Engine.Tests.Audio;

public sealed class AudioAssetTests : AssetFolderTest
{
    [Fact]
    public void Sounds_of_a_label_load_as_clips_and_bad_or_undecodable_ones_are_logged_and_skipped()
    {
        // 441 samples at 44100 per second last 0.01 s, and 2205 at 22050 last 0.1 s. The second
        // file also has an upper-case extension.
        File.WriteAllBytes(Assets.File("sound/a/click.wav"), WavFile.Encode16(new float[441], 1, 44100));
        File.WriteAllBytes(Assets.File("sound/hit.WAV"), WavFile.Encode16(new float[2205], 1, 22050));
        Assets.File("sound/broken.wav", "RIFF....WAVE");
        Assets.File("sound/tune.ogg", "OggS");

        var handle = Host.Complete(AssetDatabase.LoadAsync("sound"));

        Assert.Equal(["click:0.01", "hit:0.1"], handle.AudioClips.Select(c => $"{c.name}:{c.length:0.##}"));
        Assert.Contains(Errors.Lines, l => l.Contains("'broken'"));

        // A headless run never calls into raylib, so OGG files are not decoded there.
        Assert.Contains(Errors.Lines, l => l.Contains("'tune'") && l.Contains("OGG"));
        Assert.False(OggDecoder.IsAvailable);
    }
}

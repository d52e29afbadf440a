using System.Diagnostics;
using QuorelCode.Engine;
using Debug = QuorelCode.Engine.Debug;

namespace QuorelCode.App.Tests;

public class AudioDeviceTests
{
    /// <summary>
    /// A window run opens raylib's sound device. With a sound card the device paces playback; without
    /// one (as on a build machine) the mixer keeps time by the clock. Either way a clip plays to its
    /// end and nothing fails.
    /// </summary>
    [WindowFact]
    public void A_window_run_plays_through_raylib_or_silently_by_the_clock_and_closes_cleanly()
    {
        var errors = new List<string>();
        Debug.ErrorLogged += errors.Add;
        try
        {
            using var host = new EngineHost(new EngineOptions { VSync = false });
            AudioSource? source = null;
            host.Scenes.Register("sound", scene =>
            {
                source = scene.Root.AddChild("speaker").AddComponent<AudioSource>();
                source.clip = AudioClip.Create("beep", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.2f) * 0.2f).ToArray(), 1, 22050);
            });
            host.Scenes.LoadScene("sound");
            host.Step();

            source!.Play();
            var mixer = AudioMixer.Current;
            var output = mixer.Output;
            Assert.IsNotType<NullAudioOutput>(output);
            Assert.True(source.isPlaying);

            var sw = Stopwatch.StartNew();
            while (source.isPlaying && sw.Elapsed < TimeSpan.FromSeconds(10))
            {
                host.Step();
            }

            Assert.False(source.isPlaying, $"the 0.2 s clip did not end (device ready: {output.IsReady})");
            host.Dispose();
            Assert.True(mixer.IsClosed);
        }
        finally
        {
            Debug.ErrorLogged -= errors.Add;
        }

        Assert.Empty(errors);
    }
}

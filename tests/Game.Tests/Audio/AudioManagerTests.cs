/*
 * Tests AudioManager on a headless engine host with small generated sound files, so playback
 * advances with stepped frames and not with a sound card. Run builds the folders, host and
 * manager, fills the shared fields, executes the test body and then restores the global settings.
 * Bodies call the manager, advance time with RunSeconds or Step, and inspect its music channel
 * (audio), effect channels (audios) and music volume (bgm). The fields are valid only inside a Run
 * body. Many durations are chosen around the half-second music fade and the lengths of the
 * generated clips.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Audio;

/// <summary>
/// Each test builds and tears down its host inside the test body, so the main-loop context the host
/// installs on the test thread is gone again before the test runner continues.
/// </summary>
public sealed class AudioManagerTests
{
    private TempFolder _assets = null!;
    private ErrorLog _errors = null!;
    private EngineHost _host = null!;
    private AudioManager _manager = null!;

    /// <summary>
    /// Sets up in a fixed order: asset root and data path first, then the sound files, then the
    /// scene and the manager, whose preloading has to find those files. The finally block clears
    /// preferences and the asset root even when the body fails, as both are static and would leak
    /// into other tests.
    /// </summary>
    private void Run(Action body)
    {
        using var assets = new TempFolder();
        using var data = new TempFolder();
        using var errors = new ErrorLog();
        _assets = assets;
        _errors = errors;
        AssetDatabase.Root = assets.Path;
        Application.SetDataPath(data.Path);
        try
        {
            using (_host = new EngineHost(new EngineOptions { Headless = true }))
            {
                Sound("bgm", 2.0);
                Sound("tune", 2.0);
                Sound("click", 0.1);
                Sound("hit", 0.3);
                _host.Scenes.Register("Home", _ => { });
                _host.Scenes.LoadScene("Home");
                _host.Step();
                _manager = _host.Scenes.ActiveScene!.Root.AddChild("AudioManager").AddComponent<AudioManager>();
                // Stepping the host until preloading completes lets the bodies rely on the four
                // clips being cached from their first call.
                _host.Complete(_manager.ClipsLoaded);
                body();
            }
        }
        finally
        {
            PlayerPrefs.DeleteAll();
            AssetDatabase.Root = null;
        }
    }

    /// <summary>
    /// Writes a mono 16-bit file of constant 0.5 samples at 22050 Hz; 0.1 seconds gives 2205
    /// samples. The length is what the tests depend on, since it decides when a channel becomes
    /// free.
    /// </summary>
    private void Sound(string name, double seconds) =>
        File.WriteAllBytes(_assets.File($"sound/{name}.wav"), WavFile.Encode16(Enumerable.Repeat(0.5f, (int)(seconds * 22050)).ToArray(), 1, 22050));

    [Fact]
    public void The_manager_registers_itself_preloads_the_sound_label_and_starts_at_full_music_volume() => Run(() =>
    {
        Assert.Same(_manager, AudioManager.main);
        Assert.Equal(100f, _manager.bgm);
        Assert.Equal(1f, _manager.audio.volume);
        // Order sorts the names, so the check covers which clips are cached and not the order in
        // which they loaded.
        Assert.Equal(["bgm", "click", "hit", "tune"], new[] { "bgm", "tune", "click", "hit" }.Where(n => _manager.GetClip(n) != null).Order());
        Assert.Empty(_manager.audios);

        // No sound card in a headless run: the mixer keeps time without a device.
        Assert.False(AudioMixer.Current.Output.IsReady);
    });

    [Fact]
    public void Three_effects_in_one_frame_make_three_channels_and_later_effects_reuse_free_ones() => Run(() =>
    {
        // No time passes between these calls, so no channel is free again and each effect needs
        // its own.
        _manager.AddPlay(AudioConfig.BUTTON_CLICK);
        _manager.AddPlay(AudioConfig.BUTTON_CLICK);
        _manager.AddPlay(AudioConfig.KILL_PEOPLE);

        Assert.Equal(3, _manager.audios.Count);
        Assert.All(_manager.audios, s => Assert.True(s.isPlaying));
        Assert.Equal(3, _manager.Node.Children.Count(c => c.Name == AudioManager.EffectChannelName));
        Assert.Equal(["click", "click", "hit"], _manager.audios.Select(s => s.clip!.name));

        // The clicks end first: the next effects take the first free channels in order.
        _host.RunSeconds(0.15);
        // At 0.15 seconds both 0.1-second clicks are over while the 0.3-second hit still plays.
        // The new hit therefore takes channel 0 and the click channel 1, which turns click, click,
        // hit into hit, click, hit.
        _manager.AddPlay(AudioConfig.KILL_PEOPLE);
        _manager.AddPlay(AudioConfig.BUTTON_CLICK);
        Assert.Equal(3, _manager.audios.Count);
        Assert.Equal(["hit", "click", "hit"], _manager.audios.Select(s => s.clip!.name));

        _host.RunSeconds(0.4);
        Assert.All(_manager.audios, s => Assert.False(s.isPlaying));
        _manager.AddPlay(AudioConfig.BUTTON_CLICK);
        Assert.True(_manager.audios[0].isPlaying);
        Assert.Equal(3, _manager.audios.Count);

        // A name that is not cached plays nothing and opens no channel.
        _manager.AddPlay("no_such_sound");
        // Run writes no sound file for this effect, so it is as unknown to the cache as the
        // invented name. The one channel still playing is the click started just before.
        _manager.AddPlay(AudioConfig.ENTER_HOME);
        Assert.Equal(3, _manager.audios.Count);
        Assert.Equal(1, _manager.audios.Count(s => s.isPlaying));
        Assert.Empty(_errors.Lines);
    });

    [Fact]
    public void An_effect_with_a_time_is_stopped_after_it() => Run(() =>
    {
        // The hit lasts 0.3 seconds, so silence at 0.15 seconds comes from the 0.1-second limit
        // and not from the clip running out.
        _manager.AddPlay(AudioConfig.KILL_PEOPLE, AudioMode.now, 0.1f);
        var channel = Assert.Single(_manager.audios);
        _host.RunSeconds(0.05);
        Assert.True(channel.isPlaying);
        _host.RunSeconds(0.1);
        Assert.False(channel.isPlaying);
    });

    [Fact]
    public void Switching_the_looped_music_fades_the_old_track_out_over_half_a_second_then_loops_the_new_one() => Run(() =>
    {
        StartMusic("bgm");

        _manager.Play("tune", AudioMode.loop);
        var levels = new List<(double T, float Bgm, string Clip)>();
        var start = Time.UnscaledTime;
        // Sampling every frame for 0.6 seconds covers the whole half-second fade and the start of
        // the new track.
        while (Time.UnscaledTime - start < 0.6)
        {
            _host.Step();
            levels.Add((Time.UnscaledTime - start, _manager.bgm, _manager.audio.clip!.name));
        }

        // Linear fade of the old track (it keeps playing meanwhile), then the new one at full volume.
        foreach (var (t, bgm, clip) in levels.Where(l => l.T < 0.49))
        {
            Assert.Equal("bgm", clip);
            // The expected level falls from 100 to 0 over 0.5 seconds: at 0.25 seconds it is 50,
            // with 4 either way to allow for frame steps. Samples from 0.49 on are left out
            // because the switch happens around there.
            Assert.InRange(bgm, (100 * (1 - (t / 0.5))) - 4, (100 * (1 - (t / 0.5))) + 4);
        }

        Assert.Contains(levels, l => l.T is > 0.2 and < 0.3 && l.Bgm is > 40 and < 60);
        Assert.Equal("tune", _manager.audio.clip!.name);
        Assert.True(_manager.audio.isPlaying);
        Assert.True(_manager.audio.loop);
        Assert.Equal(1f, _manager.audio.volume);
        Assert.Equal(100f, _manager.bgm);

        // The music channel's volume follows bgm / 100.
        _manager.bgm = 30;
        Assert.Equal(0.3f, _manager.audio.volume, 4);
    });

    [Fact]
    public void Asking_again_for_the_looped_track_that_plays_or_that_is_being_faded_to_changes_nothing() => Run(() =>
    {
        StartMusic("bgm");
        _host.RunSeconds(0.3);
        var time = _manager.audio.time;

        _manager.Play("bgm", AudioMode.loop);
        Assert.False(_manager.IsFading);
        _host.Step();
        // A later position shows the track carried on; a restart would have put it back near zero.
        Assert.True(_manager.audio.time > time);

        _manager.Play("tune", AudioMode.loop);
        _host.RunSeconds(0.3);
        // The second request comes 0.3 seconds into the fade. After 0.25 more the switch is done,
        // at 0.55 in total; had the request restarted the fade, "bgm" would still be on the
        // channel.
        _manager.Play("tune", AudioMode.loop);
        _host.RunSeconds(0.25);
        Assert.Equal("tune", _manager.audio.clip!.name);
        Assert.True(_manager.audio.isPlaying);
    });

    [Fact]
    public void Sound_off_skips_effects_and_prepares_music_of_every_mode_without_starting_it() => Run(() =>
    {
        PlayerPrefs.SetInt(AudioManager.SoundSetting, 0);

        _manager.AddPlay(AudioConfig.BUTTON_CLICK);
        Assert.Empty(_manager.audios);

        _manager.Play("bgm", AudioMode.loop);
        // The time runs past the fade, so the requested track must have been set by now, yet it
        // stays silent because the sound setting is 0.
        _host.RunSeconds(0.55);
        Assert.Equal("bgm", _manager.audio.clip!.name);
        Assert.False(_manager.audio.isPlaying);

        _manager.PlayGameBgm();
        Assert.False(_manager.audio.isPlaying);

        // The other music modes only prepare their track too.
        _manager.Play("tune", AudioMode.now);
        _manager.Play("hit", AudioMode.always);
        Assert.Equal("hit", _manager.audio.clip!.name);
        Assert.False(_manager.audio.isPlaying);
        _manager.Play("bgm", AudioMode.now);

        PlayerPrefs.SetInt(AudioManager.SoundSetting, 1);
        _manager.PlayGameBgm();
        Assert.True(_manager.audio.isPlaying);
        _manager.AddPlay(AudioConfig.BUTTON_CLICK);
        Assert.Single(_manager.audios);
    });

    [Fact]
    public void The_sound_switch_fades_the_music_out_and_back_on_resumes_it() => Run(() =>
    {
        StartMusic("bgm");

        PlayerPrefs.SetInt(AudioManager.SoundSetting, 0);
        _manager.StopGameBg();
        _host.RunSeconds(0.25);
        Assert.True(_manager.audio.isPlaying);
        // Half of the fade has passed, so the level should be near 50 while the music is still
        // audible.
        Assert.InRange(_manager.bgm, 40, 60);
        _host.RunSeconds(0.3);
        Assert.False(_manager.audio.isPlaying);
        // Once the fade has stopped the channel, the level returns to 100, so resumed music starts
        // at full volume.
        Assert.Equal(100f, _manager.bgm);

        PlayerPrefs.SetInt(AudioManager.SoundSetting, 1);
        _manager.PlayGameBgm();
        Assert.True(_manager.audio.isPlaying);
        Assert.Equal(1f, _manager.audio.volume);

        // Switched off and on again within the fade: the music stays, at full volume.
        _manager.StopGameBg();
        _host.RunSeconds(0.2);
        // Resuming 0.2 seconds into the fade has to cancel it. The following 0.5 seconds go past
        // the point where the fade would have stopped the music.
        _manager.PlayGameBgm();
        _host.RunSeconds(0.5);
        Assert.True(_manager.audio.isPlaying);
        Assert.Equal(100f, _manager.bgm);
    });

    [Fact]
    public void Switching_the_sound_off_during_a_track_switch_still_switches_but_silently() => Run(() =>
    {
        StartMusic("bgm");
        _manager.Play("tune", AudioMode.loop);
        _host.RunSeconds(0.2);

        PlayerPrefs.SetInt(AudioManager.SoundSetting, 0);
        _manager.StopGameBg();
        // This is 0.55 seconds after the track switch but only 0.35 after the sound went off, so
        // the switch must finish on its own schedule and not start a new fade.
        _host.RunSeconds(0.35);

        Assert.Equal("tune", _manager.audio.clip!.name);
        Assert.False(_manager.audio.isPlaying);
        Assert.Equal(100f, _manager.bgm);

        PlayerPrefs.SetInt(AudioManager.SoundSetting, 1);
        _manager.PlayGameBgm();
        Assert.True(_manager.audio.isPlaying);
        Assert.True(_manager.audio.loop);
    });

    [Fact]
    public void Now_restarts_the_music_channel_once_and_always_only_switches_when_needed() => Run(() =>
    {
        _manager.Play("hit", AudioMode.now);
        Assert.True(_manager.audio.isPlaying);
        Assert.False(_manager.audio.loop);
        _host.RunSeconds(0.1);

        _manager.Play("hit", AudioMode.always);
        // The clip had reached about 0.1 seconds; staying above 0.05 shows that the always mode
        // left the same playing track alone, while the now mode below rewinds it to 0.
        Assert.True(_manager.audio.time > 0.05f);

        _manager.Play("hit", AudioMode.now);
        Assert.Equal(0f, _manager.audio.time);

        _manager.Play("click", AudioMode.always);
        Assert.Equal("click", _manager.audio.clip!.name);
        _host.RunSeconds(0.2);
        // The click lasts 0.1 seconds and is not looped, so it has ended after 0.2.
        Assert.False(_manager.audio.isPlaying);
    });

    [Fact]
    public void Music_not_cached_is_loaded_on_demand_and_a_load_finishing_after_destruction_is_dropped() => Run(() =>
    {
        // This file is written after preloading, so the clip is not cached and Play has to load it
        // first. Playback starts some frames later, hence the stepping.
        Sound("late", 1.0);
        _manager.Play("late", AudioMode.now);
        StepUntil(() => _manager.audio.isPlaying);
        Assert.Equal("late", _manager.audio.clip!.name);

        Sound("later", 1.0);
        _manager.audio.Stop();
        // The channel reference is taken before the node is destroyed, so the test can still check
        // that the late load did not start it. Stopping it beforehand keeps the previous clip from
        // confusing that check.
        var audio = _manager.audio;
        _manager.Play("later", AudioMode.now);
        _manager.Node.Destroy();
        _host.RunSeconds(0.5);

        Assert.Null(AudioManager.main);
        Assert.False(audio.isPlaying);
        Assert.Empty(AudioMixer.Current.Playing);
        Assert.Empty(_errors.Lines);
    });

    /// <summary>Steps until the condition holds; files load on the thread pool, so this is bounded in wall time.</summary>
    private void StepUntil(Func<bool> condition)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            _host.Step();
            // Yielding gives pool threads a chance to finish loading, since stepped frames can
            // pass much faster than file reads.
            Thread.Yield();
        }

        Assert.True(condition());
    }

    /// <summary>
    /// Brings the looped track to a steady state: 0.55 seconds outlasts the half-second fade, so
    /// callers start with the music playing and no switch pending.
    /// </summary>
    private void StartMusic(string name)
    {
        _manager.Play(name, AudioMode.loop);
        _host.RunSeconds(0.55);
        Assert.Equal(name, _manager.audio.clip!.name);
        Assert.True(_manager.audio.isPlaying);
    }
}

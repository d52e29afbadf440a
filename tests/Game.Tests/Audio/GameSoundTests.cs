using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Tests.Battle;

namespace QuorelCode.Game.Tests.Audio;

/// <summary>
/// The game's short sounds as the game plays them (the start scene's button wiring, the judge's
/// landings, the seat dialog, the ranking) over the real sound assets: effects under the music.
/// </summary>
public sealed class GameSoundTests : JudgeTestBase
{
    [Fact]
    public async Task Game_sounds_are_effects_that_leave_the_looped_music_playing_and_sound_off_silences_both()
    {
        using var host = NewHost();
        GameScenes.Register(host.Scenes);
        _ = host.Scenes.LoadScene("LoadingScene");
        Assert.True(host.RunUntil(() => AudioManager.main != null, 10));
        var audio = AudioManager.main!;
        host.Complete(audio.ClipsLoaded);
        audio.Play(AudioConfig.GAME_BGM, AudioMode.loop);
        host.RunSeconds(0.6);
        Assert.True(audio.audio.isPlaying);

        var played = await PlayGameSounds(audio);
        Assert.Equal(
            [AudioConfig.BUTTON_CLICK, AudioConfig.ENTER_SAFE, AudioConfig.KILL_PEOPLE, AudioConfig.ENTER_HOME, AudioConfig.START, AudioConfig.ADD, AudioConfig.CONGRATULATIONS],
            played);
        Assert.Equal(AudioConfig.GAME_BGM, audio.audio.clip!.name);
        Assert.True(audio.audio.isPlaying);
        Assert.True(audio.audio.loop);

        // The sound switch as the settings panel works it: music fades out, and nothing plays after.
        PlayerPrefs.SetInt(AudioManager.SoundSetting, 0);
        audio.StopGameBg();
        host.RunSeconds(0.6);
        Assert.Empty(await PlayGameSounds(audio));
        Assert.False(audio.audio.isPlaying);
    }

    /// <summary>Plays each sound the way its owner does; the names of the effects that play afterwards, in order.</summary>
    private async Task<List<string>> PlayGameSounds(AudioManager audio)
    {
        foreach (var channel in audio.audios)
        {
            channel.Stop();
        }

        // Any button press.
        ButtonEffectBehaviour.ClickSound!.Invoke();

        // The judge: a star cell, a capture, the home cell, a start cell.
        Battle(GameMode.Computer, C, C, E, E);
        AddControllers();
        await Judge.OnChessWalkFinish("0", 0, Cell("a", 8));
        Place("1", 1, Cell("a", 10));
        await Judge.OnChessWalkFinish("0", 1, Cell("a", 10));
        await Judge.OnChessWalkFinish("0", 2, Cell("a", 56));
        await Judge.OnChessWalkFinish("0", 3, Cell("a", 0));

        // The seat dialog seating a person, and the ranking opening.
        var dialog = new Node("PanelPeopleChange").AddComponent<PanelPeopleChangeView>();
        dialog.initUI(Data.SelectPlayerList.Select(s => new SelectPlayerData { Id = s.Id, PositionId = s.PositionId, Color = s.Color, AI = s.AI }).ToList());
        dialog.AddPlayer(3);
        new Node("PanelGameOver").AddComponent<PanelGameOver>().initUI(Data);

        return [.. audio.audios.Where(s => s.isPlaying).Select(s => s.clip!.name)];
    }
}

using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.BattleView;

/// <summary>What a player sees of a running battle on the committed boards: plates, switches, dice, marks and hints.</summary>
public sealed class BattleScreenTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly ErrorLog _errors = new();

    public BattleScreenTests()
    {
        PersistentGameObject.ResetServicesForTests();
        OperateLogMgr.ResetForTests();
        Application.SetDataPath(_data.Path);
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        GameRandom.InitState(5);
    }

    public void Dispose()
    {
        BattlePlayScene.Automatic = false;
        BattlePlayScene.NextBattle = null;
        Time.timeScale = 1;
        GameRandom.Reset();
        OperateLogMgr.ResetForTests();
        PersistentGameObject.ResetServicesForTests();
        _errors.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void A_seat_put_under_automatic_play_by_the_run_shows_its_switch_on()
    {
        BattlePlayScene.Automatic = true;
        using var run = BattleRun.Start(BattlePlayScene.MakeParam(GameMode.Computer, 4));
        var toggle = BattleRun.Find("roleHead0")!.FindChild("isDelegate")!.GetComponent<Toggle>()!;
        Assert.True(run.Host.RunUntil(() => run.Data.GetPlayerData("0")!.IsDelegateBySystem, 200), "the seat never went over to automatic play");
        run.Host.RunFrames(2);

        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic!.Node.ActiveInHierarchy, "the switch is drawn off");
    }
}

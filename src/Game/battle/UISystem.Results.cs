using QuorelCode.Game.BattleView;

namespace QuorelCode.Game.Battle;

/// <summary>The default result screens after a game: the coin panel when a reward is due, then the ranking.</summary>
public partial class UISystem
{
    /// <summary>Raised when the default result screens begin, with the system whose game ended.</summary>
    public static event Action<UISystem>? ResultScreensOpening;

    /// <summary>
    /// Opens the coin panel for the reward (when there is one) and, once it has paid out and closed,
    /// the ranking with this battle's data; without a reward the ranking at once.
    /// </summary>
    public async Task ShowResultScreens(BattleCoinParam? reward)
    {
        ResultScreensOpening?.Invoke(this);
        var ct = _cts?.Token ?? CancellationToken.None;
        if (UIManager.Instance is not { } ui || BattleData is not { } data)
        {
            return;
        }

        try
        {
            if (reward != null)
            {
                var paid = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                using var stop = ct.Register(() => paid.TrySetCanceled());
                var panel = await ui.OpenUIWithCallBack<PanelLudoGetCoinGameOver>(UIName.LUDO_GAMEOVER_GET_COIN, "", reward, () => paid.TrySetResult());
                if (panel != null)
                {
                    await paid.Task;
                }
            }

            if (!ct.IsCancellationRequested && UIManager.Instance is { } manager)
            {
                await manager.waitOpenUI<PanelGameOver>(UIName.GAMEOVER_VIEW, "", data);
            }
        }
        catch (OperationCanceledException)
        {
            // The battle screen went away before the coins were paid.
        }
    }
}

using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelQuit": the yes/no question in its four flavours. The opening value is a boxed
/// <see cref="PopDialogType"/>; the answer acts once per opening: once one is accepted both buttons
/// are locked until the next opening, so a second tap, or the other button, while the window closes
/// posts nothing more.
/// </summary>
public sealed class PanelQuitView : BasePanel
{
    /// <summary>The water-sort scene the "try others" answer of the app-quit question opens.</summary>
    public const string BottleSceneName = nameof(GameSceneName.BottleGame);

    private PopDialogType _popDialogType;
    private bool _answered;
    private Button? _yes;
    private Button? _no;

    /// <summary>The question of this opening.</summary>
    public PopDialogType DialogType => _popDialogType;

    public override void initViewData()
    {
        base.initViewData();
        _yes = GetChild<Button>("btn_yes");
        _no = GetChild<Button>("btn_no");
        _yes?.onClick.AddListener(() => OnClickYes().Forget());
        _no?.onClick.AddListener(() => OnClickNo().Forget());
    }

    public override void initUI(object? value)
    {
        Lock(false);
        var title = GetChild<Text>("text_title");
        var no = GetChild<Text>("btn_no/text_no");
        DialogTexts.Set(title, "leavegame");
        DialogTexts.Set(GetChild<Text>("btn_yes/text_yes"), "yes");
        DialogTexts.Set(no, "no", 60);

        // A native ad takes the top of a tall window; without one the window stays short.
        var native = AdsHelper.GetInstance().isNativeReady();
        if (GetChild("Win") is { } win)
        {
            win.SizeDelta = new Vector2(645, native ? 1000 : 500);
        }

        if (title != null)
        {
            title.Node.AnchoredPosition = new Vector2(0, native ? 464 : 100);
            DialogTexts.SetSize(title, native ? 35 : 60);
        }

        var y = native ? -402f : -150f;
        if (GetChild("btn_yes") is { } yes)
        {
            yes.AnchoredPosition = new Vector2(-134, y);
        }

        if (GetChild("btn_no") is { } noButton)
        {
            noButton.AnchoredPosition = new Vector2(134, y);
        }

        _popDialogType = value switch
        {
            PopDialogType t => t,
            int i when Enum.IsDefined((PopDialogType)i) => (PopDialogType)i,
            // An opening without a question asks the harmless one.
            _ => PopDialogType.QuitGame,
        };
        switch (_popDialogType)
        {
            case PopDialogType.QuitApp:
                DialogTexts.Set(no, "try_others", 36);
                break;
            case PopDialogType.Continue:
                DialogTexts.Set(title, "continue");
                break;
            case PopDialogType.ReplayGame:
                DialogTexts.Set(title, "replaygame");
                break;
        }

        AdsHelper.GetInstance().ShowNative();
    }

    /// <summary>
    /// Escape: the quit question just closes (its "no" would open the water-sort game), leaving and
    /// restarting take "no"; the continue question needs an answer.
    /// </summary>
    public override void OnBackKey()
    {
        switch (_popDialogType)
        {
            case PopDialogType.Continue:
                return;
            case PopDialogType.QuitApp:
                if (!_answered)
                {
                    Lock(true);
                    AdsHelper.GetInstance().HideNative();
                    CloseDialog().Forget();
                }

                return;
            default:
                OnClickNo().Forget();
                return;
        }
    }

    /// <summary>Yes: closes first and waits for that, then acts on the question.</summary>
    public async Task OnClickYes()
    {
        if (_answered)
        {
            return;
        }

        Lock(true);
        AdsHelper.GetInstance().HideNative();
        var type = _popDialogType;
        await CloseDialog();
        var log = OperateLogMgr.GetInstance();
        var events = GameEventCenter.GetInstance();
        switch (type)
        {
            case PopDialogType.QuitApp:
                log.LogAction(EnumOperateType.ClickQuitYesBtn);

                // Nothing the player changed since the last save is left behind.
                if (GlobalInfo.Instance.PlayerData != null)
                {
                    GlobalInfo.Instance.SavePlayerData();
                }

                PlayerPrefs.Save();
                Application.Quit();
                break;
            case PopDialogType.Continue:
                events.PostEvent(GameEventType.E_GAME_CONTINUE);
                break;
            case PopDialogType.QuitGame:
                log.LogAction(EnumOperateType.ClickGameQuitYes);
                events.PostEvent(GameEventType.E_SWITCH_LAYER, new EnterGameWithParam { EnterName = GameSceneName.HomeScene });
                break;
            case PopDialogType.ReplayGame:
                log.LogAction(EnumOperateType.GAME_SETTING_RESTART_GAME, 1);
                events.PostEvent(GameEventType.E_RESTART_GAME);
                break;
        }
    }

    /// <summary>Whether an answer was accepted in this opening (the buttons are locked then).</summary>
    public bool Answered => _answered;

    /// <summary>No: acts on the question, then closes without waiting.</summary>
    public Task OnClickNo()
    {
        if (_answered)
        {
            return Task.CompletedTask;
        }

        Lock(true);
        AdsHelper.GetInstance().HideNative();
        var log = OperateLogMgr.GetInstance();
        switch (_popDialogType)
        {
            case PopDialogType.QuitApp:
                log.LogAction(EnumOperateType.ClickQuitNoBtn);
                // The water-sort game may not be part of this build; then the answer only closes.
                if (EngineHost.HasCurrent && SceneManager.Instance.IsRegistered(BottleSceneName))
                {
                    SceneManager.Instance.LoadScene(BottleSceneName).Forget();
                }

                break;
            case PopDialogType.Continue:
                GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_OVER);
                break;
            case PopDialogType.QuitGame:
                log.LogAction(EnumOperateType.ClickGameQuitNo);
                break;
            case PopDialogType.ReplayGame:
                log.LogAction(EnumOperateType.GAME_SETTING_RESTART_GAME, 0);
                break;
        }

        CloseDialog().Forget();
        return Task.CompletedTask;
    }

    private void Lock(bool locked)
    {
        _answered = locked;
        foreach (var button in new[] { _yes, _no })
        {
            if (button != null)
            {
                button.interactable = !locked;
            }
        }
    }
}

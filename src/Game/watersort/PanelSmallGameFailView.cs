using QuorelCode.Engine;

namespace QuorelCode.Game.WaterSort;

/// <summary>"PanelSmallGameFail", the fail panel: "btn_restart" (or Escape, or Enter) plays the level again.</summary>
public sealed class PanelSmallGameFailView : LocalizedPanel
{
#pragma warning disable IDE1006 // the panel's field name
    private Action? callBackAction;
#pragma warning restore IDE1006

    public override void initViewData()
    {
        base.initViewData();

        // The only way on is to play again: a tap beside the window does nothing.
        PanelBackdrop.OnTap(this, null);

        Label("contentmsg", "addNewBottleTip");
        Label("btn_restart/text_restart", "again");
        GetChild<Button>("btn_restart")?.onClick.AddListener(OnRestart);
    }

    public override void initUI(object? value)
    {
        callBackAction = OnCloseCallBack;
        MirrorRows([GetChild("btn_restart")]);
    }

    public override Button? MainButton => GetChild<Button>("btn_restart") is { } b && b.Node.ActiveInHierarchy && b.IsInteractable() ? b : null;

    /// <summary>"btn_restart": the callback, then the panel closes.</summary>
    public void OnRestart() => CloseDialog().Forget();

    public override void OnBackKey() => OnRestart();

    /// <summary>However the panel closes, the level starts again, once.</summary>
    public override Task CloseDialog(Action? closeAction = null)
    {
        var callback = callBackAction;
        callBackAction = null;
        OnCloseCallBack = null;
        callback?.Invoke();
        return base.CloseDialog(closeAction);
    }
}

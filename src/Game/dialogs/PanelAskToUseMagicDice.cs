using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// "PanelRecommandUseMagicDice": after two passes in a row the person is offered the magic dice. The
/// opening value is the decision callback; OK answers true, the close button false, once per opening.
/// </summary>
public sealed class PanelAskToUseMagicDice : BasePanel
{
#pragma warning disable IDE1006 // the field name the battle uses
    /// <summary>Told the answer: true to use the magic dice.</summary>
    public Action<bool>? OnDecideAction;
#pragma warning restore IDE1006

    public override void initViewData()
    {
        base.initViewData();
        DialogTexts.Set(this, "infoTxt", "command_use_magic");
        DialogTexts.Set(this, "text_title", "tips");
        DialogTexts.Set(this, "btn_ok/text_ok", "ok");
        GetChild<Button>("btn_ok")?.onClick.AddListener(() => Decide(true));
        GetChild<Button>("btn_close")?.onClick.AddListener(() => Decide(false));
    }

    public override void initUI(object? value) => OnDecideAction = value as Action<bool>;

    /// <summary>Hands the answer over (only the first of an opening counts) and closes.</summary>
    public void Decide(bool use)
    {
        var decide = OnDecideAction;
        OnDecideAction = null;
        decide?.Invoke(use);
        CloseDialog().Forget();
    }
}

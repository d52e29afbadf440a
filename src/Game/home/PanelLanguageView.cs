using QuorelCode.Engine;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelLanguage": every language, each named in its own script ("btn_en", "btn_hi", ... in the
/// order of <see cref="LanguageNames.All"/>). A tap marks one; "btn_ok" closes and switches to it
/// when it is not the current language; "btn_close" closes without a change.
/// </summary>
public sealed class PanelLanguageView : LocalizedPanel
{
    private readonly Dictionary<Toggle, LanguageCode> _rows = new();
    private LanguageCode _chosen;
    private bool _syncing;

    /// <summary>The node name of a language's row.</summary>
    public static string RowName(LanguageCode code) => "btn_" + code.ToString().ToLowerInvariant();

    /// <summary>The language marked now.</summary>
    public LanguageCode Chosen => _chosen;

    public override void initViewData()
    {
        base.initViewData();
        Label("text_title", "language");
        Label("btn_ok/text_ok", "ok");
        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
        GetChild<Button>("btn_ok")?.onClick.AddListener(OnClickOk);
        foreach (var (code, _) in LanguageNames.All)
        {
            if (GetChild<Toggle>(RowName(code)) is not { } row)
            {
                continue;
            }

            _rows[row] = code;
            if (row.Node.FindChild("text")?.GetComponent<Text>() is { } label)
            {
                label.text = LanguageNames.Of(code);
            }

            row.onValueChanged.AddListener(on =>
            {
                if (on && !_syncing)
                {
                    _chosen = code;
                    OperateLogMgr.GetInstance().LogAction(EnumOperateType.SelectLanguage, (int)code + 1);
                }
            });
        }
    }

    public override void initUI(object? value)
    {
        _chosen = I18N.instance.gameLang;
        _syncing = true;
        try
        {
            foreach (var (row, code) in _rows)
            {
                row.SetIsOnWithoutNotify(code == _chosen);
            }
        }
        finally
        {
            _syncing = false;
        }
    }

    private void OnClickOk()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickLanguageOK);
        var chosen = _chosen;
        CloseDialog().Forget();
        if (chosen != I18N.instance.gameLang)
        {
            I18N.instance.setLanguage(chosen).Forget();
        }
    }
}

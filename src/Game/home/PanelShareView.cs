using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>"PanelShare": tells the player where friends find the game; only "btn_close" acts.</summary>
public sealed class PanelShareView : LocalizedPanel
{
    public override void initViewData()
    {
        base.initViewData();
        Label("text_title", "share");
        Label("text_share", "share_tips");
        if (GetChild<Text>("address/text_address") is { } address)
        {
            address.text = StoreLink.RatePage;
        }

        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
    }
}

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
            address.text = ShownAddress(StoreLink.RatePage);
        }

        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
    }

    /// <summary>The address as people write it down: without the scheme, the query on a line of its own.</summary>
    public static string ShownAddress(string address)
    {
        var shown = address.StartsWith("https://", StringComparison.Ordinal) ? address["https://".Length..] : address;
        var query = shown.IndexOf('?', StringComparison.Ordinal);
        return query > 0 ? shown[..query] + "\n" + shown[query..] : shown;
    }
}

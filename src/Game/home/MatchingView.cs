using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.Game;

/// <summary>
/// The online matching screen ("matching" on the game layer, shown as "PanelMatch" while an online
/// battle is set up): the player's picture and name under "me", and one seat under "opponents" per
/// other player, whose pictures flicker while the room "searches" and then show the guest's name, one
/// after the other, all within the shortest wait of the screen.
/// </summary>
public sealed class MatchingView : Component
{
    /// <summary>Seconds until the first opponent is found.</summary>
    public const float FirstFound = 0.8f;

    /// <summary>Seconds between two opponents found.</summary>
    public const float NextFound = 0.3f;

    /// <summary>Seconds between two pictures of a seat still searching.</summary>
    public const float FlickerSeconds = 0.15f;

    private readonly List<(Node Seat, string Name)> _seats = new();
    private int _run;

    /// <summary>The opponents' names shown once found, in seat order.</summary>
    public IReadOnlyList<string> OpponentNames => _seats.Select(s => s.Name).ToList();

    /// <summary>True once every opponent is shown with a name.</summary>
    public bool AllFound { get; private set; }

    protected override bool WantsUpdate => false;

    /// <summary>Fills the screen for the battle about to start and runs the search.</summary>
    public void Show(EnterGameWithParam param)
    {
        var info = GlobalInfo.Instance;
        var cache = AssetCacheManager.GetInstance();
        var head = info.PlayerData == null ? 1 : info.GetPlayerHeadIndex();
        SetImage(Node.Find("me/role_avata"), cache.GetSprite(PanelEditInformationView.AvatarSprite(head)));
        SetText(Node.Find("me/text_name"), info.PlayerData == null ? GameSettings.PlayerName : info.GetPlayerName());
        SetTitle("matching_title");

        _seats.Clear();
        var opponents = (param.SelectPlayerList ?? []).Where(s => s.IsOccupied && s.AI == 1).ToList();
        var slots = Node.Find("opponents");
        for (var i = 0; i < (slots?.ChildCount ?? 0); i++)
        {
            var seat = slots!.Children[i];
            var shown = i < opponents.Count;
            seat.SetActive(shown);
            if (shown)
            {
                SetText(seat.FindChild("text_name"), "");
                _seats.Add((seat, opponents[i].PlayerName));
            }
        }

        // Two opponents sit side by side, one sits in the middle.
        if (_seats.Count == 1 && slots?.FindChild("seat2") is { } middle && _seats[0].Seat != middle)
        {
            _seats[0].Seat.SetActive(false);
            middle.SetActive(true);
            _seats[0] = (middle, _seats[0].Name);
        }

        AllFound = false;
        var run = ++_run;
        Node.RunTask(ct => Search(run, ct)).Forget();
    }

    // A search of an earlier showing stops when the screen is hidden or shown again.
    protected override void OnDisable() => _run++;

    private async Task Search(int run, CancellationToken ct)
    {
        var cache = AssetCacheManager.GetInstance();
        var random = GameRandom.Cosmetic;
        var started = Time.UnscaledTime;
        var found = 0;
        while (found < _seats.Count && run == _run)
        {
            var elapsed = Time.UnscaledTime - started;
            while (found < _seats.Count && elapsed >= FirstFound + (found * NextFound))
            {
                var (seat, name) = _seats[found];
                SetImage(seat.FindChild("avatar"), cache.GetSprite("quorel_player_image"));
                SetText(seat.FindChild("text_name"), name);
                found++;
            }

            for (var i = found; i < _seats.Count; i++)
            {
                SetImage(_seats[i].Seat.FindChild("avatar"), cache.GetSprite(PanelEditInformationView.AvatarSprite(random.Next(1, PanelEditInformationView.AvatarCount + 1))));
            }

            if (found < _seats.Count)
            {
                await Wait.RealSeconds(FlickerSeconds, ct);
            }
        }

        if (run == _run)
        {
            SetTitle("matching_found");
            AllFound = true;
        }
    }

    private void SetTitle(string key)
    {
        if (Node.Find("title")?.GetComponent<Text>() is { } title)
        {
            var label = title.Node.GetOrAddComponent<I18NText>();
            label.key = key;
            title.text = I18N.instance.getValue(key);
        }
    }

    private static void SetImage(Node? node, Sprite? sprite)
    {
        if (node?.GetComponent<Image>() is { } image && sprite != null)
        {
            image.sprite = sprite;
        }
    }

    private static void SetText(Node? node, string text)
    {
        if (node?.GetComponent<Text>() is { } label)
        {
            label.text = text;
        }
    }
}

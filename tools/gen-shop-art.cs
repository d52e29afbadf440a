#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
#:project ArtKit/ArtKit.csproj
#:property PublishAot=false

// Writes the layouts of the board and token-skin shops into assets/panels: the board shop
// "PanelChangeMap", the one-board offer "PanelPromotOneMap" and the token-skin shop "PanelSelectChess",
// and draws their one picture of their own (the clock of a rented board) onto a small sheet. The
// boards on the toggles are the battle's own small pictures ("map_1".."map_8", tools/gen-battle-art.cs),
// the tokens its token sprites, and the large previews are built by the game from the battle's board
// and token objects; window, ribbon, buttons, chips, lock, red dot, coin and AD mark are those of the
// other dialogs and the home screen, so the shops look like the rest of the game.
// Run from the repository root: dotnet run tools/gen-shop-art.cs
// Output is deterministic (no randomness, no fonts), so re-running changes nothing.
using System.Globalization;
using System.Text.Json.Nodes;
using ArtKit;
using SkiaSharp;
using static ArtKit.LayoutKit;

var root = args.Length > 0 ? args[0] : "assets";
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
var panelDir = Path.Combine(root, "panels");
Directory.CreateDirectory(atlasDir);
Directory.CreateDirectory(panelDir);

var sheet = new List<(string Name, SKBitmap Bitmap, int[]? Border)>
{
    ("shop_clock", Sheet.Render(44, 44, Pictures.Clock), null),
};
Sheet.Write(atlasDir, "shop_art", sheet, width: 64);

LayoutKit.Write(panelDir, "PanelChangeMap", Layouts.ChangeMap());
LayoutKit.Write(panelDir, "PanelPromotOneMap", Layouts.PromoteOneMap());
LayoutKit.Write(panelDir, "PanelSelectChess", Layouts.SelectChess());
Console.WriteLine($"wrote the shop sheet under {Path.GetFullPath(atlasDir)} and the layouts under {Path.GetFullPath(panelDir)}");

/// <summary>The shops' own picture.</summary>
internal static class Pictures
{
    /// <summary>A small alarm clock in the dialogs' navy on a white disc: a board that is only rented.</summary>
    public static void Clock(SKCanvas c)
    {
        var navy = new SKColor(36, 52, 96);
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 60)))
        {
            c.DrawCircle(22, 24, 19, shadow);
        }

        using (var disc = Paint.Gradient(3, 41, new SKColor(255, 255, 255), new SKColor(226, 230, 240)))
        {
            c.DrawCircle(22, 22, 19, disc);
        }

        using var rim = Paint.Stroke(navy, 3.2f);
        c.DrawCircle(22, 22, 17.5f, rim);
        using var hand = Paint.Stroke(navy, 3.4f);
        c.DrawLine(22, 22, 22, 11, hand);
        c.DrawLine(22, 22, 30, 26, hand);
        using var pin = Paint.Fill(new SKColor(226, 71, 63));
        c.DrawCircle(22, 22, 3, pin);
    }
}

/// <summary>The three panels. Sizes are canvas units (the canvas is 720 x 1280).</summary>
internal static class Layouts
{
    private const string Plate = "#FFF8EC";
    private const string Grey = "#9AA3B8";
    private const string PreviewGround = "#2E3F6B";

    private static string I(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static JsonObject Toggle(string group) => new()
    {
        ["type"] = "Toggle",
        ["isOn"] = false,
        ["graphic"] = "on",
        ["group"] = group,
        ["transition"] = "None",
    };

    /// <summary>A price on a dark pill: the coin, then the amount (the game writes it).</summary>
    private static JsonObject PriceTag(float y, float w) =>
        Node("price", Rect(0, y, w, 34), List(Image("home_pill_dark", sliced: true, raycast: false)), List(
            Node("coin", Rect((-w / 2) + 20, 0, 26, 26), List(Image("coin_icon", raycast: false))),
            Node("text_price", Rect(14, 0, w - 48, 30), List(Text("", 22, "#FFE27A", "MiddleCenter", 12)))));

    /// <summary>The coin purchase: green, the coin, then the price.</summary>
    private static JsonObject CoinButton(string name, float x, float y, float w) =>
        Node(name, Rect(x, y, w, 100), List(Image("dlg_btn", Green, sliced: true), ButtonComponent(), Effect()), List(
            Node("coin", Rect((-w / 2) + 52, 4, 48, 48), List(Image("coin_icon", raycast: false))),
            Node("text_useCoin", Rect(24, 4, w - 110, 76), List(Text("", 40, "#FFFFFF", "MiddleCenter", 18)))));

    /// <summary>The ad offer: blue, the AD mark, then its label.</summary>
    private static JsonObject AdButton(string name, float x, float y, float w, string textName, string key) =>
        Node(name, Rect(x, y, w, 100), List(Image("dlg_btn", Blue, sliced: true), ButtonComponent(), Effect()), List(
            Node("icon_ad", Rect((-w / 2) + 52, 4, 48, 40), List(Image("icon_ad", raycast: false))),
            Node(textName, Rect(24, 4, w - 110, 76), List(Text(key, 36, "#FFFFFF", "MiddleCenter", 16)))));

    /// <summary>"In use": a grey plate, not a button.</summary>
    private static JsonObject UsingPlate(float x, float y, float w) =>
        Node("btnUsing", Rect(x, y, w, 100), List(Image("dlg_btn", Grey, sliced: true, raycast: false)), List(
            Node("text_no", Stretch(18, 18, 6, 14), List(Text("using", 40)))));

    /// <summary>
    /// One board toggle: its small picture, the lock and price of a board still to get, the check of a
    /// board the player may use, the clock of a rented one, the gold ring while previewed, the red dot.
    /// </summary>
    private static JsonObject BoardToggle(int n, float x, float y) =>
        Node("mapTogger_" + I(n), Rect(x, y, 140, 140), List(Image("dlg_btn", Plate, sliced: true), Toggle("/Win/imgPreview"), Effect()), List(
            Node("on", Stretch(-4, -4, -4, -4), List(Image("chip_on", sliced: true, raycast: false))),
            Node("thumb", Rect(0, 10, 112, 112), List(Image(BoardThumb(n), raycast: false))),
            Node("lock", Rect(0, 16, 44, 52), List(Image("home_lock", raycast: false))),
            PriceTag(-50, 124),
            Node("owned", Rect(46, -44, 38, 38), List(Image("bar_badge_check", raycast: false))),
            Node("clock", Rect(-46, -44, 38, 38), List(Image("shop_clock", raycast: false)), active: false),
            n == 1 ? null : Node("rednew", Rect(58, 58, 28, 28), List(Image("home_red_dot", raycast: false)))));

    private static string BoardThumb(int n) => "map_" + I(n);

    public static JsonObject ChangeMap()
    {
        var toggles = new JsonArray();
        for (var n = 1; n <= 8; n++)
        {
            var col = (n - 1) % 4;
            var row = (n - 1) / 4;
            toggles.Add(BoardToggle(n, -231 + (col * 154), 74 - (row * 150)));
        }

        var body = List(
            Node("imgPreview", Rect(0, 250, 560, 560), List(Image("dlg_inset", PreviewGround, sliced: true, raycast: false), new JsonObject { ["type"] = "ToggleGroup" })),
            Node("maps", Rect(0, -188, 640, 300), null, toggles),
            Node("btns", Rect(0, -455, 640, 200), null, List(
                Node("txtUnlockInfo", Rect(0, 72, 620, 44), List(Text("", 28, Navy, "MiddleCenter", 14))),
                CoinButton("btnUseCoin", -154, -20, 296),
                AdButton("btn_Change", 154, -20, 296, "text_rent", "rent_one_hour"),
                PillButton("btnUseIt", 0, -20, 340, 100, Green, "text_Buy", "use", 44),
                UsingPlate(0, -20, 340))));
        return Frame("PanelChangeMap", "GameMapChangeView", 680, 1180, "changemap_title", body);
    }

    public static JsonObject PromoteOneMap()
    {
        var body = List(
            Node("imgPreview", Rect(0, 70, 520, 520), List(Image("dlg_inset", PreviewGround, sliced: true, raycast: false))),
            CoinButton("btnUseCoin", 0, -300, 360),
            AdButton("btn_Change", 0, -300, 360, "text_no", "ok"));
        return Frame("PanelPromotOneMap", "PanelPromotOneMap", 620, 900, "changemap_unlock_title", body);
    }

    /// <summary>One skin toggle: the yellow token of the skin, its price while still to buy, the check once owned.</summary>
    private static JsonObject SkinToggle(int s, float x, float y) =>
        Node("Toggle_chess_" + I(s), Rect(x, y, 112, 124), List(Image("dlg_btn", Plate, sliced: true), Toggle("/Win"), Effect()), List(
            Node("on", Stretch(-4, -4, -4, -4), List(Image("chip_on", sliced: true, raycast: false))),
            Node("token", Rect(0, 12, 54, 70), List(Image("checkers_y_0" + I(s), raycast: false).Also(o => o["preserveAspect"] = true))),
            PriceTag(-42, 100),
            Node("owned", Rect(36, -40, 34, 34), List(Image("bar_badge_check", raycast: false))),
            s <= 4 ? null : Node("rednew", Rect(46, 52, 26, 26), List(Image("home_red_dot", raycast: false)))));

    public static JsonObject SelectChess()
    {
        var toggles = new JsonArray();
        for (var s = 1; s <= 10; s++)
        {
            var col = (s - 1) % 5;
            var row = (s - 1) / 5;
            toggles.Add(SkinToggle(s, -248 + (col * 124), 70 - (row * 136)));
        }

        var body = List(
            Node("preview", Rect(0, 255, 600, 530), List(Image("dlg_inset", PreviewGround, sliced: true, raycast: false)), List(
                Node("tokens", Rect(0, 188, 560, 130)),
                Node("board", Rect(0, -62, 380, 380)))),
            Node("infoTxt", Rect(0, -38, 620, 44), List(Text("", 28, Navy, "MiddleCenter", 14))),
            Node("skins", Rect(0, -190, 640, 280), null, toggles),
            PillButton("btn_ok", 0, -470, 340, 100, Green, "text_ok", "use", 44),
            UsingPlate(0, -470, 340),
            CoinButton("btnUseCoin", 0, -470, 340));

        // The skin toggles' group is the window itself.
        var panel = Frame("PanelSelectChess", "PanelSelectChessView", 680, 1180, "select_token", body, closeName: "btn_close");
        var win = panel["children"]!.AsArray().Select(n => n!.AsObject()).Single(n => (string?)n["name"] == "Win");
        win["components"]!.AsArray().Add(new JsonObject { ["type"] = "ToggleGroup" });
        return panel;
    }

    /// <summary>
    /// The dialogs' frame with the close badge named as the panel's code looks it up; the backdrop
    /// takes no tap (the close button closes, and says so in the operation log).
    /// </summary>
    private static JsonObject Frame(string name, string panelClass, float w, float h, string titleKey, JsonArray body, string closeName = "btnClose")
    {
        var panel = Panel(name, panelClass, w, h, titleKey, body, closeOnBackdrop: false, closeButton: false);
        var win = panel["children"]!.AsArray().Select(n => n!.AsObject()).Single(n => (string?)n["name"] == "Win");
        win["children"]!.AsArray().Add(CloseButton(w / 2 - 22, h / 2 - 22).Also(o => o["name"] = closeName));
        return panel;
    }
}

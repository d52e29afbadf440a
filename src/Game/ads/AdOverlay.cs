using System.Numerics;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// Draws the house ads above every panel: the full-screen ad (rewarded with a 5 s countdown,
/// interstitial closable after 2 s, app-open), the banner strip at the bottom and the native-ad
/// card of the quit dialog. It also drives the ad wrapper's frame work.
/// </summary>
public sealed class AdOverlay : Component, IAdPresenter
{
    /// <summary>Drawing order of the overlay on the front layer: above every panel and toast.</summary>
    public const int SortingOrder = 30000;

    /// <summary>Seconds a rewarded ad plays before the reward is earned.</summary>
    public const float RewardSeconds = 5f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public const float InterstitialCloseSeconds = 2f;

    /// <summary>Seconds before an app-open ad can be closed, and after which it closes by itself.</summary>
    public const float AppOpenCloseSeconds = 1f;

    public const float AppOpenAutoCloseSeconds = 5f;

    /// <summary>The smallest share of its size an ad text may shrink to so that it fits its box.</summary>
    internal const float MinTextScale = 0.6f;

    /// <summary>Seconds a finished rewarded ad stays up before it closes by itself.</summary>
    public const float RewardAutoCloseSeconds = 3f;

    private readonly Queue<(AdKind Kind, HousePromo Promo, Action Earned, Action Closed)> _waiting = new();

    private FullScreenView _full = null!;
    private BannerView _banner = null!;
    private NativeCardView _native = null!;

    private (AdKind Kind, HousePromo Promo, Action Earned, Action Closed)? _current;
    private float _elapsed;
    private bool _earned;

    // The action of the ad on screen was tapped: its shop opens when the ad closes.
    private HousePromo? _wanted;

    /// <summary>The kind of the full-screen ad on screen, if any.</summary>
    public AdKind? ShowingKind => _current?.Kind;

    /// <summary>What the full-screen ad on screen promotes, if one shows.</summary>
    public HousePromo? ShowingPromo => _current?.Promo;

    /// <summary>What the banner promotes while it shows.</summary>
    public HousePromo? BannerPromo => _banner.Root.ActiveSelf ? _banner.Promo : null;

    /// <summary>True once the full-screen ad on screen may be closed.</summary>
    public bool CanClose => _current is { } c && _elapsed >= CloseAfter(c.Kind);

    /// <summary>The full-screen ad's root node (inactive while no ad shows).</summary>
    public Node FullScreenNode => _full.Root;

    public Node BannerNode => _banner.Root;

    public Node NativeNode => _native.Root;

    internal AdsHelper? Owner { get; set; }

    void IAdPresenter.ShowFullScreen(AdKind kind, HousePromo promo, Action earned, Action closed)
    {
        _waiting.Enqueue((kind, promo, earned, closed));
        if (_current == null)
        {
            ShowNext();
        }
    }

    void IAdPresenter.SetBanner(bool visible, AdPosition position, HousePromo promo)
    {
        if (visible)
        {
            _banner.Fill(promo, position, BannerHeight());
        }

        _banner.Root.SetActive(visible);
    }

    void IAdPresenter.SetNative(bool visible, HousePromo promo)
    {
        if (visible)
        {
            _native.Fill(promo);
        }

        _native.Root.SetActive(visible);
    }

    /// <summary>Closes the full-screen ad if it may be closed (the close button does the same).</summary>
    public bool Close()
    {
        if (_current is not { } c || !CanClose)
        {
            return false;
        }

        CloseNow(c);
        return true;
    }

    private void CloseNow((AdKind Kind, HousePromo Promo, Action Earned, Action Closed) c)
    {
        _current = null;
        _full.Root.SetActive(false);
        c.Closed();
        var wanted = _wanted;
        _wanted = null;
        ShowNext();
        if (wanted != null)
        {
            Owner?.OpenPromo(wanted);
        }
    }

    /// <summary>
    /// The full-screen ad's action button. A promotion with a scene closes the ad at once (a reward not
    /// yet earned is not paid) and opens its scene. A shop's promotion opens once the ad is over (a
    /// rewarded ad still plays to its reward); an ad that may be closed closes at once.
    /// </summary>
    public void OnAction()
    {
        if (_current is not { } c)
        {
            return;
        }

        if (c.Promo.Scene is { } scene)
        {
            CloseNow(c);
            HousePromo.OpenScene(scene);
            return;
        }

        _wanted = c.Promo;
        if (CanClose)
        {
            CloseNow(c);
        }
    }

    /// <summary>The banner's and the native card's action: a scene, or the shop through the home screen, at once.</summary>
    private void OpenShown(HousePromo? promo)
    {
        if (promo?.Scene is { } scene)
        {
            HousePromo.OpenScene(scene);
        }
        else if (promo != null)
        {
            Owner?.OpenPromo(promo);
        }
    }

    protected override void Awake()
    {
        Owner ??= AdsHelper.GetInstance();
        _banner = new BannerView(Node.AddChild("BannerAd"));
        _native = new NativeCardView(Node.AddChild("NativeAd"));
        _full = new FullScreenView(Node.AddChild("FullScreenAd"));
        _full.Close.onClick.AddListener(() => Close());

        // The note under the action reads "Close" once the ad may be closed: a tap there is the ×.
        _full.Note.onClick.AddListener(() => Close());
        _full.Action.onClick.AddListener(OnAction);
        _banner.Action.onClick.AddListener(() => OpenShown(_banner.Promo));
        _native.Action.onClick.AddListener(() => OpenShown(_native.Promo));
        _banner.Root.SetActive(false);
        _native.Root.SetActive(false);
        _full.Root.SetActive(false);
    }

    protected override void Update()
    {
        Owner?.Tick();
        if (_current is not { } c)
        {
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        if (c.Kind is AdKind.Rewarded or AdKind.RewardedInterstitial)
        {
            var left = RewardSeconds - _elapsed;
            if (left <= 0 && !_earned)
            {
                _earned = true;
                c.Earned();
            }

            _full.ShowReward(left, RewardSeconds);
            if (_elapsed >= RewardSeconds + RewardAutoCloseSeconds)
            {
                Close();
            }
        }
        else if (c.Kind == AdKind.AppOpen)
        {
            _full.ShowCloseCountdown(AppOpenCloseSeconds - _elapsed, "ad_continue");
            if (_elapsed >= AppOpenAutoCloseSeconds)
            {
                Close();
            }
        }
        else
        {
            _full.ShowCloseCountdown(InterstitialCloseSeconds - _elapsed, "ad_close");
        }
    }

    private static float CloseAfter(AdKind kind) => kind switch
    {
        AdKind.Rewarded or AdKind.RewardedInterstitial => RewardSeconds,
        AdKind.AppOpen => AppOpenCloseSeconds,
        _ => InterstitialCloseSeconds,
    };

    private float BannerHeight()
    {
        var scale = EngineHost.HasCurrent ? EngineHost.Current.View.Scale : 1f;
        return AdsHelper.GetInstance().BannerSize() / scale;
    }

    private void ShowNext()
    {
        if (!_waiting.TryDequeue(out var next))
        {
            return;
        }

        _current = next;
        _elapsed = 0;
        _earned = false;
        _wanted = null;
        _full.Fill(next.Kind, next.Promo);
        _full.Root.SetAsLastSibling();
        _full.Root.SetActive(true);
        Update();
    }

    // ------------------------------------------------------------------ building blocks

    private static Sprite? Art(string name) => AdArt.Get(name);

    /// <summary>A number as the current language writes it (Arabic with ٠-٩).</summary>
    private static string Digits(int n)
    {
        var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return I18N.instance.gameLang == LanguageCode.AR ? ArabicShaper.Shape(text) : text;
    }

    /// <summary>The small "Ad" badge: long words of some languages shrink to fit it.</summary>
    private static Text BadgeLabel(Node n, float size)
    {
        var t = Label(n, size, Color.Parse("#1B2A4A"), true);
        t.wrap = false;
        t.resizeTextMinSize = size * 0.5f;
        return t;
    }

    private static Node Box(Node parent, string name, Vector2 pos, Vector2 size)
    {
        var n = parent.AddChild(name);
        n.AnchoredPosition = pos;
        n.SizeDelta = size;
        return n;
    }

    private static Image Panel(Node n, Color color, string sprite = "ad_card")
    {
        var image = n.AddComponent<Image>();
        image.color = color;
        var s = Art(sprite);
        if (s != null)
        {
            image.sprite = s;
            image.type = s.Border.IsZero ? Image.Type.Simple : Image.Type.Sliced;
        }

        return image;
    }

    private static Text Label(Node n, float size, Color color, bool bold = false, TextAlignment align = TextAlignment.MiddleCenter)
    {
        var t = n.AddComponent<Text>();
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.alignment = align;
        t.wrap = true;
        t.raycastTarget = false;

        // Longer languages (and Arabic's tall lines) shrink a little rather than spill out of the box.
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = size * MinTextScale;
        t.resizeTextMaxSize = size;
        return t;
    }

    /// <summary>Refreshes sprites that were not loaded yet when the view was built.</summary>
    private static void Resprite(Image image, string name)
    {
        if (image.sprite == null && Art(name) is { } s)
        {
            image.sprite = s;
            image.type = s.Border.IsZero ? Image.Type.Simple : Image.Type.Sliced;
        }
    }

    private sealed class FullScreenView
    {
        private readonly Image _card;
        private readonly Image _hero;
        private readonly Image _art;
        private readonly Text _title;
        private readonly Text _body;
        private readonly Image _action;
        private readonly Text _actionText;
        private readonly Image _badge;
        private readonly Text _badgeText;
        private readonly Node _countdown;
        private readonly Image _ringBack;
        private readonly Image _ring;
        private readonly Text _seconds;
        private readonly Text _note;
        private readonly Node _closeNode;
        private readonly Image _closeImage;

        public FullScreenView(Node root)
        {
            Root = root;
            root.StretchToParent();

            // The dim backdrop also swallows every tap meant for the panels below.
            root.AddComponent<Image>().color = new Color(0.02f, 0.03f, 0.06f, 0.88f);

            var card = Box(root, "card", new Vector2(0, -10), new Vector2(640, 1020));
            _card = Panel(card, Color.White);
            _hero = Panel(Box(card, "hero", new Vector2(0, 180), new Vector2(600, 580)), Color.White);
            _art = Panel(Box(card, "art", new Vector2(0, 170), new Vector2(460, 460)), Color.White, "ad_art_boards");
            _art.raycastTarget = false;
            _title = Label(Box(card, "text_title", new Vector2(0, -175), new Vector2(600, 80)), 46, Color.White, true);
            _body = Label(Box(card, "text_body", new Vector2(0, -270), new Vector2(560, 110)), 28, new Color(1, 1, 1, 0.85f));
            var action = Box(card, "btn_action", new Vector2(0, -385), new Vector2(420, 92));
            _action = Panel(action, Color.White);
            _actionText = Label(Box(action, "text", Vector2.Zero, new Vector2(400, 80)), 34, Color.Parse("#1B2A4A"), true);
            Action = action.AddComponent<Button>();
            Action.targetGraphic = _action;
            _note = Label(Box(card, "text_note", new Vector2(0, -470), new Vector2(600, 50)), 28, new Color(1, 1, 1, 0.9f));
            _note.raycastTarget = true;
            Note = _note.Node.AddComponent<Button>();
            Note.targetGraphic = _note;

            var badge = Box(card, "ad_badge", new Vector2(-262, 470), new Vector2(84, 44));
            _badge = Panel(badge, Color.White);
            _badgeText = BadgeLabel(Box(badge, "text", Vector2.Zero, new Vector2(84, 40)), 26);

            _countdown = Box(card, "countdown", new Vector2(250, 440), new Vector2(104, 104));
            _ringBack = Panel(_countdown, new Color(0, 0, 0, 0.45f), "ad_circle");
            var ring = Box(_countdown, "ring", Vector2.Zero, new Vector2(104, 104));
            _ring = Panel(ring, Color.White, "ad_ring");
            _ring.type = Image.Type.Filled;
            _ring.fillMethod = Image.FillMethod.Radial360;
            _ring.fillOrigin = (int)Image.Origin360.Top;
            _ring.fillClockwise = false;
            _seconds = Label(Box(_countdown, "text", Vector2.Zero, new Vector2(100, 100)), 44, Color.White, true);

            _closeNode = Box(card, "btn_close", new Vector2(262, 452), new Vector2(80, 80));
            _closeImage = Panel(_closeNode, new Color(1, 1, 1, 0.92f), "ad_circle");
            Label(Box(_closeNode, "text", new Vector2(0, 2), new Vector2(80, 80)), 46, Color.Parse("#1B2A4A"), true).text = "×";
            Close = _closeNode.AddComponent<Button>();
            Close.targetGraphic = _closeImage;
        }

        public Node Root { get; }

        public Button Close { get; }

        /// <summary>The promotion's action ("Play now").</summary>
        public Button Action { get; }

        /// <summary>The line under the action ("Close" once the ad may be closed).</summary>
        public Button Note { get; }

        public void Fill(AdKind kind, HousePromo promo)
        {
            Resprite(_card, "ad_card");
            Resprite(_hero, "ad_card");
            Resprite(_action, "ad_card");
            Resprite(_badge, "ad_card");
            Resprite(_ringBack, "ad_circle");
            Resprite(_ring, "ad_ring");
            Resprite(_closeImage, "ad_circle");
            _ring.type = Image.Type.Filled;
            _card.color = promo.Bottom;
            _hero.color = promo.Top;
            _art.sprite = Art(promo.Art);
            _art.color = _art.sprite == null ? new Color(promo.Accent.R, promo.Accent.G, promo.Accent.B, 0.35f) : Color.White;
            _title.text = I18N.instance.getValue(promo.TitleKey);
            _body.text = I18N.instance.getValue(promo.BodyKey);
            _action.color = promo.Accent;
            _actionText.text = I18N.instance.getValue(promo.ActionKey);
            _badge.color = promo.Accent;
            _badgeText.text = I18N.instance.getValue("ad_badge");
            _ring.color = promo.Accent;
            var rewarded = kind is AdKind.Rewarded or AdKind.RewardedInterstitial;
            _countdown.SetActive(rewarded);
            _closeNode.SetActive(false);
            _note.text = "";
        }

        public void ShowReward(float left, float total)
        {
            var done = left <= 0;
            _countdown.SetActive(!done);
            _closeNode.SetActive(done);
            _ring.fillAmount = Math.Clamp(left / total, 0, 1);
            _seconds.text = Digits((int)MathF.Ceiling(MathF.Max(left, 0)));
            _note.text = done ? I18N.instance.getValue("ad_reward_earned") : I18N.instance.getValue("ad_reward_in", (int)MathF.Ceiling(left));
        }

        public void ShowCloseCountdown(float left, string doneKey)
        {
            var closable = left <= 0;
            _closeNode.SetActive(closable);
            _note.text = closable ? I18N.instance.getValue(doneKey) : I18N.instance.getValue("ad_close_in", (int)MathF.Ceiling(left));
        }
    }

    private sealed class BannerView
    {
        private readonly Image _back;
        private readonly Image _stripe;
        private readonly Image _icon;
        private readonly Text _title;
        private readonly Text _body;
        private readonly Image _badge;
        private readonly Text _badgeText;
        private readonly Image _action;
        private readonly Text _actionText;

        public BannerView(Node root)
        {
            Root = root;
            root.AnchorMin = new Vector2(0, 0);
            root.AnchorMax = new Vector2(1, 0);
            root.Pivot = new Vector2(0.5f, 0);
            root.SizeDelta = new Vector2(0, 100);
            _back = root.AddComponent<Image>();
            var stripe = root.AddChild("stripe");
            stripe.AnchorMin = new Vector2(0, 1);
            stripe.AnchorMax = new Vector2(1, 1);
            stripe.Pivot = new Vector2(0.5f, 1);
            stripe.SizeDelta = new Vector2(0, 4);
            _stripe = stripe.AddComponent<Image>();
            _icon = Panel(Anchored(root, "icon", 0, 56, 80), Color.White, "ad_art_boards");
            _title = Label(Anchored(root, "text_title", 0, 112 + 180, 360), 28, Color.White, true, TextAlignment.MiddleLeft);
            _title.Node.AnchoredPosition += new Vector2(0, 16);
            _body = Label(Anchored(root, "text_body", 0, 112 + 180, 360), 20, new Color(1, 1, 1, 0.8f), false, TextAlignment.MiddleLeft);
            _body.Node.AnchoredPosition += new Vector2(0, -18);

            // Title and tag line share the strip's height: each stays one line and shrinks to its width.
            _title.wrap = false;
            _body.wrap = false;
            var badge = Anchored(root, "ad_badge", 0, 112 + 20, 40);
            badge.AnchoredPosition += new Vector2(0, 0);
            badge.SizeDelta = new Vector2(40, 24);
            _badge = Panel(badge, Color.White);
            _badgeText = BadgeLabel(Box(badge, "text", Vector2.Zero, new Vector2(40, 24)), 16);
            badge.SetActive(false);
            var action = root.AddChild("btn_action");
            action.AnchorMin = new Vector2(1, 0.5f);
            action.AnchorMax = new Vector2(1, 0.5f);
            action.AnchoredPosition = new Vector2(-100, 0);
            action.SizeDelta = new Vector2(170, 60);
            _action = Panel(action, Color.White);
            Action = action.AddComponent<Button>();
            Action.targetGraphic = _action;
            _actionText = Label(Box(action, "text", Vector2.Zero, new Vector2(160, 56)), 24, Color.Parse("#1B2A4A"), true);
        }

        public Node Root { get; }

        public Button Action { get; }

        /// <summary>The promotion on the strip now.</summary>
        public HousePromo? Promo { get; private set; }

        public void Fill(HousePromo promo, AdPosition position, float height)
        {
            Promo = promo;
            var top = position == AdPosition.Top;
            Root.AnchorMin = new Vector2(0, top ? 1 : 0);
            Root.AnchorMax = new Vector2(1, top ? 1 : 0);
            Root.Pivot = new Vector2(0.5f, top ? 1 : 0);
            Root.SizeDelta = new Vector2(0, height);
            Root.AnchoredPosition = Vector2.Zero;
            Resprite(_action, "ad_card");
            Resprite(_badge, "ad_card");
            _back.color = promo.Bottom;
            _stripe.color = promo.Accent;
            _icon.sprite = Art(promo.Art);
            _icon.color = _icon.sprite == null ? promo.Accent : Color.White;
            _title.text = I18N.instance.getValue(promo.TitleKey);
            _body.text = I18N.instance.getValue("ad_sponsored");

            // The strip's texts start next to the icon; Arabic lines end there instead, on their right.
            var side = I18N.instance.gameLang == LanguageCode.AR ? TextAlignment.MiddleRight : TextAlignment.MiddleLeft;
            _title.alignment = side;
            _body.alignment = side;
            _badge.color = promo.Accent;
            _badgeText.text = I18N.instance.getValue("ad_badge");
            _action.color = promo.Accent;
            _actionText.text = I18N.instance.getValue(promo.ActionKey);
        }

        /// <summary>A child placed from the strip's left edge, vertically centred.</summary>
        private static Node Anchored(Node parent, string name, float y, float x, float width)
        {
            var n = parent.AddChild(name);
            n.AnchorMin = new Vector2(0, 0.5f);
            n.AnchorMax = new Vector2(0, 0.5f);
            n.AnchoredPosition = new Vector2(x, y);
            n.SizeDelta = new Vector2(width, 80);
            return n;
        }
    }

    private sealed class NativeCardView
    {
        private readonly Image _card;
        private readonly Image _hero;
        private readonly Image _art;
        private readonly Text _title;
        private readonly Text _body;
        private readonly Image _badge;
        private readonly Text _badgeText;
        private readonly Text _sponsored;
        private readonly Image _action;
        private readonly Text _actionText;

        public NativeCardView(Node root)
        {
            Root = root;
            root.AnchoredPosition = new Vector2(0, 45);
            root.SizeDelta = new Vector2(590, 700);
            _card = Panel(root, Color.White);
            _hero = Panel(Box(root, "hero", new Vector2(0, 130), new Vector2(560, 400)), Color.White);
            _art = Panel(Box(root, "art", new Vector2(0, 130), new Vector2(360, 360)), Color.White, "ad_art_boards");
            var badge = Box(root, "ad_badge", new Vector2(-245, 315), new Vector2(70, 36));
            _badge = Panel(badge, Color.White);
            _badgeText = BadgeLabel(Box(badge, "text", Vector2.Zero, new Vector2(70, 34)), 22);
            _sponsored = Label(Box(root, "text_sponsored", new Vector2(150, 315), new Vector2(240, 36)), 22, new Color(1, 1, 1, 0.8f), false, TextAlignment.MiddleRight);
            _title = Label(Box(root, "text_title", new Vector2(0, -115), new Vector2(540, 60)), 38, Color.White, true);
            _body = Label(Box(root, "text_body", new Vector2(0, -190), new Vector2(520, 90)), 24, new Color(1, 1, 1, 0.85f));
            var action = Box(root, "btn_action", new Vector2(0, -290), new Vector2(360, 76));
            _action = Panel(action, Color.White);
            _actionText = Label(Box(action, "text", Vector2.Zero, new Vector2(340, 70)), 30, Color.Parse("#1B2A4A"), true);
            Action = action.AddComponent<Button>();
            Action.targetGraphic = _action;
        }

        public Node Root { get; }

        public Button Action { get; }

        /// <summary>The promotion on the card now.</summary>
        public HousePromo? Promo { get; private set; }

        public void Fill(HousePromo promo)
        {
            Promo = promo;
            Resprite(_card, "ad_card");
            Resprite(_hero, "ad_card");
            Resprite(_badge, "ad_card");
            Resprite(_action, "ad_card");
            _card.color = promo.Bottom;
            _hero.color = promo.Top;
            _art.sprite = Art(promo.Art);
            _art.color = _art.sprite == null ? new Color(promo.Accent.R, promo.Accent.G, promo.Accent.B, 0.35f) : Color.White;
            _badge.color = promo.Accent;
            _badgeText.text = I18N.instance.getValue("ad_badge");
            _sponsored.text = I18N.instance.getValue("ad_sponsored");
            _title.text = I18N.instance.getValue(promo.TitleKey);
            _body.text = I18N.instance.getValue(promo.BodyKey);
            _action.color = promo.Accent;
            _actionText.text = I18N.instance.getValue(promo.ActionKey);
        }
    }
}

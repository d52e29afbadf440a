using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// The assists: undo (two free undos a visit, then one per rewarded ad), one extra empty bottle a
/// level for an ad, the skin button, and the guidance of the first levels (the tutorial hand, the
/// green and red hint flags, the buttons hidden before level 4). Every ad is asked for with its own
/// result callback and granted only when it reports success, on the main loop.
/// </summary>
public sealed partial class BottleWaterManager
{
    /// <summary>The tag that marks the canvas nodes hidden on levels 1 to 3.</summary>
    public const string HiddenBeforeFtueTag = "HiddenBeforeFtue";

    /// <summary>Levels with more bottles than this get no extra bottle.</summary>
    public const int MaxBottlesForExtra = 15;

    /// <summary>Seconds the warning line stays.</summary>
    public const float FailWarnSeconds = 2f;

    public const string HandAsset = "WaterHand";
    public const string HandName = "waterHandGuide";
    public const string GreenFlagAsset = "WaterFlagGreen";
    public const string RedFlagAsset = "WaterFlagRed";

    /// <summary>Drawing order of the flags and the hand in the bottles' world: above every bottle, a pouring one too.</summary>
    private const int GuideSortingOrder = 30;

    private readonly RewardAdRequest _revertAd = new();
    private readonly RewardAdRequest _addBottleAd = new();
    private int _revertAdBuild = -1;
    private int _addBottleAdBuild = -1;
    private bool _addBottleFromTip;
    private Sequence? _failWarnHide;

    /// <summary>Free undos left in this visit.</summary>
    public int FreeRevertTimes => _freeRevertTimes;

    /// <summary>The undo ad's result waiting for the bottles to rest.</summary>
    public EnumAdResult WatchAdToRevertResult => _watchAdToRevertResult;

    /// <summary>True while a rewarded ad for an undo is on its way.</summary>
    public bool IsWaitingForRevertAd => _revertAd.IsWaiting;

    /// <summary>True while the ad for the extra bottle is on its way.</summary>
    public bool IsWaitingForAddBottleAd => _addBottleAd.IsWaiting;

    /// <summary>The tutorial hand, while it shows.</summary>
    public Node? GuideHand => Node.IsAlive(_guideHandNode) ? _guideHandNode : null;

    /// <summary>
    /// Every frame: the ads' results arrive here on the main loop. A paid undo waits until every bottle
    /// rests; the extra bottle granted last frame is placed.
    /// </summary>
    private void AssistsFrame()
    {
        var revert = _revertAd.Take();
        if (revert != EnumAdResult.None)
        {
            // An answer for a level that is gone undoes nothing of the new one.
            _watchAdToRevertResult = _revertAdBuild == _buildVersion ? revert : EnumAdResult.None;
        }

        if (_watchAdToRevertResult == EnumAdResult.Success && AllBottlesIdle())
        {
            _watchAdToRevertResult = EnumAdResult.None;
            ClearLiftedBottle();
            ClearHintFlags();
            OnRevertOneOperationAfterWatchAd();
        }
        else if (_watchAdToRevertResult == EnumAdResult.Fail)
        {
            // Refused, closed early or never there: nothing changes.
            _watchAdToRevertResult = EnumAdResult.None;
        }

        var add = _addBottleAd.Take();
        if (add != EnumAdResult.None)
        {
            OnAddBottleAdResult(add);
        }

        if (watchAdToAddBottle == EnumAddBottle.Adding)
        {
            watchAdToAddBottle = EnumAddBottle.Added;
            AddExtraBottle();
        }
    }

    private bool AllBottlesIdle() => bottles.All(b => b.State == EnumBottleState.Idle);

    // ------------------------------------------------------------------ undo

    /// <summary>
    /// Undoes the last pour at once, without animation: the layers go back from the receiving bottle to
    /// the pouring one. True when a pour was undone.
    /// </summary>
    public bool OnRevertOneOperationAfterWatchAd()
    {
        if (_playerOperations.Count == 0)
        {
            return false;
        }

        var last = _playerOperations[^1];
        if (last.ColorNum <= 0 || last.TopColor == Color.Clear ||
            last.ToBottleId >= bottles.Count || last.FromBottleId >= bottles.Count)
        {
            return false;
        }

        _playerOperations.RemoveAt(_playerOperations.Count - 1);
        bottles[last.ToBottleId].RemoveTopWaterDataChange(last.ColorNum, last.TopColor);
        bottles[last.FromBottleId].AddTopWaterDataChange(last.ColorNum, last.TopColor);
        return true;
    }

    /// <summary>
    /// The undo button: a lifted bottle goes down first; nothing to undo or a pour still running is said
    /// in a toast; a free undo is spent only when a pour was undone; then one undo per rewarded ad.
    /// </summary>
    public void OnRevertLastOperation()
    {
        // Undoing into a lifted bottle would leave it up in the air with other layers than it was lifted with.
        ClearLiftedBottle();
        ClearHintFlags();
        if (_playerOperations.Count == 0)
        {
            Toast("no_operattion");
            return;
        }

        if (!AllBottlesIdle())
        {
            Toast("wait_pouring_finished");
            return;
        }

        if (_freeRevertTimes > 0)
        {
            if (OnRevertOneOperationAfterWatchAd())
            {
                _freeRevertTimes--;
                ShowFreeRevertBadge();
            }

            return;
        }

        if (_watchAdToRevertResult == EnumAdResult.Success)
        {
            // Paid already: it happens once the bottles rest.
            return;
        }

        ShowFreeRevertBadge();
        if (!_revertAd.ShowRewarded(EnumRewardAdEntry.USE_BOTTLE_REVERT))
        {
            Toast("no_ads");
            return;
        }

        _revertAdBuild = _buildVersion;
    }

    /// <summary>Shows the free-undo count on the undo button, or the ad badge once none are left.</summary>
    private void ShowFreeRevertBadge()
    {
        var revert = _bottomNodes?.FindChild("btnRevert");
        _freeRevertTxt = revert?.Find("Image/times")?.GetComponent<Text>();
        if (_freeRevertTxt != null)
        {
            _freeRevertTxt.text = _freeRevertTimes.ToString(CultureInfo.InvariantCulture);
        }

        revert?.FindChild("Image")?.SetActive(_freeRevertTimes > 0);
        revert?.FindChild("adFlags")?.SetActive(_freeRevertTimes <= 0);
    }

    // ------------------------------------------------------------------ the extra bottle

    /// <summary>
    /// The extra bottle: from its button (a rewarded ad) or the dead-end tip (a rewarded-interstitial
    /// ad). It is granted when the ad reports success. At a dead end, an extra bottle that cannot be
    /// given or whose ad does not pay goes on to the fail panel, so the board never stays dead.
    /// </summary>
    public void OnAddNewBottle(bool isUsedDefaultRewardAd)
    {
        var fromTip = !isUsedDefaultRewardAd;
        var ads = AdsHelper.GetInstance();
        var loaded = isUsedDefaultRewardAd ? ads.IsLoadReward() : ads.IsLoadedRewardInterestialAd();
        if (!loaded)
        {
            if (isUsedDefaultRewardAd)
            {
                ads.LoadRewardRightNow();
            }

            Toast("no_ads");
            RefuseAtDeadEnd(fromTip);
            return;
        }

        if (watchAdToAddBottle != EnumAddBottle.UnAdd || failTime > 1)
        {
            ShowFailWarn("use_it_onetime");
            RefuseAtDeadEnd(fromTip);
            return;
        }

        if (bottles.Count > MaxBottlesForExtra)
        {
            RefuseAtDeadEnd(fromTip);
            return;
        }

        if (!AllBottlesIdle())
        {
            ShowFailWarn("wait_pouring_finished");
            RefuseAtDeadEnd(fromTip);
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SmallGameWaterSortAddBottle, CurrentLevel, 1);
        var shown = isUsedDefaultRewardAd
            ? _addBottleAd.ShowRewarded(EnumRewardAdEntry.ADD_BOTTLE)
            : _addBottleAd.ShowRewardedInterstitial(EnumRewardAdEntry.ADD_BOTTLE);
        if (!shown)
        {
            Toast("no_ads");
            RefuseAtDeadEnd(fromTip);
            return;
        }

        _addBottleAdBuild = _buildVersion;
        _addBottleFromTip = fromTip;
        failWarn?.Node.SetActive(false);
    }

    private void OnAddBottleAdResult(EnumAdResult result)
    {
        // An answer for a level that is gone gives the new one nothing.
        if (_addBottleAdBuild != _buildVersion || _gameState != EnumWaterSortState.Started)
        {
            return;
        }

        if (result != EnumAdResult.Success)
        {
            RefuseAtDeadEnd(_addBottleFromTip);
            return;
        }

        failTime += 1;
        watchAdToAddBottle = EnumAddBottle.Adding;
        btnAddBottle?.DOKill();
        btnAddBottle?.SetActive(false);
        failWarn?.Node.SetActive(false);
        _showAddBottleClickable = false;
    }

    /// <summary>The dead-end tip's extra bottle could not be had: the level ends as if the tip had been declined.</summary>
    private void RefuseAtDeadEnd(bool fromTip)
    {
        if (fromTip && _gameState == EnumWaterSortState.Started)
        {
            DeclineDeadEnd();
        }
    }

    /// <summary>Places one more empty bottle of capacity 4 and lays every bottle out again in two rows.</summary>
    private void AddExtraBottle()
    {
        if (_world == null || BottleTemplate == null)
        {
            return;
        }

        ClearLiftedBottle();
        ClearHintFlags();
        var id = bottles.Count;
        var node = BottleTemplate.Instantiate(_world);
        node.Name = string.Create(CultureInfo.InvariantCulture, $"{CurrentLevel}_b_{id}");
        bottles.Add(ConfigureBottle(node, id, WaterSortTables.MaxCapacity, []));
        var positions = BottleLayout.WithExtraBottle(bottles.Count, measureCameraSize);
        for (var i = 0; i < bottles.Count; i++)
        {
            var b = bottles[i];
            b.Node.DOKill();
            b.Node.LocalPosition = positions[i];
            b.Node.LocalScale = Vector2.One;

            // A bottle not started yet takes its place as its resting place when it starts.
            if (b.HasStarted)
            {
                b.OldPos = positions[i];
            }
        }

        ShowTheRightWrongFlag();
    }

    /// <summary>Shows the warning line for two seconds.</summary>
    private void ShowFailWarn(string key)
    {
        if (failWarn == null)
        {
            return;
        }

        failWarn.text = I18N.instance.getValue(key);
        failWarn.Node.SetActive(true);
        _failWarnHide?.Kill();
        var line = failWarn;
        _failWarnHide = DOVirtual.DelayedCall(FailWarnSeconds, () => line.Node.SetActive(false), ignoreTimeScale: false).SetTarget(line);
    }

    // ------------------------------------------------------------------ skins

    /// <summary>The skin button: the bottle shop; a new skin shows from the next level on.</summary>
    public void OnChangeBottle()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BOTTLE_CLICK_CHANGE_BOTTLE, AdsHelper.GetInstance().IsLoadReward() ? 1 : 0);
        void Changed(bool changed)
        {
            var info = GlobalInfo.Instance;
            if (changed && info.PlayerData != null && info.GetCurrentBottleId() != CurrentBottleId)
            {
                Toast("next_level_use_new_bottle");
            }
        }

        OpenPanel(UIName.GAME_CHANGE_BOTTLE, ui => Opened(ui.OpenUIWithCallBack<PanelChangeBottle>(UIName.GAME_CHANGE_BOTTLE, "", (Action<bool>)Changed)), () => { });
    }

    // ------------------------------------------------------------------ guidance

    /// <summary>The tutorial hand of levels 1 and 2, at every level build: it taps the first bottle.</summary>
    public void ShowHandGuide()
    {
        DestroyHand();
        if (CurrentLevel > 2 || bottles.Count == 0 || _world == null || AssetCacheManager.GetInstance().GetPrefab(HandAsset) is not { } template)
        {
            return;
        }

        var hand = template.Instantiate(_world);
        hand.Name = HandName;
        hand.LocalScale = new Vector2(0.3f);
        hand.SetSorting(OrderLayerName.Default, GuideSortingOrder);
        _guideHandNode = hand;
        var first = bottles[0].Node.LocalPosition;
        LoopHand(first + new Vector2(0, -0.7f), first + new Vector2(0, -0.3f));
    }

    /// <summary>The hand's loop: from its start up to the bottle, a tap, back, a pause, for ever.</summary>
    private void LoopHand(Vector2 start, Vector2 target)
    {
        if (GuideHand is not { } hand)
        {
            return;
        }

        _guideSequence?.Kill();
        hand.DOKill();
        hand.LocalPosition = start;
        var animator = hand.GetComponent<Animator>();
        void Play(string state)
        {
            if (animator != null && animator.HasState(state))
            {
                animator.Play(state);
            }
        }

        _guideSequence = DOTween.Sequence()
            .AppendCallback(() =>
            {
                hand.FindChild("tap02")?.SetActive(false);
                Play("tap_idel");
            })
            .Append(hand.DOLocalMove(target, 0.5f))
            .AppendCallback(() => Play("tap_anim"))
            .AppendInterval(0.5f)
            .AppendCallback(() => Play("tap_idel"))
            .Append(hand.DOLocalMove(start, 0.5f))
            .AppendInterval(0.4f)
            .SetLoops(-1)
            .SetTarget(hand);
    }

    /// <summary>Levels 1 and 2: the first bottle is up, so the hand moves on to the bottle to pour into.</summary>
    private void OnFirstLiftGuide()
    {
        if (_guideTips != null)
        {
            _guideTips.text = I18N.instance.getValue("pour_water_guide");
        }

        if (GuideHand != null && bottles.Count > 0)
        {
            var last = bottles[^1].OldPos;
            LoopHand(last + new Vector2(0, -0.6f), last + new Vector2(0, -0.3f));
            if (GuideHand?.GetComponent<Animator>() is { } animator && animator.HasState("tap_idel"))
            {
                animator.Play("tap_idel");
            }
        }
    }

    /// <summary>The tutorial hand goes when a second bottle is tapped; the tip line empties.</summary>
    private void RemoveHandGuide()
    {
        DestroyHand();
        if (_guideTips != null)
        {
            _guideTips.text = "";
        }
    }

    private void DestroyHand()
    {
        _guideSequence?.Kill();
        _guideSequence = null;
        if (GuideHand is { } hand)
        {
            hand.DOKill();
            hand.Destroy();
        }

        _guideHandNode = null;
    }

    /// <summary>
    /// Levels 2 and 3, while a bottle with water is lifted: a green flag over every bottle the tap rule
    /// would pour it into, a red one (and the bottle's "can't pour here" mark) over the others.
    /// </summary>
    public void ShowTheRightWrongFlag()
    {
        ClearHintFlags();
        if (CurrentLevel is not (2 or 3) || _inputBottle is not { IsDestroyed: false } lifted || lifted.IsEmpty || _world == null)
        {
            return;
        }

        var cache = AssetCacheManager.GetInstance();
        foreach (var b in bottles)
        {
            if (b == lifted || b.IsDestroyed)
            {
                continue;
            }

            // What a tap on it would do now: a bottle busy pouring takes nothing.
            var pours = b.State is EnumBottleState.Idle or EnumBottleState.TakeWater && PourRule.Tap(lifted.Facts, b.Facts) == TapOutcome.Pour;
            if (cache.GetPrefab(pours ? GreenFlagAsset : RedFlagAsset) is not { } template)
            {
                continue;
            }

            var flag = template.Instantiate(_world);
            flag.LocalPosition = b.OldPos + new Vector2(0, 0.2f);
            flag.LocalScale = Vector2.One;
            flag.SetSorting(OrderLayerName.Default, GuideSortingOrder);
            waterFlagList.Add(flag);
            if (!pours)
            {
                b.Node.FindChild("canntTouch")?.SetActive(true);
            }
        }
    }

    /// <summary>Removes the hint flags and every bottle's "can't pour here" mark.</summary>
    private void ClearHintFlags()
    {
        foreach (var flag in waterFlagList)
        {
            if (Node.IsAlive(flag))
            {
                flag.Destroy();
            }
        }

        waterFlagList.Clear();
        foreach (var b in bottles)
        {
            if (!b.IsDestroyed)
            {
                b.Node.FindChild("canntTouch")?.SetActive(false);
            }
        }
    }

    /// <summary>Per level build: the nodes hidden before level 4; the extra-bottle button back for the new level where one can be had.</summary>
    private void ShowAssistNodes(int levelId)
    {
        foreach (var n in HiddenBeforeFtue)
        {
            // The extra-bottle button is decided below: once used it is hidden until the next level build.
            if (Node.IsAlive(n) && n != btnAddBottle)
            {
                n.SetActive(levelId >= 4);
            }
        }

        if (btnAddBottle != null)
        {
            btnAddBottle.DOKill();
            btnAddBottle.LocalRotation = 0;
            btnAddBottle.SetActive((levelId >= 4 || !HiddenBeforeFtue.Contains(btnAddBottle)) && bottles.Count <= MaxBottlesForExtra);
        }
    }

    private static void Toast(string key) => UIManager.Instance?.Toast(I18N.instance.getValue(key));
}

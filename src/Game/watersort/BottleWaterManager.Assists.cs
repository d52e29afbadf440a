using QuorelCode.Engine;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// Where the assists join the scene: undo, the extra bottle, the skin button, the tutorial hand and
/// the hint flags. The level, tap and pour code calls these at the right moments; the assists'
/// buttons stay hidden in the scene layout until the assists themselves are built here.
/// </summary>
public sealed partial class BottleWaterManager
{
    /// <summary>Every frame: an undo paid for by an ad happens here, on the main loop, once the ad reports success.</summary>
    private void AssistsFrame()
    {
        if (_watchAdToRevertResult == EnumAdResult.Success)
        {
            _watchAdToRevertResult = EnumAdResult.None;
            OnRevertOneOperationAfterWatchAd();
        }
    }

    /// <summary>The undo ad's result, as the ad service reports it (maybe from its own thread): only stored.</summary>
    public void OnRevertAdResult(EnumAdResult result)
    {
        if (result is EnumAdResult.Loaded or EnumAdResult.Fail or EnumAdResult.Success)
        {
            AdsHelper.GetInstance().ClearAdCallBack();
        }

        _watchAdToRevertResult = result;
    }

    /// <summary>Undoes the last pour at once, without animation: the layers go back from the receiving bottle to the pouring one.</summary>
    public void OnRevertOneOperationAfterWatchAd()
    {
        if (_playerOperations.Count == 0)
        {
            return;
        }

        var last = _playerOperations[^1];
        if (last.ColorNum <= 0 || last.TopColor == Color.Clear ||
            last.ToBottleId >= bottles.Count || last.FromBottleId >= bottles.Count)
        {
            return;
        }

        _playerOperations.RemoveAt(_playerOperations.Count - 1);
        bottles[last.ToBottleId].RemoveTopWaterDataChange(last.ColorNum, last.TopColor);
        bottles[last.FromBottleId].AddTopWaterDataChange(last.ColorNum, last.TopColor);
    }

    /// <summary>The undo button.</summary>
    public void OnRevertLastOperation()
    {
    }

    /// <summary>The extra bottle: from its button (rewarded ad) or the dead-end tip (rewarded-interstitial ad).</summary>
    public void OnAddNewBottle(bool isUsedDefaultRewardAd)
    {
        _ = isUsedDefaultRewardAd;
    }

    /// <summary>The skin button.</summary>
    public void OnChangeBottle()
    {
    }

    /// <summary>The tutorial hand of levels 1 and 2, at every level build.</summary>
    public void ShowHandGuide()
    {
    }

    /// <summary>Green and red hint flags over the bottles on levels 2 and 3 (after taps and pours).</summary>
    public void ShowTheRightWrongFlag()
    {
    }

    /// <summary>The tutorial hand moves on when the first bottle of levels 1 and 2 is lifted.</summary>
    private void OnFirstLiftGuide()
    {
        if (_guideTips != null)
        {
            _guideTips.text = I18N.instance.getValue("pour_water_guide");
        }
    }

    /// <summary>The tutorial hand goes when a second bottle is tapped; the tip line empties.</summary>
    private void RemoveHandGuide()
    {
        _guideSequence?.Kill();
        _guideSequence = null;
        if (Node.IsAlive(_guideHandNode))
        {
            _guideHandNode!.Destroy();
        }

        _guideHandNode = null;
        if (_guideTips != null)
        {
            _guideTips.text = "";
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
            b.Node.FindChild("canntTouch")?.SetActive(false);
        }
    }

    /// <summary>Shows the free-undo count on the undo button, or the ad badge once none are left.</summary>
    private void ShowFreeRevertBadge()
    {
        var revert = _bottomNodes?.FindChild("btnRevert");
        _freeRevertTxt = revert?.Find("Image/times")?.GetComponent<Text>();
        if (_freeRevertTxt != null)
        {
            _freeRevertTxt.text = _freeRevertTimes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        revert?.FindChild("Image")?.SetActive(_freeRevertTimes > 0);
        revert?.FindChild("adFlags")?.SetActive(_freeRevertTimes <= 0);
    }
}

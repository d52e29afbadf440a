/*
 * Checks two helpers of the shops against tables of cases: ShopItems.IdOf, which takes an item's
 * id from the name of its toggle, and ShopItems.ClockText, which writes a remaining time as text.
 */
namespace QuorelCode.Game.Tests.Home;

public sealed class ShopItemsTests
{
    /// <summary>
    /// What follows the prefix must be plain digits that fit an int: nothing at all, a sign, a
    /// space, a trailing letter or 99999999999 gives null.
    /// </summary>
    [Theory]
    [InlineData("mapTogger_3", ShopItems.BoardTogglePrefix, 3)]
    [InlineData("mapTogger_8", ShopItems.BoardTogglePrefix, 8)]
    [InlineData("Toggle_chess_10", ShopItems.SkinTogglePrefix, 10)]
    [InlineData("Toggle_chess_10", ShopItems.BoardTogglePrefix, null)]
    [InlineData("mapTogger_3", ShopItems.SkinTogglePrefix, null)]
    [InlineData("toggleSound", ShopItems.BoardTogglePrefix, null)]
    [InlineData("Toggle_notification", ShopItems.SkinTogglePrefix, null)]
    [InlineData("mapTogger_", ShopItems.BoardTogglePrefix, null)]
    [InlineData("mapTogger_-2", ShopItems.BoardTogglePrefix, null)]
    [InlineData("mapTogger_ 2", ShopItems.BoardTogglePrefix, null)]
    [InlineData("mapTogger_2x", ShopItems.BoardTogglePrefix, null)]
    [InlineData("mapTogger_99999999999", ShopItems.BoardTogglePrefix, null)]
    public void Only_a_toggle_named_for_an_item_kind_gives_an_id(string name, string prefix, int? id) =>
        Assert.Equal(id, ShopItems.IdOf(name, prefix));

    /// <summary>
    /// Part seconds round up, so 3598.5 reads as 3599 s, 59:59, and 0.4 as 00:01; a time already
    /// past reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3600, "1:00:00")]
    [InlineData(3598.5, "59:59")]
    [InlineData(61, "01:01")]
    [InlineData(0.4, "00:01")]
    [InlineData(-5, "00:00")]
    public void Time_left_reads_as_a_clock(double seconds, string shown) =>
        Assert.Equal(shown, ShopItems.ClockText(TimeSpan.FromSeconds(seconds)));
}

/*
 * Checks the booster bar through a headless level: each test calls BoosterRig.Start with a player
 * level and stocks, which are written to the profile before the level starts, and then reads the
 * slot's icon, badge, text and piece. Taps go through h.host.Click followed by a Step, and longer
 * effects such as the fading hint or the moving bar are run on with StepSeconds. Popups are
 * checked in the call log of h.Screen.
 */
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Tests.Level.Boosters;

/// <summary>The bar's slots as the player sees them at the start of play, and what a tap on a slot does.</summary>
public sealed class BoosterBarTests
{
    /// <summary>
    /// The order must match the line, bomb, hammer parameters below, since s_slots[i] is paired
    /// with unlocked[i].
    /// </summary>
    private static readonly BoosterType[] s_slots = [BoosterType.HorizontalLine, BoosterType.Bomb, BoosterType.Hammer];

    // The built-in tutorial table unlocks the hammer on level index 3, the line on 5 and the bomb on 7.
    [Theory]
    [InlineData(2, false, false, false)]
    [InlineData(3, false, false, true)]
    [InlineData(4, false, false, true)]
    [InlineData(5, true, false, true)]
    [InlineData(7, true, true, true)]
    [InlineData(30, true, true, true)]
    public void A_slot_is_locked_until_the_players_level_reaches_its_boosters_tutorial(int playerLevel, bool line, bool bomb, bool hammer)
    {
        // Each stock is 2, so an empty text can only come from the lock and not from an empty
        // stock.
        using var h = BoosterRig.Start(playerLevel, line: 2, bomb: 2, hammer: 2);
        bool[] unlocked = [line, bomb, hammer];
        for (var i = 0; i < s_slots.Length; i++)
        {
            var slot = h.Slot(s_slots[i]);
            Assert.Equal(!unlocked[i], slot.m_lockedIcon!.gameObject.activeSelf);
            Assert.Equal(unlocked[i], slot.m_amountBackground!.gameObject.activeSelf);
            Assert.Equal(unlocked[i] ? "2" : "", slot.m_text!.text);
            // A locked slot has no piece to drag.
            Assert.Equal(unlocked[i], slot.m_readyBooster != null);
            // A locked slot has a null piece; the null-conditional then yields null, and comparing
            // with true turns that into false instead of throwing.
            Assert.Equal(unlocked[i], slot.m_readyBooster?.m_subscribedToDragEvents == true);
        }
    }

    /// <summary>
    /// The number is shown as it is up to 5 and as "5+" from 6. Unlimited wins over the stock, so 0
    /// and 3 give the same result there. A null badge means that the badge is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, false, "", "booster_badge_plus", false, true)]
    [InlineData(1, false, "1", "booster_badge", false, true)]
    [InlineData(5, false, "5", "booster_badge", false, true)]
    [InlineData(6, false, "5+", "booster_badge", false, true)]
    [InlineData(40, false, "5+", "booster_badge", false, true)]
    [InlineData(0, true, "", null, true, false)]
    [InlineData(3, true, "", null, true, false)]
    public void The_badge_shows_the_stock_a_plus_when_empty_and_free_while_unlimited(int stock, bool unlimited, string text,
        string? badge, bool free, bool buttonOn)
    {
        // The game keeps a booster unlimited only on its tutorial's level (index 7 for the bomb).
        using var h = BoosterRig.Start(playerLevel: 7, bomb: stock, profile: p => p.UnlimitedBoosters[BoosterType.Bomb] = unlimited ? 1 : 0);
        var slot = h.Slot(BoosterType.Bomb);
        Assert.Equal(text, slot.m_text!.text);
        Assert.Equal(badge != null, slot.m_amountBackground!.gameObject.activeSelf);
        if (badge != null) Assert.Equal(badge, slot.m_amountBackground.sprite);
        Assert.Equal(free, slot.m_freeParent!.activeSelf);
        Assert.Equal(buttonOn, slot.m_button!.interactable);
        Assert.False(slot.m_lockedIcon!.gameObject.activeSelf);
        // An empty stock leaves the piece on the slot, but nobody can pick it up.
        Assert.Equal(stock > 0 || unlimited, slot.m_readyBooster!.m_subscribedToDragEvents);
    }

    [Theory]
    [InlineData(BoosterType.HorizontalLine, "BuyHorizontalBoostersPopup")]
    [InlineData(BoosterType.Bomb, "BuyBombBoostersPopup")]
    [InlineData(BoosterType.Hammer, "BuyHammerBoostersPopup")]
    public void Tapping_an_empty_slot_opens_its_buying_popup(BoosterType type, string popup)
    {
        // The default player level of 10 is past the three unlock levels (3, 5 and 7), so the tap
        // meets an empty slot and not a locked one.
        using var h = BoosterRig.Start(line: 0, bomb: 0, hammer: 0);
        h.host.Click(h.SlotScreen(type));
        h.host.Step();
        // The whole filtered list is compared, so a second popup fails the test just as a wrong
        // one does.
        Assert.Equal(["ShowBoostersPopup " + popup], h.Screen.calls.Where(c => c.StartsWith("ShowBoostersPopup", StringComparison.Ordinal)));
    }

    [Fact]
    public void Tapping_a_slot_with_stock_opens_nothing_and_a_locked_slot_plays_its_hint()
    {
        // Level index 4: the hammer is unlocked, the line and the bomb are not.
        using var h = BoosterRig.Start(playerLevel: 4, line: 0, bomb: 0, hammer: 2);
        h.host.Click(h.SlotScreen(BoosterType.Hammer));
        h.host.Step();
        h.host.Click(h.SlotScreen(BoosterType.Bomb));
        h.host.Step();
        // Counted after both taps. The bomb's stock is 0 as well, so this also shows that the lock
        // comes before the offer to buy.
        Assert.Equal(0, h.Screen.Count("ShowBoostersPopup"));
        var hint = h.Slot(BoosterType.Bomb).m_lockedFloatingText!;
        Assert.True(hint.gameObject.activeSelf);
        Assert.NotEqual(Numbloom.Game.Level.FloatingText.State.Done, hint.m_state);
        // The line is locked too but was not tapped, so its hint must stay hidden.
        Assert.False(h.Slot(BoosterType.HorizontalLine).m_lockedFloatingText!.gameObject.activeSelf);
        // The hint fades away by itself.
        h.host.StepSeconds(2f);
        Assert.False(hint.gameObject.activeSelf);
    }

    [Fact]
    public void The_bar_moves_out_for_a_pause_with_its_pieces_inert_and_comes_back_with_them_draggable()
    {
        using var h = BoosterRig.Start();
        var piece = h.Slot(BoosterType.Bomb).m_readyBooster!;
        h.Controller.Pause(true);
        // Checked before any step: the piece goes inert with the call itself, not when the bar has
        // finished moving.
        Assert.False(piece.m_subscribedToDragEvents);
        h.host.StepSeconds(0.5f);
        Assert.Equal(Numbloom.Game.Level.LevelSceneBuilder.BoostersOut, h.scene.boostersMover.transform.position);
        h.Controller.Pause(false);
        h.host.StepSeconds(0.5f);
        // The piece is read from the slot again, so the check holds whether the bar keeps its
        // piece or lays a new one.
        Assert.True(h.Slot(BoosterType.Bomb).m_readyBooster!.m_subscribedToDragEvents);
        Assert.Equal(Numbloom.Game.Level.LevelSceneBuilder.BoostersIn, h.scene.boostersMover.transform.position);
        Assert.Empty(h.Errors());
    }
}

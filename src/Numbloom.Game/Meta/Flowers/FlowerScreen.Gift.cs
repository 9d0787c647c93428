/*
 * Opens the shown flower's gift crate and pays its prizes out as flying pieces.
 * EnterLootCrateOpening gives the crate presenter a callback, and OnLootCrateOpened sorts the
 * prizes into per-type tables before it switches to AwardingPrizes, because EnterAwardingPrizes
 * launches the flyers from those tables. OnPrizeAwarded takes landed pieces back out, and when
 * none are left it saves and returns the screen to Idle. Flyers are pooled: an inactive one is
 * free for the next piece.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.UI.Prizes;

namespace Numbloom.Game.Meta.Flowers;

// The fully grown flower's gift: its crate opens over the screen and the prizes fly to their counters, each piece
// awarded as it lands.
public sealed partial class FlowerScreen
{
    public Transform? m_lifeLocator;
    public Transform? m_eventLocator;
    public Transform? m_coinLocator;
    public Transform? m_boosterLocator;
    public Transform? m_ingredientLocator;
    public Transform? m_gemLocator;
    public Transform? m_catLocator;
    public float m_prizeMaxMoveDuration = 1.75f;
    public float m_prizeTextDuration = 0.8f;
    public float m_prizeDelayBetweenRatio = 0.2f;

    /// <summary>
    /// Pieces still to land, by type. OnPrizeAwarded drops a type once its list is empty, so a
    /// Count of 0 means everything has landed.
    /// </summary>
    public Dictionary<Prize.PrizeType, List<Prize>> m_prizesToAward = new();
    /// <summary>
    /// The amount on each type's label: that of its first prize, not a sum. Gold prizes of 50 and
    /// 20 fly as one group labelled "+50".
    /// </summary>
    public Dictionary<Prize.PrizeType, int> m_prizesToAwardTotalAmounts = new();
    public Dictionary<Prize.PrizeType, Vector2> m_prizesToAwardPositions = new();

    /// <summary>
    /// Types in the order they were first met in the crate; a Dictionary promises no order, so the
    /// launch loop walks this list.
    /// </summary>
    private readonly List<Prize.PrizeType> m_typeOrder = new();
    private readonly List<AnimatedPrize> m_flyers = new();

    /// <summary>Pieces still in the air.</summary>
    public int prizesFlying => m_prizesToAward.Values.Sum(l => l.Count);

    private void EnterLootCrateOpening()
    {
        var opening = LootCrateOpening.Instance;
        var crate = LootCrateManager.Instance?.GetLootCrateForFlower(FlowerId);
        PlayAnimatedWidgets(false);
        RefreshCatText(false);
        // Given a callback, the presenter awards nothing itself, so this screen must pay out. Open
        // answers false while another crate is on show, and the callback then does not come; the
        // widgets and Idle have to be restored here or the screen would stay in this state.
        if (opening == null || crate == null || !opening.Open(crate, DoublePrizesPlacement, OnLootCrateOpened))
        {
            Debug.LogError($"The gift crate of flower '{FlowerId}' cannot be opened now.");
            PlayAnimatedWidgets(true);
            SetState(State.Idle);
        }
    }

    public void OnLootCrateOpened(Prize[] prizes, Vector2[] positions)
    {
        PlayAnimatedWidgets(true);
        m_prizesToAward.Clear();
        m_prizesToAwardTotalAmounts.Clear();
        m_prizesToAwardPositions.Clear();
        m_typeOrder.Clear();
        foreach (var group in FlowerRules.GroupForFlights(prizes, positions, PrizeFlights.MaxPieces))
        {
            m_typeOrder.Add(group.type);
            m_prizesToAward[group.type] = group.pieces;
            m_prizesToAwardTotalAmounts[group.type] = group.shownAmount;
            m_prizesToAwardPositions[group.type] = group.start;
        }
        SetState(State.AwardingPrizes);
    }

    private void EnterAwardingPrizes()
    {
        Player?.ClaimFlowerGift(FlowerId);
        UpdateCounters();
        RefreshGiftBox();
        RefreshFlowerImage();
        RefreshInventory();
        RefreshRequirements(false);
        // With no pieces there is no landing to end the state, so the save and the return to Idle
        // happen here.
        if (m_prizesToAward.Count == 0)
        {
            Player?.Save(false);
            SetState(State.Idle);
            return;
        }
        foreach (var type in m_typeOrder)
        {
            var pieces = m_prizesToAward[type];
            var start = m_prizesToAwardPositions[type];
            var flyers = new AnimatedPrize[pieces.Count];
            for (var i = 0; i < flyers.Length; i++) flyers[i] = TakeFlyer();
            // The first piece's flyer is made last, so it is drawn above the others.
            Array.Reverse(flyers);
            var d = 0f;
            for (var j = 0; j < pieces.Count; j++)
            {
                if (j == 0)
                {
                    // Unlimited life passes the grouping even with an amount of 0, so it shows a
                    // blank instead of a number.
                    var text = type == Prize.PrizeType.UnlimitedLife ? " " : "+" + m_prizesToAwardTotalAmounts[type];
                    d = flyers[0].Play(pieces[0], start, OnPrizeAwarded, Vector2.Zero, text, m_prizeTextDuration, m_prizeMaxMoveDuration, 0f);
                }
                else
                {
                    // Later pieces wait out the label's time, then follow at even steps. With the
                    // default settings, if the first Play returns 1.5, piece 1 gets 0.8 + 1.5 * 1
                    // * 0.2 = 1.1 and piece 2 gets 1.4.
                    flyers[j].Play(pieces[j], start, OnPrizeAwarded, Vector2.Zero, "", 0f, m_prizeMaxMoveDuration,
                        m_prizeTextDuration + d * j * m_prizeDelayBetweenRatio);
                }
            }
        }
    }

    private AnimatedPrize TakeFlyer()
    {
        m_flyers.RemoveAll(f => f.IsDestroyed);
        var flyer = m_flyers.Find(f => !f.gameObject.activeSelf);
        if (flyer == null)
        {
            flyer = AnimatedPrizeBuilder.Build(transform, "AnimatedPrize");
            m_flyers.Add(flyer);
        }
        flyer.InitLocators(m_lifeLocator, m_eventLocator, m_coinLocator, m_boosterLocator, m_ingredientLocator, m_gemLocator, default, m_catLocator);
        flyer.transform.SetAsLastSibling();
        flyer.transform.localPosition = Vector3.Zero;
        flyer.transform.localScale = Vector3.One;
        // Active from here on, before Play, so the next call for the same group cannot pick this
        // flyer again.
        flyer.gameObject.SetActive(true);
        return flyer;
    }

    public void OnPrizeAwarded(Prize piece, AnimatedPrize flyer)
    {
        VfxManager.Instance?.SpawnAtScreenPoint("VfxCoinMerge", 1f, flyer.GetPrizeLocatorPosition(), new Vector3(0.2f, 0.2f, 0.2f));
        flyer.gameObject.SetActive(false);
        Player?.AwardPrize(piece);
        switch (piece.type)
        {
            case Prize.PrizeType.Gold:
            case Prize.PrizeType.Gem:
                UpdateCounters();
                break;
            case Prize.PrizeType.Life:
            case Prize.PrizeType.UnlimitedLife:
                UpdateHeartState();
                break;
            case Prize.PrizeType.Hat:
                m_catAccessoryEquipper?.SetToEquipped();
                break;
            default:
                if (piece.IsIngredient()) RefreshInventory();
                break;
        }
        if (m_prizesToAward.TryGetValue(piece.type, out var list))
        {
            list.Remove(piece);
            if (list.Count == 0) m_prizesToAward.Remove(piece.type);
        }
        // While pieces still fly, or once the screen has left AwardingPrizes, the landed piece is
        // already awarded but the closing save and state change are skipped.
        if (m_prizesToAward.Count > 0 || m_state != State.AwardingPrizes) return;
        Player?.Save(false);
        SetState(State.Idle);
    }
}

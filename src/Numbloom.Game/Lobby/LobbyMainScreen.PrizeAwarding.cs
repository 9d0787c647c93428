using System.Collections;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI.Prizes;

namespace Numbloom.Game.Lobby;

// Every reward of the page goes through one queue: shown in place with its amount, then flown to its counter,
// each piece granted as it lands and the profile saved once the last one is in.
public sealed partial class LobbyMainScreen
{
    public const string AnimatedPrizePool = "AnimatedPrize";

    /// <summary>How long the prizes stay in place before they fly.</summary>
    public float m_staticPrizeShowDelay;

    public Transform? m_lifeLocator, m_eventLocator, m_coinLocator, m_boosterLocator, m_ingredientLocator, m_gemLocator,
        m_pawLocator, m_hatLocator;

    /// <summary>The level-end widgets' places, from the page's middle, where a won level's rewards start.</summary>
    public Vector2 m_levelEndCoinPosition = new(-190, 330);
    public Vector2 m_levelEndPawPosition = new(190, 330);
    public Vector2 m_levelEndEventPosition = new(0, 430);

    public readonly LobbyPrizeQueue m_prizeQueue = new();
    public readonly Dictionary<Prize.PrizeType, List<AnimatedPrize>> m_prizesToAwardObjects = new();

    // The page's own reserve of prize objects: one is made only when every one made before is flying.
    private readonly List<AnimatedPrize> m_prizePool = new();
    private Coroutine? m_incrementPlayButton;

    /// <summary>The middle of the page in its own local space (the page's pivot is at its left edge).</summary>
    public Vector2 PageCentre
    {
        get
        {
            var rt = gameObject.rectTransform;
            return new Vector2(rt.sizeDelta.X * (0.5f - rt.pivot.X), rt.sizeDelta.Y * (0.5f - rt.pivot.Y));
        }
    }

    /// <summary>Whether rewards are on show or flying now.</summary>
    public bool awardingPrizes => m_state is State.AwardingPrizesStatic or State.AwardingPrizes;

    /// <summary>
    /// Queues <paramref name="prizes"/>, each starting at the page position of the same index, shows them in place
    /// for <paramref name="staticDelay"/> seconds and then flies them. False (and Idle) when none was worth queueing.
    /// </summary>
    public bool AwardPrizes(IReadOnlyList<Prize?> prizes, IReadOnlyList<Vector2>? positions, float staticDelay)
    {
        // A queue still flying is finished first, so nothing of it is lost.
        if (!m_prizeQueue.isEmpty) CompletePrizesEarly();
        if (m_prizeQueue.Queue(prizes, positions) == 0 || m_prizeQueue.isEmpty) return false;
        m_staticPrizeShowDelay = staticDelay;
        SetState(State.AwardingPrizesStatic);
        return true;
    }

    private void EnterAwardingPrizesStatic()
    {
        RefreshCountersForPrizes();
        FindPrizeLocators();
        m_prizesToAwardObjects.Clear();
        foreach (var type in m_prizeQueue.types.ToList())
        {
            var pieces = m_prizeQueue.m_prizesToAward[type];
            var made = new List<AnimatedPrize>(pieces.Count);
            for (var i = 0; i < pieces.Count; i++) made.Add(TakePrizeObject());
            made.Reverse();
            var start = m_prizeQueue.m_prizesToAwardPositions[type];
            var objects = new List<AnimatedPrize>(pieces.Count);
            for (var i = 0; i < pieces.Count; i++)
            {
                made[i].PlayStatic(pieces[i], start, i == 0 ? m_prizeQueue.Label(type) : "");
                objects.Add(made[i]);
            }
            m_prizesToAwardObjects[type] = objects;
        }
        Pager?.EnableScrolling(false);
        Pager?.AttachBottomPanelToChild(true);
    }

    private void UpdateAwardingPrizesStatic()
    {
        if (m_stateTime >= m_staticPrizeShowDelay) SetState(State.AwardingPrizes);
    }

    private void EnterAwardingPrizes()
    {
        RefreshCountersForPrizes();
        foreach (var type in m_prizesToAwardObjects.Keys.ToList())
        {
            var objects = m_prizesToAwardObjects[type];
            if (!m_prizeQueue.m_prizesToAward.TryGetValue(type, out var pieces)) continue;
            var start = m_prizeQueue.m_prizesToAwardPositions[type];
            var size = type is Prize.PrizeType.EventCrown or Prize.PrizeType.EventCup ? m_levelEndEventIconSize : Vector2.Zero;
            var d = 0f;
            for (var i = 0; i < objects.Count && i < pieces.Count; i++)
            {
                if (i == 0)
                    d = objects[i].Play(pieces[i], start, OnPrizeAwarded, size, m_prizeQueue.Label(type), m_prizeTextDuration, m_prizeMaxMoveDuration, 0f);
                else
                    objects[i].Play(pieces[i], start, OnPrizeAwarded, size, "", 0f, m_prizeMaxMoveDuration,
                        m_prizeTextDuration + d * i * m_prizeDelayBetweenRatio);
            }
        }
        Pager?.EnableScrolling(false);
        Pager?.AttachBottomPanelToChild(true);
    }

    /// <summary>The size event crowns and cups fly at (the level-end event icon's); zero flies at the prize's own size.</summary>
    public Vector2 m_levelEndEventIconSize = Vector2.Zero;

    /// <summary>A piece has reached its counter: a sparkle there, then the piece is the player's.</summary>
    public void OnPrizeAwarded(Prize prize, AnimatedPrize prizeObject)
    {
        // The sparkle is a board effect: the counter's canvas point is turned into the board camera's world. A big
        // crate lands more pieces at once than the pool holds sparkles; those land without one.
        if (PoolsManager.Instance?.CountInPool("VfxCoinMerge") > 0)
            VfxManager.Instance?.SpawnAtScreenPoint("VfxCoinMerge", 1f, prizeObject.GetPrizeLocatorPosition(), new Vector3(0.2f, 0.2f, 0.2f));
        AwardPrize(prize, prizeObject);
    }

    /// <summary>Grants one landed piece and takes it off the queue; the last one ends the queue.</summary>
    public void AwardPrize(Prize prize, AnimatedPrize prizeObject)
    {
        ReturnPrizeObject(prizeObject);
        if (m_prizesToAwardObjects.TryGetValue(prize.type, out var objects))
        {
            var index = objects.IndexOf(prizeObject);
            if (index >= 0)
            {
                objects.RemoveAt(index);
                var piece = m_prizeQueue.Remove(prize.type, index);
                if (piece != null) Player?.AwardPrize(piece);
                if (objects.Count == 0) m_prizesToAwardObjects.Remove(prize.type);
            }
        }
        RefreshCounterFor(prize.type);
        if (m_prizeQueue.isEmpty && m_state == State.AwardingPrizes) OnPrizeQueueEmptied();
    }

    private void OnPrizeQueueEmptied()
    {
        m_prizesToAwardObjects.Clear();
        Player?.Save(false);
        Pager?.EnableScrolling(true);
        Pager?.AttachBottomPanelToChild(false);
        Pager?.RefreshPrizeIcons();
        IncrementPlayButtonDelayed(0.5f);
    }

    /// <summary>After <paramref name="delay"/> seconds the play button counts up to the next level and the page rests.</summary>
    public void IncrementPlayButtonDelayed(float delay)
    {
        if (m_incrementPlayButton != null) StopCoroutine(m_incrementPlayButton);
        m_incrementPlayButton = StartCoroutine(IncrementPlayButton(delay));
    }

    private IEnumerator IncrementPlayButton(float delay)
    {
        yield return Wait.Seconds(delay);
        m_incrementPlayButton = null;
        // Play may have started the level meanwhile; the level start must not be overwritten by Idle.
        if (m_state != State.AwardingPrizes) yield break;
        UpdatePlayButtonState(true, false, false, false, false);
        SetState(State.Idle);
    }

    /// <summary>Whether Play may cut the flights short now.</summary>
    private bool CanPlayDuringPrizes()
    {
        if (m_needToShowPopupOnIdle) return false;
        var player = Player;
        if (player != null && player.NeedToShowInterstitial()) return false;
        var tutorials = TutorialConfigManager.Instance;
        var level = Profile?.Level ?? 0;
        if (tutorials != null)
        {
            foreach (var t in new[] { PlayerProfile.TutorialType.Flower, PlayerProfile.TutorialType.Hat, PlayerProfile.TutorialType.RoomMenu })
                if (tutorials.GetLevelForTutorial(t) == level) return false;
        }
        return true;
    }

    /// <summary>Play pressed while the rewards are out: they are all the player's at once and the level starts.</summary>
    private void PlayDuringPrizes()
    {
        if (!CanPlayDuringPrizes()) return;
        Core.Sound.SoundManager.Instance?.Play("SelectItems");
        CompletePrizesEarly();
        var profile = Profile;
        var player = Player;
        if (profile == null || player == null) return;
        // Saved now, so the level's start cannot leave the rewards unsaved behind it.
        player.Save(false);
        var canStart = (profile.Lives > 0 || player.IsUnlimitedHealthActive()) && (profile.GameMode != 0 || !ListExhausted);
        if (canStart)
        {
            OnPlay(true);
            return;
        }
        // Nothing to start: the page comes to rest instead of waiting for flights that are gone.
        Pager?.EnableScrolling(true);
        Pager?.AttachBottomPanelToChild(false);
        Pager?.RefreshPrizeIcons();
        UpdatePlayButtonState(true, false, false, false, false);
        SetState(State.Idle);
        if (profile.Lives <= 0 && !player.IsUnlimitedHealthActive()) OpenLivesPopup();
    }

    /// <summary>Every piece still queued ends at once, silently, and is granted; the queue is emptied.</summary>
    public void CompletePrizesEarly()
    {
        var player = Player;
        foreach (var (type, objects) in m_prizesToAwardObjects)
        {
            foreach (var o in objects)
            {
                o.CompleteEarly();
                ReturnPrizeObject(o);
            }
        }
        foreach (var pieces in m_prizeQueue.m_prizesToAward.Values)
            foreach (var piece in pieces)
                player?.AwardPrize(piece);
        m_prizesToAwardObjects.Clear();
        m_prizeQueue.Clear();
        if (m_incrementPlayButton != null)
        {
            StopCoroutine(m_incrementPlayButton);
            m_incrementPlayButton = null;
        }
        UpdateHeartState();
        UpdateGoldState();
        UpdateGemsState();
        UpdatePawsState();
        UpdatePawsLootboxState();
    }

    protected override void OnApplicationQuit()
    {
        // Quitting while rewards fly: they are the player's, written with the rest.
        if (m_prizeQueue.isEmpty) return;
        CompletePrizesEarly();
        Player?.Save(false);
    }

    private void RefreshCountersForPrizes()
    {
        UpdateLevelsLootboxState();
        UpdatePawsLootboxState();
        UpdateHeartState();
        UpdateGoldState();
        UpdateGemsState();
        UpdatePawsState();
        UpdateDailyMissionState();
    }

    private void RefreshCounterFor(Prize.PrizeType type)
    {
        switch (type)
        {
            case Prize.PrizeType.Gold: UpdateGoldState(); break;
            case Prize.PrizeType.Life or Prize.PrizeType.UnlimitedLife:
                m_previousHeartAmount = -999;
                UpdateHeartState();
                break;
            case Prize.PrizeType.HorizontalLine or Prize.PrizeType.Bomb or Prize.PrizeType.Hammer:
                UpdatePlayButtonState(false, false, true, false, false);
                break;
            case Prize.PrizeType.Gem: UpdateGemsState(); break;
            case Prize.PrizeType.Paw:
                UpdatePawsState();
                UpdatePawsLootboxState();
                break;
        }
    }

    // The counters the pieces fly to, found on the page and the bar by name unless the scene set them.
    private void FindPrizeLocators()
    {
        Transform? Icon(string button)
        {
            var b = transform.FindChildDeep(button);
            return b?.FindChildDeep("Icon") ?? b;
        }
        m_lifeLocator ??= Icon(HeartButton);
        m_coinLocator ??= Icon(CoinButton);
        m_gemLocator ??= Icon(GemButton);
        m_pawLocator ??= transform.FindChildDeep(PawsCrateButton);
        m_boosterLocator ??= transform.FindChildDeep(PlayButton);
        m_hatLocator ??= m_catParentRect;
        var bar = Pager?.m_bottomPanel?.transform;
        m_eventLocator ??= bar?.FindChildDeep(LobbyScreen.LeaderboardTab) ?? m_boosterLocator;
        m_ingredientLocator ??= bar?.FindChildDeep(LobbyScreen.CollectionsTab) ?? m_boosterLocator;
    }

    private AnimatedPrize TakePrizeObject()
    {
        m_prizePool.RemoveAll(p => p.IsDestroyed);
        AnimatedPrize? prize = null;
        foreach (var p in m_prizePool)
        {
            if (p.gameObject.activeSelf) continue;
            prize = p;
            break;
        }
        if (prize == null)
        {
            prize = AnimatedPrizeBuilder.Build(transform, AnimatedPrizePool);
            m_prizePool.Add(prize);
        }
        prize.InitLocators(m_lifeLocator, m_eventLocator, m_coinLocator, m_boosterLocator, m_ingredientLocator, m_gemLocator, m_pawLocator, m_hatLocator);
        prize.transform.SetParent(transform, false);
        prize.transform.SetAsLastSibling();
        prize.transform.localPosition = Vector3.Zero;
        prize.transform.localScale = Vector3.One;
        prize.gameObject.SetActive(true);
        return prize;
    }

    private static void ReturnPrizeObject(AnimatedPrize prize)
    {
        if (prize.IsDestroyed) return;
        prize.gameObject.SetActive(false);
    }
}

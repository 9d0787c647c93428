using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI.Animation;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Game.Level.Boosters;

/// <summary>
/// A booster piece of the bar: it waits on its slot as a still picture and, when dragged onto the board, shows its
/// skeleton, aims, and goes off. Every piece hears every drag and keeps only its own. The shared steps of a drag
/// live here; each kind of piece puts them together in its own handlers.
/// </summary>
public class BoosterElement : Component
{
    /// <summary>Seconds of slowed rows a held piece asks for; what is left at the drop is given back.</summary>
    public const float HoldSlowDown = 2f;

    public SkeletonAnimationController? m_skeletonAnim;
    public SpriteRenderer? m_sprite;
    public float m_animationDuration = 0.6f;
    public float m_animationTimer;
    public bool m_subscribedToDragEvents;
    public IBoosterScreen? m_gameScreen;
    public BoosterController? m_controller;
    public bool m_isDragged;

    public Vector3 m_dragDeltaPosition;
    public Vector3 m_defaultPosition;
    public Vector3 m_explositionPosition;
    public float m_slowTimerLeft;

    private Action<Gesture>? m_onDragStart;
    private Action<Gesture>? m_onDrag;
    private Action<Gesture>? m_onDragEnd;
    private GestureRecognizer? m_subscribedTo;

    /// <summary>The booster this piece uses up.</summary>
    public virtual BoosterType boosterType => BoosterType.None;

    protected override void Awake() => m_defaultPosition = transform.localPosition;

    protected override void OnCloned()
    {
        // A copy starts unsubscribed; the template never listens.
        m_subscribedToDragEvents = false;
        m_subscribedTo = null;
        m_onDragStart = m_onDrag = m_onDragEnd = null;
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Puts the piece on its slot as a still picture and (un)registers its drag handlers. A piece with nothing left
    /// behind it is activated without them, so it cannot be dragged.
    /// </summary>
    public virtual void Activate(bool subscribe, BoosterController controller, IBoosterScreen? gameScreen)
    {
        m_controller = controller;
        m_gameScreen = gameScreen;
        if (m_sprite != null) m_sprite.enabled = true;
        m_skeletonAnim?.gameObject.SetActive(false);
        m_isDragged = false;
        if (subscribe && !m_subscribedToDragEvents) Subscribe();
        else if (!subscribe && m_subscribedToDragEvents) Unsubscribe();
    }

    public virtual void Enable() { }

    public virtual void Disable() { }

    public virtual void OnDragEnd(Gesture gesture) { }

    public virtual void OnDrag(Gesture gesture) { }

    public virtual void OnDragStart(Gesture gesture) { }

    private void Subscribe()
    {
        var gestures = gameObject.world.Gestures;
        m_onDragStart ??= OnDragStart;
        m_onDrag ??= OnDrag;
        m_onDragEnd ??= OnDragEnd;
        gestures.DragStart += m_onDragStart;
        gestures.Drag += m_onDrag;
        gestures.DragEnd += m_onDragEnd;
        m_subscribedTo = gestures;
        m_subscribedToDragEvents = true;
    }

    private void Unsubscribe()
    {
        var gestures = m_subscribedTo;
        if (gestures != null)
        {
            if (m_onDragStart != null) gestures.DragStart -= m_onDragStart;
            if (m_onDrag != null) gestures.Drag -= m_onDrag;
            if (m_onDragEnd != null) gestures.DragEnd -= m_onDragEnd;
        }
        m_subscribedTo = null;
        m_subscribedToDragEvents = false;
    }

    protected override void Update()
    {
        if (m_slowTimerLeft > 0f) m_slowTimerLeft = MathF.Max(0f, m_slowTimerLeft - Time.deltaTime);
    }

    // ---- the shared steps of a drag ----

    /// <summary>
    /// Whether the gesture is this piece's: its own object was picked (and, where asked, by the first finger). A
    /// piece back in its pool still hears the gesture it was taken back in; it keeps out of it.
    /// </summary>
    protected bool IsMine(Gesture gesture, bool firstFingerOnly = true) =>
        gesture.pickedObject == gameObject && (!firstFingerOnly || gesture.fingerIndex == 0) && gameObject.activeInHierarchy;

    /// <summary>The player's stock of this booster; 0 without a player.</summary>
    protected int Stock()
    {
        var p = PlayerManager.Instance?.playerProfile;
        return p != null && p.BoosterAmount.TryGetValue(boosterType, out var n) ? n : 0;
    }

    protected bool IsUnlimited()
    {
        var p = PlayerManager.Instance?.playerProfile;
        return p != null && p.UnlimitedBoosters.TryGetValue(boosterType, out var u) && u != 0;
    }

    /// <summary>Owned (or unlimited), unlocked, in play, not kept back by a booster lesson, and with no popup up.</summary>
    protected bool IsUsable(BoosterType unlockType)
    {
        if (Stock() <= 0 && !IsUnlimited()) return false;
        var controller = InGameManager.Instance;
        if (controller == null || !controller.IsBoosterUnlocked(unlockType) || !controller.IsInGame()) return false;
        if (!controller.IsBoosterAllowedInTutorial(boosterType)) return false;
        return !Safe(() => m_gameScreen?.IsOverlayActive() ?? false, true);
    }

    /// <summary>The drag has begun: slow rows (when asked), the skeleton instead of the picture, the next piece on the slot.</summary>
    protected void StartHolding(Gesture gesture, string idleAnimation, bool slowDown)
    {
        m_isDragged = true;
        if (slowDown)
        {
            m_slowTimerLeft = HoldSlowDown;
            InGameManager.Instance?.SlowTimer(HoldSlowDown);
        }
        m_dragDeltaPosition = gesture.GetTouchToWorldPoint(transform.position.Z) - transform.position;
        if (m_sprite != null) m_sprite.enabled = false;
        if (m_skeletonAnim != null)
        {
            m_skeletonAnim.gameObject.SetActive(true);
            m_skeletonAnim.PlayLooping(idleAnimation, null, false);
        }
        m_controller?.OnDragStarted(Stock() - 1);
    }

    /// <summary>The piece follows the finger, keeping where it was picked up.</summary>
    protected void FollowTouch(Gesture gesture) =>
        transform.position = gesture.GetTouchToWorldPoint(transform.position.Z) - m_dragDeltaPosition;

    /// <summary>Gives the row timer back what is left of this drag's slow-down.</summary>
    protected void GiveBackSlowTime()
    {
        if (m_slowTimerLeft <= 0f) return;
        InGameManager.Instance?.SlowTimer(-m_slowTimerLeft);
        m_slowTimerLeft = 0f;
    }

    /// <summary>Where the skeleton is; the piece aims with it.</summary>
    protected Vector3 AimPosition => m_skeletonAnim != null ? m_skeletonAnim.transform.position : transform.position;

    /// <summary>Back on the slot's place, skeleton away.</summary>
    protected void ResetOnSlot()
    {
        transform.localPosition = m_defaultPosition;
        m_skeletonAnim?.gameObject.SetActive(false);
    }

    /// <summary>Plays the explosion once; a piece without a skeleton still goes off and completes after its length.</summary>
    protected void PlayExplosion(string animation, string? eventName, Action<GameObject> complete, Action<GameObject>? onEvent)
    {
        if (m_skeletonAnim == null)
        {
            Invoke(() =>
            {
                onEvent?.Invoke(gameObject);
                complete(gameObject);
            }, m_animationDuration);
            return;
        }
        m_skeletonAnim.PlayOnce(animation, null, eventName, complete, onEvent, false);
    }

    protected void TakeBackUnspent() => m_controller?.OnAnimComplete(false, gameObject);

    protected void TakeBackUsed() => m_controller?.OnAnimComplete(true, gameObject);

    protected void ExplosionBegins() => m_controller?.OnDragEndedExplosionBegin(gameObject);

    /// <summary>One booster used: the stock drops (an unlimited one stays) and the use is counted.</summary>
    protected void Spend()
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile != null) player.ChangeBooster(-1, boosterType);
        InGameManager.Instance?.IncrementBoosterUsedAnalytics(boosterType);
    }

    protected static Numbloom.Game.Board.Board? LevelBoard => InGameManager.Instance?.m_board;

    /// <summary>A world point as a screen point, through the board's camera.</summary>
    protected Vector3 ScreenPoint(Vector3 world)
    {
        var camera = GameMgr.Instance?.topCamera ?? gameObject.world.Rendering.Cameras.FirstOrDefault(c => c.usedForPicking);
        return camera != null ? camera.WorldToScreenPoint(world) : world;
    }

    protected static void Sound(string name) => SoundManager.Instance?.Play(name);

    protected static void HeavyImpact() => VibrationManager.Instance?.TriggerHeavyImpact();

    protected static void MediumImpact() => VibrationManager.Instance?.TriggerMediumImpact();

    /// <summary>Calls the screen, logging (not passing on) what it throws.</summary>
    protected static T Safe<T>(Func<T> call, T fallback)
    {
        try { return call(); }
        catch (Exception e)
        {
            Debug.LogError($"A booster's call to the screen failed: {e.GetType().Name}: {e.Message}");
            return fallback;
        }
    }

    protected static void Safe(Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogError($"A booster's call to the screen failed: {e.GetType().Name}: {e.Message}"); }
    }
}

/*
 * Handles the drag of the time piece and slows the row timer wherever the piece is dropped, with
 * no target on the board to find. OnDragStart takes hold of a usable piece, OnDrag moves it, and
 * OnDragEnd asks the level controller for the slow-down, starts the explosion and spends one
 * booster. A piece that stops being usable on the way goes back unspent. When the explosion
 * completes, the piece returns to its default place and is handed back as used.
 */
using System.Numerics;
using Numbloom.Engine;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Game.Level.Boosters;

/// <summary>The time piece: dropped anywhere, it slows the row timer.</summary>
public sealed class BoosterTime : BoosterElement
{
    public const string IdleAnimation = "Anim_IdleSpall2";
    public const string CrashAnimation = "Anim_CrashSpall2";

    /// <summary>Seconds of slowed rows one time piece asks for (the level controller caps what it keeps).</summary>
    public const float SlowDown = 10f;

    private Action<GameObject>? m_onExplosionAnimCompleted;

    public override BoosterType boosterType => BoosterType.Time;

    protected override void OnCloned()
    {
        base.OnCloned();
        m_onExplosionAnimCompleted = null;
    }

    public override void Enable() => ResetOnSlot();

    public override void Disable() => m_skeletonAnim?.gameObject.SetActive(false);

    public override void OnDragStart(Gesture gesture)
    {
        if (!IsMine(gesture, firstFingerOnly: false)) return;
        if (!IsUsable(BoosterType.Time))
        {
            TakeBackUnspent();
            return;
        }
        // The false asks for no slow-down while the piece is held, so the drop has nothing to give
        // back.
        StartHolding(gesture, IdleAnimation, false);
    }

    public override void OnDrag(Gesture gesture)
    {
        if (!IsMine(gesture, firstFingerOnly: false)) return;
        if (!m_isDragged)
        {
            OnDragStart(gesture);
            return;
        }
        if (!IsUsable(BoosterType.Time))
        {
            TakeBackUnspent();
            return;
        }
        FollowTouch(gesture);
    }

    public override void OnDragEnd(Gesture gesture)
    {
        if (!IsMine(gesture, firstFingerOnly: false)) return;
        if (!m_isDragged)
        {
            TakeBackUnspent();
            return;
        }
        // Cleared before the check below, so the piece no longer counts as held whichever way the
        // drop ends.
        m_isDragged = false;
        if (!IsUsable(BoosterType.Time))
        {
            TakeBackUnspent();
            return;
        }
        FollowTouch(gesture);
        InGameManager.Instance?.SlowTimer(SlowDown);
        ExplosionBegins();
        m_onExplosionAnimCompleted ??= OnExplosionAnimCompleted;
        PlayExplosion(CrashAnimation, null, m_onExplosionAnimCompleted, null);
        HeavyImpact();
        Spend();
    }

    private void OnExplosionAnimCompleted(GameObject unused)
    {
        transform.localPosition = m_defaultPosition;
        TakeBackUsed();
    }
}

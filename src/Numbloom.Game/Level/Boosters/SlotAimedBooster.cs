using System.Numerics;
using Numbloom.Engine;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Game.Level.Boosters;

/// <summary>
/// A booster dropped on the slot nearest the finger (the bomb and the hammer): held, it shows its aim on the slot
/// with something on it within reach; dropped there, it goes off; dropped anywhere else, it goes back unspent.
/// </summary>
public abstract class SlotAimedBooster : BoosterElement
{
    private Action<GameObject>? m_onExplosionAnimCompleted;

    protected abstract string IdleAnimationName { get; }

    /// <summary>Shows or hides this booster's aim at a screen point.</summary>
    protected abstract void ShowAim(Vector3 screenPoint, bool show);

    /// <summary>The booster has been dropped on <paramref name="target"/>: its effect, explosion and sound.</summary>
    protected abstract void GoOff(Vector3 target, Action<GameObject> onExplosionAnimCompleted);

    protected override void OnCloned()
    {
        base.OnCloned();
        m_onExplosionAnimCompleted = null;
    }

    public override void Enable()
    {
        ResetOnSlot();
        m_slowTimerLeft = 0f;
    }

    public override void Disable() => m_skeletonAnim?.gameObject.SetActive(false);

    public override void OnDragStart(Gesture gesture)
    {
        if (!IsMine(gesture)) return;
        if (!IsUsable(boosterType))
        {
            TakeBackUnspent();
            return;
        }
        StartHolding(gesture, IdleAnimationName, true);
    }

    public override void OnDrag(Gesture gesture)
    {
        if (!IsMine(gesture)) return;
        if (!m_isDragged)
        {
            OnDragStart(gesture);
            return;
        }
        if (!IsUsable(boosterType))
        {
            HideAim();
            TakeBackUnspent();
            return;
        }
        FollowTouch(gesture);
        var target = Target();
        var screen = ScreenPoint(target ?? Vector3.Zero);
        Safe(() => ShowAim(screen, target != null));
    }

    public override void OnDragEnd(Gesture gesture)
    {
        if (!IsMine(gesture)) return;
        if (!m_isDragged)
        {
            TakeBackUnspent();
            return;
        }
        m_isDragged = false;
        if (!IsUsable(boosterType))
        {
            HideAim();
            TakeBackUnspent();
            return;
        }
        GiveBackSlowTime();
        FollowTouch(gesture);
        var target = Target();
        HideAim();
        if (target is not { } p)
        {
            ResetOnSlot();
            TakeBackUnspent();
            return;
        }
        transform.position = new Vector3(p.X, p.Y, transform.position.Z);
        m_onExplosionAnimCompleted ??= OnExplosionAnimCompleted;
        GoOff(p, m_onExplosionAnimCompleted);
        Spend();
    }

    protected virtual void OnExplosionAnimCompleted(GameObject unused)
    {
        HideAim();
        transform.localPosition = m_defaultPosition;
        TakeBackUsed();
    }

    /// <summary>The slot with something on it within reach, or none.</summary>
    private Vector3? Target()
    {
        var board = LevelBoard;
        if (board == null) return null;
        var p = board.GetClosestSlotWithElementToTouchPosition(AimPosition);
        return p == Vector3.Zero ? null : p;
    }

    private void HideAim() => Safe(() => ShowAim(Vector3.Zero, false));
}

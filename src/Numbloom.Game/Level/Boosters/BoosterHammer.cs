using System.Numerics;
using Numbloom.Engine;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Game.Level.Boosters;

/// <summary>The hammer: dropped on the slot nearest the finger, it smashes that one slot at the strike of its swing.</summary>
public sealed class BoosterHammer : BoosterElement
{
    public const string IdleAnimation = "Anim_IdleSpall3";
    public const string CrashAnimation = "Anim_CrashSpall3";
    public const string StrikeEvent = "event_DellTilet";

    private Action<GameObject>? m_onExplosionAnimCompleted;
    private Action<GameObject>? m_onStrike;

    public override BoosterType boosterType => BoosterType.Hammer;

    protected override void OnCloned()
    {
        base.OnCloned();
        m_onExplosionAnimCompleted = null;
        m_onStrike = null;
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
        if (!IsUsable(BoosterType.Hammer))
        {
            TakeBackUnspent();
            return;
        }
        StartHolding(gesture, IdleAnimation, true);
    }

    public override void OnDrag(Gesture gesture)
    {
        if (!IsMine(gesture)) return;
        if (!m_isDragged)
        {
            OnDragStart(gesture);
            return;
        }
        if (!IsUsable(BoosterType.Hammer))
        {
            HideAim();
            TakeBackUnspent();
            return;
        }
        FollowTouch(gesture);
        var target = Target();
        var screen = ScreenPoint(target ?? Vector3.Zero);
        Safe(() => m_gameScreen?.ShowBoosterHammer(screen, target != null));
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
        if (!IsUsable(BoosterType.Hammer))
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
        m_explositionPosition = p;
        ExplosionBegins();
        m_onExplosionAnimCompleted ??= OnExplosionAnimCompleted;
        m_onStrike ??= OnStrike;
        PlayExplosion(CrashAnimation, StrikeEvent, m_onExplosionAnimCompleted, m_onStrike);
        Spend();
    }

    private void OnStrike(GameObject unused)
    {
        LevelBoard?.ExplodeHammer(m_explositionPosition);
        MediumImpact();
        Sound("CrashBoosterHammer");
    }

    private void OnExplosionAnimCompleted(GameObject unused)
    {
        transform.localPosition = m_defaultPosition;
        TakeBackUsed();
    }

    private Vector3? Target()
    {
        var board = LevelBoard;
        if (board == null) return null;
        var p = board.GetClosestSlotWithElementToTouchPosition(AimPosition);
        return p == Vector3.Zero ? null : p;
    }

    private void HideAim() => Safe(() => m_gameScreen?.ShowBoosterHammer(Vector3.Zero, false));
}

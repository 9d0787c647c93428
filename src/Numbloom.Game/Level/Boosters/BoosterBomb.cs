using System.Collections;
using System.Numerics;
using Numbloom.Engine;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Game.Level.Boosters;

/// <summary>The bomb: dropped on the slot nearest the finger, it blasts the 3 × 3 square around it.</summary>
public sealed class BoosterBomb : BoosterElement
{
    public const string IdleAnimation = "Anim_IdleSpall2";
    public const string CrashAnimation = "Anim_CrashSpall2";

    /// <summary>Between the drop and the blast reaching the board.</summary>
    public const float BlastDelay = 0.2f;

    /// <summary>The dragged bomb and the end-of-level bombs blast 3 × 3; the bomb aim is sized for it.</summary>
    public static bool UseLargeBomb => true;

    private Action<GameObject>? m_onExplosionAnimCompleted;

    public override BoosterType boosterType => BoosterType.Bomb;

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
        if (!IsUsable(BoosterType.Bomb))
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
        if (!IsUsable(BoosterType.Bomb))
        {
            HideAim();
            TakeBackUnspent();
            return;
        }
        FollowTouch(gesture);
        var target = Target();
        var screen = ScreenPoint(target ?? Vector3.Zero);
        Safe(() => m_gameScreen?.ShowBoosterBomb(screen, target != null));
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
        if (!IsUsable(BoosterType.Bomb))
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
        StartCoroutine(Blast(p));
        ExplosionBegins();
        m_onExplosionAnimCompleted ??= OnExplosionAnimCompleted;
        PlayExplosion(CrashAnimation, null, m_onExplosionAnimCompleted, null);
        HeavyImpact();
        Sound("CrashBoosterBoomb");
        Spend();
    }

    private static IEnumerator Blast(Vector3 target)
    {
        yield return Wait.Seconds(BlastDelay);
        LevelBoard?.ExplodeLargeBomb(target);
    }

    private void OnExplosionAnimCompleted(GameObject unused)
    {
        HideAim();
        transform.localPosition = m_defaultPosition;
        TakeBackUsed();
    }

    /// <summary>The slot with something on it within reach of the bomb, or none.</summary>
    private Vector3? Target()
    {
        var board = LevelBoard;
        if (board == null) return null;
        var p = board.GetClosestSlotWithElementToTouchPosition(AimPosition);
        return p == Vector3.Zero ? null : p;
    }

    private void HideAim() => Safe(() => m_gameScreen?.ShowBoosterBomb(Vector3.Zero, false));
}

/*
 * Runs the drag of a line booster and the sweep that follows a drop on a row. The drag handlers
 * take hold of the piece, light up the row under it and, on a drop over a row that has slots, sort
 * those slots into three distance groups. From then on Update works through the groups on a clock
 * while the explosion plays; the two sides share m_slotsToExplodePerFrame and
 * m_isAnimationPlaying. When the explosion completes, the piece returns to its slot and goes back
 * to the controller as used.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using Slot = Numbloom.Game.Board.Slot;

namespace Numbloom.Game.Level.Boosters;

/// <summary>
/// The line: dropped on a row with something to hit, it sweeps that row from the middle outwards, the nearest
/// slots first.
/// </summary>
public sealed class BoosterHorizontalLine : BoosterElement
{
    public const string IdleAnimation = "anim_spall1_idle";
    public const string CrashAnimation = "anim_spall1";

    /// <summary>The row's slots by distance from the piece: within 1 unit, within 2, farther.</summary>
    public Dictionary<int, List<Slot>> m_slotsToExplodePerFrame = new(3);
    /// <summary>
    /// Lets Update run the sweep clock; while it is false, m_animationTimer is held at 0, so the
    /// next sweep starts from the beginning.
    /// </summary>
    public bool m_isAnimationPlaying;

    private Action<GameObject>? m_onExplosionAnimCompleted;

    public override BoosterType boosterType => BoosterType.HorizontalLine;

    protected override void OnCloned()
    {
        base.OnCloned();
        // The cached delegate is bound to the piece that created it, so a copy has to make its
        // own.
        m_onExplosionAnimCompleted = null;
        // Each copy sweeps its own row.
        m_slotsToExplodePerFrame = new Dictionary<int, List<Slot>>(3);
    }

    public override void Enable()
    {
        ResetOnSlot();
        m_slowTimerLeft = 0f;
        m_isAnimationPlaying = false;
    }

    public override void Disable()
    {
        m_skeletonAnim?.gameObject.SetActive(false);
        m_isAnimationPlaying = false;
    }

    public override void OnDragStart(Gesture gesture)
    {
        if (!IsMine(gesture)) return;
        // The line is unlocked with its tutorial; the level controller reads None as the line.
        if (!IsUsable(BoosterType.None))
        {
            TakeBackUnspent();
            return;
        }
        StartHolding(gesture, IdleAnimation, true);
    }

    public override void OnDrag(Gesture gesture)
    {
        if (!IsMine(gesture, firstFingerOnly: false)) return;
        if (!m_isDragged)
        {
            OnDragStart(gesture);
            return;
        }
        if (!IsUsable(BoosterType.None))
        {
            ShowRow(-1);
            TakeBackUnspent();
            return;
        }
        FollowTouch(gesture);
        ShowRow(LevelBoard?.GetHorizontalLineForPosition(AimPosition, false) ?? -1);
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
        if (!IsUsable(BoosterType.None))
        {
            ShowRow(-1);
            TakeBackUnspent();
            return;
        }
        // A piece held for 0.5 s has 1.5 s of its 2 s slow-down left, so SlowTimer gets -1.5.
        GiveBackSlowTime();
        FollowTouch(gesture);
        var board = LevelBoard;
        var row = board?.GetHorizontalLineForPosition(AimPosition, true) ?? -1;
        var slots = row >= 0 ? board!.GetHorizontalLineSlots(row) : null;
        ShowRow(-1);
        if (board == null || slots == null || slots.Count == 0)
        {
            ResetOnSlot();
            TakeBackUnspent();
            return;
        }

        // The piece moves to x = 0 at the row's height before the distances are measured, so the
        // groups spread from the middle and not from the finger.
        transform.position = new Vector3(0f, board.GetHorozintalLineHeight(row), transform.position.Z);
        var here = transform.position;
        m_slotsToExplodePerFrame = new Dictionary<int, List<Slot>>(3);
        foreach (var slot in slots)
        {
            var d = (slot.transform.position - here).Length();
            // Both limits are inclusive: a slot 1 unit away joins group 0, one at 1.5 joins group
            // 1 and one at 2.5 joins group 2.
            var group = d <= 1f ? 0 : d <= 2f ? 1 : 2;
            if (!m_slotsToExplodePerFrame.TryGetValue(group, out var list))
            {
                list = new List<Slot>(2);
                m_slotsToExplodePerFrame[group] = list;
            }
            list.Add(slot);
        }
        m_isAnimationPlaying = true;
        ExplosionBegins();
        m_skeletonAnim?.Cleanup();
        m_onExplosionAnimCompleted ??= OnExplosionAnimCompleted;
        PlayExplosion(CrashAnimation, null, m_onExplosionAnimCompleted, null);
        HeavyImpact();
        Sound("CrashBoosterRocket");
        Spend();
    }

    protected override void Update()
    {
        base.Update();
        if (!m_isAnimationPlaying)
        {
            m_animationTimer = 0f;
            return;
        }
        m_animationTimer += Time.deltaTime;
        // With the default 0.6 s, d is 0.2, so groups 0, 1 and 2 fall due at 0.1 s, 0.2 s and 0.3
        // s.
        var d = m_animationDuration / 3f;
        // One group a frame, the outermost that is due first, so the sweep runs from the middle outwards.
        if (m_animationTimer >= 1.5f * d && Explode(2)) return;
        if (m_animationTimer >= d && Explode(1)) return;
        if (m_animationTimer >= 0.5f * d) Explode(0);
    }

    private bool Explode(int group)
    {
        // Removing the group makes it go off only once; the false for a group that is gone or was
        // never filled lets Update try the next one in.
        if (!m_slotsToExplodePerFrame.Remove(group, out var slots)) return false;
        var board = LevelBoard;
        foreach (var slot in slots) board?.ExplodeEntityByLineBooster(slot);
        return true;
    }

    private void OnExplosionAnimCompleted(GameObject unused)
    {
        m_isAnimationPlaying = false;
        ResetOnSlot();
        TakeBackUsed();
    }

    private void ShowRow(int row) => Safe(() => m_gameScreen?.ShowBoosterLineHorizontal(row));
}

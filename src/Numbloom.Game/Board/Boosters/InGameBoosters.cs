using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Board;

/// <summary>
/// A booster a broken box released onto the board: it waits a moment, goes off by itself through the board's
/// explosions, and reports back once its crash animation has ended.
/// </summary>
public class InGameBoosterBase : Component
{
    public PlayerProfile.BoosterType BoosterType;
    public float m_delay = 0.5f;
    public float m_timer;
    public SkeletonAnimationController? m_skeletonAnim;
    public bool m_explosionStarted;
    public Action<InGameBoosterBase>? onComplete;

    protected Action<GameObject>? m_onCrashComplete;

    protected override void OnCloned() => m_onCrashComplete = null;

    public virtual void Show(Action<InGameBoosterBase>? onComplete) { }

    public virtual void Explode() { }

    /// <summary>Shared start of a show: keep the action, wake the drawing, loop its idle.</summary>
    protected void ShowWith(Action<InGameBoosterBase>? complete, string idleAnimation)
    {
        onComplete = complete;
        m_skeletonAnim?.gameObject.SetActive(true);
        m_skeletonAnim?.PlayLooping(idleAnimation, null, false);
        m_timer = 0f;
        m_explosionStarted = false;
    }

    protected override void Update()
    {
        m_timer += Time.deltaTime;
        if (m_explosionStarted || m_timer < m_delay) return;
        m_explosionStarted = true;
        Explode();
    }

    protected void Complete()
    {
        var cb = onComplete;
        onComplete = null;
        cb?.Invoke(this);
    }

    protected Action<GameObject> CrashComplete => m_onCrashComplete ??= _ => Complete();

    /// <summary>The board the level is played on.</summary>
    protected static Board? LevelBoard => InGameManager.Instance?.m_board;

    protected Vector3 WorldPosition => transform.position;

    protected static void Sound(string name) => SoundManager.Instance?.Play(name);

    protected void Haptic(bool heavy)
    {
        // Through the vibration manager, so the player's vibration switch is honoured.
        var vibration = Numbloom.Game.Core.Sound.VibrationManager.Instance;
        if (heavy) vibration?.TriggerHeavyImpact();
        else vibration?.TriggerMediumImpact();
    }
}

/// <summary>Blasts the 3 × 3 square around the nearest slot with something on it.</summary>
public sealed class InGameBoosterBomb : InGameBoosterBase
{
    /// <summary>Between going off and the blast reaching the board.</summary>
    public const float BlastDelay = 0.2f;

    public override void Show(Action<InGameBoosterBase>? onComplete) => ShowWith(onComplete, "Anim_IdleSpall2");

    public override void Explode()
    {
        var p = WorldPosition;
        StartCoroutine(Blast(p));
        m_skeletonAnim?.PlayOnce("Anim_CrashSpall2", null, null, CrashComplete, null, false);
        Haptic(true);
        Sound("CrashBoosterBoomb");
    }

    private static System.Collections.IEnumerator Blast(Vector3 p)
    {
        yield return Wait.Seconds(BlastDelay);
        LevelBoard?.ExplodeLargeBomb(p);
    }
}

/// <summary>Strikes the one nearest slot with something on it, at the strike in its animation.</summary>
public sealed class InGameBoosterHammer : InGameBoosterBase
{
    public const string StrikeEvent = "event_DellTilet";

    private Action<GameObject>? m_onStrike;

    protected override void OnCloned()
    {
        base.OnCloned();
        m_onStrike = null;
    }

    public override void Show(Action<InGameBoosterBase>? onComplete) => ShowWith(onComplete, "Anim_IdleSpall3");

    public override void Explode()
    {
        m_onStrike ??= _ =>
        {
            LevelBoard?.ExplodeHammer(WorldPosition);
            Haptic(false);
            Sound("CrashBoosterHammer");
        };
        m_skeletonAnim?.PlayOnce("Anim_CrashSpall3", null, StrikeEvent, CrashComplete, m_onStrike, false);
    }
}

/// <summary>Sweeps its row outwards from where it stands, nearest slots first.</summary>
public sealed class InGameBoosterHorizontal : InGameBoosterBase
{
    public float m_animationDuration = 0.6f;
    public float m_animationTimer;
    public bool m_isAnimationPlaying;
    public Dictionary<int, List<Slot>> m_slotsToExplodePerFrame = new(6);

    private Action<GameObject>? m_onSweepComplete;

    protected override void OnCloned()
    {
        base.OnCloned();
        m_onSweepComplete = null;
        m_slotsToExplodePerFrame = new Dictionary<int, List<Slot>>(6);
    }

    public override void Show(Action<InGameBoosterBase>? onComplete)
    {
        ShowWith(onComplete, "anim_spall1_idle");
        m_isAnimationPlaying = false;
        m_slotsToExplodePerFrame.Clear();
        m_animationTimer = 0f;
    }

    public override void Explode()
    {
        var board = LevelBoard;
        var p = WorldPosition;
        m_slotsToExplodePerFrame = new Dictionary<int, List<Slot>>(6);
        if (board != null)
        {
            // Off the board there is no row: the line still plays and completes, hitting nothing.
            var row = board.GetHorizontalLineForPosition(p, true);
            var slots = row >= 0 ? board.GetHorizontalLineSlots(row) : null;
            if (slots != null)
                foreach (var s in slots)
                {
                    var d = Vector3.Distance(s.transform.position, p);
                    var group = d <= 1f ? 0 : d <= 2f ? 1 : 2;
                    if (!m_slotsToExplodePerFrame.TryGetValue(group, out var list))
                    {
                        list = new List<Slot>(2);
                        m_slotsToExplodePerFrame[group] = list;
                    }
                    list.Add(s);
                }
        }
        m_isAnimationPlaying = true;
        m_skeletonAnim?.Cleanup();
        m_onSweepComplete ??= _ =>
        {
            m_isAnimationPlaying = false;
            m_skeletonAnim?.gameObject.SetActive(false);
            Complete();
        };
        m_skeletonAnim?.PlayOnce("anim_spall1", null, null, m_onSweepComplete, null, false);
        Haptic(true);
        Sound("CrashBoosterRocket");
    }

    protected override void Update()
    {
        // The sweep runs from the very frame the line goes off.
        base.Update();
        if (!m_isAnimationPlaying) return;
        m_animationTimer += Time.deltaTime;
        var t = m_animationDuration / 3f;
        if (m_animationTimer >= 1.5f * t && HitGroup(2)) return;
        if (m_animationTimer >= t && HitGroup(1)) return;
        if (m_animationTimer >= 0.5f * t) HitGroup(0);
    }

    private bool HitGroup(int group)
    {
        if (!m_slotsToExplodePerFrame.TryGetValue(group, out var list)) return false;
        var board = LevelBoard;
        foreach (var s in list) board?.ExplodeEntityByLineBooster(s);
        list.Clear();
        m_slotsToExplodePerFrame.Remove(group);
        return true;
    }
}

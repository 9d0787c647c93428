/*
 * Runs the presentation of a crate that flies in from a given world position, as a state machine
 * on the shared base class. Play stores the crate, works out a four-point curve and enters
 * LootBoxFly. The state timer, which restarts on each state change, drives the flight and the open
 * timeout, while the pointer and the animation controller's callbacks drive the rest. Bounce and
 * Open check the state first, because a callback can arrive after the state has moved on.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Meta.Crates;

/// <summary>
/// Opens a crate that first flies in along a curve from where it was shown (a room's prize box), then bounces,
/// bursts and shows its prizes like the other presenter.
/// </summary>
public sealed class LootCrateOpenAnimatorV2 : LootCrateOpenAnimatorBase
{
    /// <summary>
    /// The numbers must match the base class's state constants, which its shared methods use to
    /// enter WaitForTap and Done.
    /// </summary>
    public enum State { Initial = 0, LootBoxFly = 1, LootBoxJump = 2, LootBoxOpen = 3, PrizeAppear = 4, WaitForTap = 5, Done = 6 }

    /// <summary>The seconds after which the box opens even without its "vfx_splash" event.</summary>
    public const float OpenTimeout = 1f;

    /// <summary>How far the curve swings out to the side and above the end point.</summary>
    public const float CurveReach = 700f;

    public SkeletonUIAnimationController? m_lootBoxAnim;
    public SkeletonUIAnimationController? m_backgroundAnim;
    public Transform? m_flyEndLocator;
    public float m_flyDuration = 1f;
    public GameObject? m_flyParticle;
    public Vector3 m_flyStartScale = Vector3.One;
    public Vector3[] m_bezierPositions = new Vector3[4];

    /// <summary>
    /// Set by the first call to Open, which either the animation event or the timeout can make, so
    /// the prizes are revealed once per opening.
    /// </summary>
    private bool m_opened;

    public State state => (State)m_stateIndex;

    protected override void Awake()
    {
        base.Awake();
        m_flyParticle?.SetActive(false);
    }

    /// <summary>Shows <paramref name="lootCrate"/> flying in from <paramref name="startPosition"/> (world) at <paramref name="startScale"/>.</summary>
    public void Play(LootCrate lootCrate, string? adAnalyticsId, Vector3 startPosition, Vector3 startScale, Action<Prize[], Vector2[]>? onDone)
    {
        Prepare(lootCrate, adAnalyticsId, onDone);
        if (m_lootBoxAnim != null)
        {
            var box = m_lootBoxAnim.transform;
            // The world position must be set before localPosition is read below: that read turns
            // the start into the parent's space, where the curve runs.
            box.position = startPosition;
            m_flyStartScale = startScale;
            box.localScale = startScale;
            var p0 = box.localPosition;
            // Without a locator the flight ends at the parent's origin.
            var p3 = m_flyEndLocator?.localPosition ?? Vector3.Zero;
            m_bezierPositions = BezierControlPoints(p0, p3, gameObject.world.Random.Range(0, 2));
        }
        SetState(State.LootBoxFly);
    }

    /// <summary>The flight's four points: out to one side (0 right, 1 left) half-way up, then down onto the end from above.</summary>
    public static Vector3[] BezierControlPoints(Vector3 p0, Vector3 p3, int side)
    {
        // The swing is measured from the end's X, not the start's. From (0, -600) to (0, -80) with
        // side 0, this point is (700, -340) and the next is (0, 620). Any side other than 0 goes
        // left.
        var p1 = new Vector3(side == 0 ? p3.X + CurveReach : p3.X - CurveReach, (p3.Y - p0.Y) * 0.5f + p0.Y, p0.Z);
        var p2 = new Vector3(p3.X, p3.Y + CurveReach, p3.Z);
        return new[] { p0, p1, p2, p3 };
    }

    public void SetState(State state) => SetStateIndex((int)state);

    protected override void OnEnterState(int state)
    {
        switch ((State)state)
        {
            case State.Initial:
                gameObject.SetActive(false);
                break;
            case State.LootBoxFly:
                // Comes first because it also switches the presenter's object on.
                PrepareTiles();
                m_flyParticle?.SetActive(true);
                m_lootBoxAnim?.IdleOnEndFrame(m_jumpAnim, m_skin, true);
                ResetStage();
                break;
            case State.LootBoxJump:
                m_flyParticle?.SetActive(false);
                // The first jump starts without a sound; Bounce plays one with each repeat.
                m_lootBoxAnim?.PlayOnce(m_jumpAnim, m_skin, null, Bounce, null, true);
                m_lootBoxTapToContinueText?.SetActive(true);
                break;
            case State.LootBoxOpen:
                // Cleared before the animation starts, or Open would refuse its callback when the
                // presenter is played again.
                m_opened = false;
                PlaySound("CrashGiftBox");
                m_lootBoxAnim?.Stop(m_skin);
                m_lootBoxAnim?.PlayOnce(m_openAnim, m_skin, "vfx_splash", null, _ => Open(), true);
                m_lootBoxTapToContinueText?.SetActive(false);
                break;
            case State.PrizeAppear:
                // This call goes on into WaitForTap by itself, so no other code has to leave
                // PrizeAppear.
                RevealPrizes();
                break;
            case State.WaitForTap:
                EnterWaitForTap();
                break;
            case State.Done:
                Finish();
                break;
        }
    }

    /// <summary>
    /// Restarts the jump with itself as the callback, which keeps the box bouncing. The chain ends
    /// at the first call made after the press has changed the state.
    /// </summary>
    private void Bounce()
    {
        if (m_stateIndex != (int)State.LootBoxJump) return;
        PlaySound("BounceGiftBox");
        m_lootBoxAnim?.PlayOnce(m_jumpAnim, m_skin, null, Bounce, null, true);
    }

    private void Open()
    {
        if (m_opened || m_stateIndex != (int)State.LootBoxOpen) return;
        m_opened = true;
        SetState(State.PrizeAppear);
    }

    protected override void OnUpdateState(int state, float dt)
    {
        switch ((State)state)
        {
            case State.LootBoxFly:
                if (m_lootBoxAnim != null)
                {
                    var box = m_lootBoxAnim.transform;
                    // The clamp lands the box exactly on the end point: with a duration of 1 and a
                    // timer at 1.02, t is 1.
                    var t = Math.Min(m_timer, m_flyDuration);
                    var b = m_bezierPositions;
                    box.localPosition = VellEasing.EaseVector3CubicBezier(b[0], b[1], b[2], b[3], t, m_flyDuration, VellEasingType.LINEAR);
                    // Position runs evenly along the curve, but the cubic ease-in keeps the size
                    // near its start for longer: halfway through, only 0.125 of the change is
                    // done.
                    box.localScale = VellEasing.EaseVector3(m_flyStartScale, Vector3.One, t, m_flyDuration, VellEasingType.IN_CUBIC);
                }
                // Outside the null check, so a presenter without a box still moves on when the
                // time is up.
                if (m_timer >= m_flyDuration) SetState(State.LootBoxJump);
                break;
            case State.LootBoxJump:
                if (PressedToOpen()) SetState(State.LootBoxOpen);
                break;
            case State.LootBoxOpen:
                if (m_timer >= OpenTimeout) Open();
                break;
            case State.WaitForTap:
                UpdateWaitForTap(dt);
                break;
        }
    }

    protected override void PlayBackground()
    {
        if (m_backgroundAnim == null) return;
        m_backgroundAnim.PlayLooping("animation", null, true);
        // HideBackground shrinks the light to zero, so its scale has to be set again for it to
        // show.
        m_backgroundAnim.transform.localScale = Vector3.One * 2;
    }

    protected override Transform? BoxTransform => m_lootBoxAnim?.transform;

    protected override Transform? BackgroundTransform => m_backgroundAnim?.transform;
}

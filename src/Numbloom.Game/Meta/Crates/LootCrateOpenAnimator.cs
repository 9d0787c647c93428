/*
 * Runs the presentation of a crate whose box drops in place, as a state machine on the shared base
 * class. Play stores the crate and enters LootBoxEmerge; after that the box animation's callbacks,
 * the pointer polled each frame and the base class's helpers move the state on. Entry work sits in
 * OnEnterState and waiting in OnUpdateState. The callbacks check the state, the animation's name
 * or a listening flag before acting, so one that arrives late is passed over.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Meta.Crates;

/// <summary>
/// Opens a crate where it stands: the box drops in, bounces until the player presses, bursts and shows one tile
/// per prize; a tap hands the prizes back. Used by the lobby and the flower screen.
/// </summary>
public sealed class LootCrateOpenAnimator : LootCrateOpenAnimatorBase
{
    /// <summary>
    /// The numbers must match the base class's state constants, because RevealPrizes and
    /// UpdateWaitForTap move on by those: 5 has to be WaitForTap and 6 Done.
    /// </summary>
    public enum State { Initial = 0, LootBoxEmerge = 1, LootBoxJump = 2, LootBoxOpen = 3, PrizeAppear = 4, WaitForTap = 5, Done = 6 }

    /// <summary>The box's skeleton and the light behind the prizes.</summary>
    public SkeletonGraphic? m_lootBoxAnim;
    public SkeletonGraphic? m_backgroundAnim;
    public string m_emergeAnim = "Anim_Emerge";

    private Skeleton? m_lootBoxSkeleton;
    private AnimationState? m_lootBoxState;
    private Skeleton? m_backgroundSkeleton;
    private AnimationState? m_backgroundState;
    private bool m_listeningToJump;
    private bool m_listeningToOpen;

    public State state => (State)m_stateIndex;

    /// <summary>
    /// Subscribes the callbacks only when the animation state is first fetched. A replay gets the
    /// stored state back, so no second subscription makes each callback fire twice. Null when there
    /// is no box.
    /// </summary>
    private AnimationState? BoxState()
    {
        if (m_lootBoxAnim == null) return null;
        m_lootBoxSkeleton ??= m_lootBoxAnim.Skeleton;
        if (m_lootBoxState == null)
        {
            m_lootBoxState = m_lootBoxAnim.AnimationState;
            m_lootBoxState.Complete += OnBoxComplete;
            m_lootBoxState.Event += OnBoxEvent;
        }
        return m_lootBoxState;
    }

    /// <summary>Shows <paramref name="lootCrate"/>; a non-empty <paramref name="adAnalyticsId"/> offers the doubling advert.</summary>
    public void Play(LootCrate lootCrate, string? adAnalyticsId, Action<Prize[], Vector2[]>? onDone)
    {
        // Prepare has to come first: entering LootBoxEmerge makes one tile per prize of the crate
        // it stores.
        Prepare(lootCrate, adAnalyticsId, onDone);
        SetState(State.LootBoxEmerge);
    }

    public void SetState(State state) => SetStateIndex((int)state);

    protected override void OnEnterState(int state)
    {
        switch ((State)state)
        {
            case State.Initial:
                gameObject.SetActive(false);
                break;
            case State.LootBoxEmerge:
                PrepareTiles();
                var box = BoxState();
                if (box != null)
                {
                    if (!string.IsNullOrEmpty(m_skin)) m_lootBoxSkeleton!.SetSkin(m_skin);
                    // The presenter can be played again, so track 0 is emptied and the setup pose
                    // undoes the end of the last open animation before the emerge starts.
                    box.ClearListenerNotifications();
                    box.ClearTrack(0);
                    m_lootBoxSkeleton!.SetToSetupPose();
                    m_listeningToJump = false;
                    m_listeningToOpen = false;
                    box.SetAnimation(0, m_emergeAnim, false);
                    // A zero step puts the first emerge pose on without moving time, before
                    // OnUpdateState scales the box into view.
                    m_lootBoxAnim!.Update(0f);
                }
                PlaySound("FallGiftBox");
                ResetStage();
                break;
            case State.LootBoxJump:
                m_listeningToJump = true;
                StartJump();
                m_lootBoxTapToContinueText?.SetActive(true);
                break;
            case State.LootBoxOpen:
                m_listeningToJump = false;
                m_listeningToOpen = true;
                if (BoxState() is { } open)
                {
                    m_lootBoxSkeleton!.SetToSetupPose();
                    open.SetAnimation(0, m_openAnim, false);
                }
                PlaySound("CrashGiftBox");
                m_lootBoxTapToContinueText?.SetActive(false);
                break;
            case State.PrizeAppear:
                m_listeningToOpen = false;
                // RevealPrizes enters WaitForTap itself, so the state is already past PrizeAppear
                // when this call returns.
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
    /// The jump is not looped on the track; OnBoxComplete calls this again as each one ends, so the
    /// pose reset and the sound come with the repeat.
    /// </summary>
    private void StartJump()
    {
        if (BoxState() is not { } box) return;
        m_lootBoxSkeleton!.SetToSetupPose();
        box.SetAnimation(0, m_jumpAnim, false);
        PlaySound("BounceGiftBox");
    }

    private void OnBoxComplete(TrackEntry entry)
    {
        if (m_stateIndex == (int)State.LootBoxEmerge && entry.Animation.Name == m_emergeAnim) SetState(State.LootBoxJump);
        else if (m_listeningToJump && m_stateIndex == (int)State.LootBoxJump && entry.Animation.Name == m_jumpAnim) StartJump();
        // An open animation without events still opens the box when it ends.
        else if (m_listeningToOpen && m_stateIndex == (int)State.LootBoxOpen && entry.Animation.Name == m_openAnim) SetState(State.PrizeAppear);
    }

    /// <summary>
    /// An event of the open animation bursts the box whatever its name. The first one leaves
    /// LootBoxOpen and clears the flag, so later events and the animation's end do nothing more.
    /// </summary>
    private void OnBoxEvent(TrackEntry entry, SkelEvent e)
    {
        if (m_listeningToJump && e.Data.Name == "NextAnimBox") PlaySound("BounceGiftBox");
        else if (m_listeningToOpen && m_stateIndex == (int)State.LootBoxOpen && entry.Animation.Name == m_openAnim) SetState(State.PrizeAppear);
    }

    protected override void OnUpdateState(int state, float dt)
    {
        switch ((State)state)
        {
            // RevealPrizes shrinks the box as well, so this test also brings it back on a replay.
            case State.LootBoxEmerge:
                // The box was shrunk to nothing when the presenter was made; it shows once its first pose is on.
                if (m_lootBoxAnim != null && m_lootBoxAnim.transform.localScale.X == 0) m_lootBoxAnim.transform.localScale = Vector3.One;
                break;
            case State.LootBoxJump:
                // A held press counts, so a finger already down when the jump begins opens the box
                // on the next update.
                if (PressedToOpen()) SetState(State.LootBoxOpen);
                break;
            case State.WaitForTap:
                UpdateWaitForTap(dt);
                break;
        }
    }

    protected override void PlayBackground()
    {
        if (m_backgroundAnim == null) return;
        m_backgroundSkeleton ??= m_backgroundAnim.Skeleton;
        m_backgroundState ??= m_backgroundAnim.AnimationState;
        m_backgroundSkeleton.SetToSetupPose();
        m_backgroundState.SetAnimation(0, "animation", true);
        m_backgroundAnim.transform.localScale = Vector3.One * 2;
    }

    protected override Transform? BoxTransform => m_lootBoxAnim?.transform;

    protected override Transform? BackgroundTransform => m_backgroundAnim?.transform;
}

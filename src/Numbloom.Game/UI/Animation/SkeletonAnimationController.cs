using Numbloom.Engine;
using Numbloom.Game.Core.Pools;

namespace Numbloom.Game.UI.Animation;

/// <summary>
/// Plays a world skeleton (board pieces, effects) in the few ways the game needs: once with a completion and an
/// awaited event, looping, or held on its first or last frame. At most one completion callback waits at a time.
/// </summary>
public sealed class SkeletonAnimationController : Component, IOneShotAnimation
{
    public SkeletonAnimation? m_anim;
    public Skeleton? m_animSkeleton;
    public AnimationState? m_animState;
    public Renderer? m_meshRenderer;

    public string? m_animationEventName;

    public Action<GameObject>? animationCompleteCallback;
    public Action<GameObject>? animationEventCallback;

    // Handlers are made once per controller: subscribing the same instance twice is what the guard relies on.
    private Action<TrackEntry>? m_onComplete;
    private Action<TrackEntry, SkelEvent>? m_onEvent;
    private bool m_completeSubscribed;
    private bool m_eventSubscribed;
    private Action? m_oneShotComplete;
    private Action<GameObject>? m_oneShotRelay;

    protected override void Awake()
    {
        if (Cache()) m_anim!.Update(0f);
    }

    protected override void OnCloned()
    {
        // A copy has its own skeleton: the template's state and subscriptions are not its own.
        m_animSkeleton = null;
        m_animState = null;
        m_completeSubscribed = false;
        m_eventSubscribed = false;
        animationCompleteCallback = null;
        animationEventCallback = null;
    }

    /// <summary>Plays <paramref name="animName"/> once; the callbacks get this controller's object.</summary>
    public void PlayOnce(string animName, string? skin, string? animationEventName, Action<GameObject>? onAnimationComplete,
        Action<GameObject>? onAnimationEvent, bool rebuildSlots)
    {
        animationCompleteCallback = onAnimationComplete;
        animationEventCallback = onAnimationEvent;
        m_animationEventName = animationEventName;
        if (!StartPlay(animName, skin, false, rebuildSlots)) return;
        m_anim!.Update(0f);
        Subscribe(ref m_completeSubscribed, true);
        if (!string.IsNullOrEmpty(m_animationEventName)) Subscribe(ref m_eventSubscribed, false);
    }

    /// <summary>For pooled effects: play once and say when done.</summary>
    void IOneShotAnimation.PlayOnce(string animationName, Action onComplete)
    {
        m_oneShotComplete = onComplete;
        m_oneShotRelay ??= _ =>
        {
            var cb = m_oneShotComplete;
            m_oneShotComplete = null;
            cb?.Invoke();
        };
        PlayOnce(animationName, null, null, m_oneShotRelay, null, false);
    }

    /// <summary>Loops <paramref name="animName"/>; a pending callback stays as it is.</summary>
    public void PlayLooping(string animName, string? skin, bool rebuildSlots)
    {
        if (!StartPlay(animName, skin, true, rebuildSlots)) return;
        m_anim!.Update(0f);
    }

    /// <summary>Shows the last frame of <paramref name="animName"/> and holds it.</summary>
    public void IdleOnEndFrame(string animName, string? skin, bool rebuildSlots)
    {
        animationCompleteCallback = null;
        animationEventCallback = null;
        if (!StartPlay(animName, skin, false, rebuildSlots)) return;
        m_anim!.Update(999f);
        m_anim.Enabled = false;
    }

    /// <summary>Shows the first frame of <paramref name="animName"/> and holds it.</summary>
    public void IdleOnStartFrame(string animName, string? skin, bool rebuildSlots)
    {
        animationCompleteCallback = null;
        animationEventCallback = null;
        if (!StartPlay(animName, skin, false, rebuildSlots)) return;
        m_anim!.Update(0f);
        m_anim.Enabled = false;
    }

    /// <summary>Whether the skeleton holds a frame (its animation does not advance).</summary>
    public bool IsHeld() => Cache() && !m_anim!.Enabled;

    /// <summary>The animation on track 0, or none.</summary>
    public string? GetCurrentAnimationName() => Cache() ? m_animState!.GetCurrent(0)?.Animation.Name : null;

    public void SetRenderOrder(int order)
    {
        Cache();
        if (m_meshRenderer != null) m_meshRenderer.sortingOrder = order;
    }

    /// <summary>Forgets the pending callbacks (before a pooled piece is reused or put away).</summary>
    public void Cleanup()
    {
        if (animationEventCallback != null) Unsubscribe(ref m_eventSubscribed, false);
        if (animationCompleteCallback != null) Unsubscribe(ref m_completeSubscribed, true);
        animationCompleteCallback = null;
        animationEventCallback = null;
    }

    private bool Cache()
    {
        m_anim ??= GetComponent<SkeletonAnimation>();
        if (m_anim == null)
        {
            Debug.LogError($"'{gameObject.name}' has no skeleton to animate.");
            return false;
        }
        m_meshRenderer ??= m_anim;
        if (m_animState == null)
        {
            if (!m_anim.valid) m_anim.Initialize(false);
            m_animSkeleton = m_anim.Skeleton;
            m_animState = m_anim.AnimationState;
            // Plays go through StartPlay, which keeps no entry, and the listeners ignore theirs.
            m_animState.ReuseEntries = true;
        }
        m_onComplete ??= OnAnimComplete;
        m_onEvent ??= OnAnimEvent;
        return true;
    }

    // The steps every play shares: wake the skeleton, empty track 0, skin and set-up pose, then the clip.
    private bool StartPlay(string animName, string? skin, bool loop, bool rebuildSlots)
    {
        if (!Cache()) return false;
        var wasRunning = m_anim!.Enabled;
        m_anim.Enabled = true;
        var state = m_animState!;
        var skeleton = m_animSkeleton!;
        state.ClearTrack(0);
        if (skin != null && skin != skeleton.Skin.Name)
        {
            skeleton.SetSkin(skin);
            skeleton.SetSlotsToSetupPose();
        }
        else if (rebuildSlots || wasRunning)
        {
            skeleton.SetSlotsToSetupPose();
        }
        skeleton.SetBonesToSetupPose();
        state.SetAnimation(0, animName, loop);
        state.ClearListenerNotifications();
        return true;
    }

    private void Subscribe(ref bool subscribed, bool complete)
    {
        if (subscribed || m_animState == null) return;
        subscribed = true;
        if (complete) m_animState.Complete += m_onComplete;
        else m_animState.Event += m_onEvent;
    }

    private void Unsubscribe(ref bool subscribed, bool complete)
    {
        if (!subscribed || m_animState == null) return;
        subscribed = false;
        if (complete) m_animState.Complete -= m_onComplete;
        else m_animState.Event -= m_onEvent;
    }

    private void OnAnimComplete(TrackEntry entry)
    {
        Unsubscribe(ref m_completeSubscribed, true);
        var cb = animationCompleteCallback;
        if (cb == null) return;
        animationCompleteCallback = null;
        cb(gameObject);
    }

    private void OnAnimEvent(TrackEntry entry, SkelEvent e)
    {
        var cb = animationEventCallback;
        if (cb == null || e.Data.Name != m_animationEventName) return;
        Unsubscribe(ref m_eventSubscribed, false);
        animationEventCallback = null;
        cb(gameObject);
    }
}

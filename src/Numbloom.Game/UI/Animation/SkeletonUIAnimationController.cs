/*
 * Drives one skeleton graphic through track 0. A play or idle first sets the shared state (plays
 * left, awaited event names, callbacks), then calls StartPlay, which relies on Cache for the
 * graphic and its state; plays that await something subscribe after that. Completions and events
 * come back through OnAnimComplete and OnAnimEvent, which also repeat counted plays. Holding a
 * frame means setting the graphic's Freeze, which StartPlay and Stop lift.
 */
using Numbloom.Engine;

namespace Numbloom.Game.UI.Animation;

/// <summary>
/// Plays a skeleton drawn in the user interface (the cat, crates, tabs, the clouds): once with one or several
/// awaited events, a counted number of times, looping, or held on a frame (by freezing the graphic).
/// </summary>
public sealed class SkeletonUIAnimationController : Component
{
    public SkeletonGraphic? m_anim;
    public RectTransform? rectTransform;
    public Skeleton? m_animSkeleton;
    public AnimationState? m_animState;

    /// <summary>
    /// Names still awaited; each one heard is removed, so a name listed twice must be heard twice.
    /// </summary>
    public List<string> m_animationEventNames = new(4);

    public Action? animationCompleteCallback;
    public Action<string>? animationEventCallback;

    /// <summary>
    /// Plays left, the current one included, while a counted loop runs; 0 for the other ways to
    /// play.
    /// </summary>
    public int m_remainingToLoop;

    private Action<TrackEntry>? m_onComplete;
    private Action<TrackEntry, SkelEvent>? m_onEvent;
    /// <summary>
    /// These flags keep each handler subscribed at most once, however many plays follow one
    /// another.
    /// </summary>
    private bool m_completeSubscribed;
    private bool m_eventSubscribed;

    protected override void OnCloned()
    {
        // A null state makes Cache read the copy's own; the flags must fall with it, or Subscribe
        // would take the new state as already listened to.
        m_animSkeleton = null;
        m_animState = null;
        m_completeSubscribed = false;
        m_eventSubscribed = false;
        animationCompleteCallback = null;
        animationEventCallback = null;
    }

    public void PlayOnce(string animName, string? skin, string? animationEventName, Action? onAnimationComplete,
        Action<string>? onAnimationEvent, bool rebuildSlots)
    {
        m_remainingToLoop = 0;
        animationCompleteCallback = onAnimationComplete;
        animationEventCallback = onAnimationEvent;
        m_animationEventNames.Clear();
        if (!string.IsNullOrEmpty(animationEventName)) m_animationEventNames.Add(animationEventName);
        PlayAwaiting(animName, skin, rebuildSlots);
    }

    /// <summary>
    /// The callback gets the name of each awaited event, in the order the clip raises them, not
    /// that of the array. Null or empty names are skipped.
    /// </summary>
    public void PlayOnceMultipleEvents(string animName, string? skin, string[]? animationEventNames, Action? onAnimationComplete,
        Action<string>? onAnimationEvent, bool rebuildSlots)
    {
        m_remainingToLoop = 0;
        animationCompleteCallback = onAnimationComplete;
        animationEventCallback = onAnimationEvent;
        m_animationEventNames.Clear();
        if (animationEventNames != null)
            foreach (var n in animationEventNames)
                if (!string.IsNullOrEmpty(n)) m_animationEventNames.Add(n);
        PlayAwaiting(animName, skin, rebuildSlots);
    }

    private void PlayAwaiting(string animName, string? skin, bool rebuildSlots)
    {
        if (!StartPlay(animName, skin, false, rebuildSlots)) return;
        // Subscribing has to follow StartPlay, because Subscribe does nothing until Cache has set
        // m_animState.
        Subscribe(ref m_completeSubscribed, true);
        if (m_animationEventNames.Count > 0) Subscribe(ref m_eventSubscribed, false);
        // Events at time 0 are heard by this first advance.
        m_anim!.Update(0f);
    }

    /// <summary>Plays <paramref name="animName"/> <paramref name="amount"/> times in a row (once for 0 or 1), then calls back.</summary>
    public void PlayLoopingTimes(string animName, string? skin, int amount, Action? onAnimationComplete, bool rebuildSlots)
    {
        animationCompleteCallback = onAnimationComplete;
        m_remainingToLoop = amount;
        // Started unlooped even for many plays: OnAnimComplete starts each repeat itself.
        if (!StartPlay(animName, skin, false, rebuildSlots)) return;
        Subscribe(ref m_completeSubscribed, true);
        m_anim!.Update(0f);
    }

    public void PlayLooping(string animName, string? skin, bool rebuildSlots)
    {
        m_remainingToLoop = 0;
        m_animationEventNames.Clear();
        if (!StartPlay(animName, skin, true, rebuildSlots)) return;
        m_anim!.Update(0f);
    }

    public void IdleOnEndFrame(string animName, string? skin, bool rebuildSlots)
    {
        // Cleared before the long advance below: a listener left by an earlier play may hear this
        // clip complete, and must find no repeat to start and no callback to call.
        m_remainingToLoop = 0;
        m_animationEventNames.Clear();
        animationCompleteCallback = null;
        animationEventCallback = null;
        if (!StartPlay(animName, skin, false, rebuildSlots)) return;
        // An unlooped clip stays on its end once time has passed it, so one large step reaches the
        // last frame without knowing the clip's length.
        m_anim!.Update(100f);
        m_anim.Freeze = true;
    }

    public void IdleOnStartFrame(string animName, string? skin, bool rebuildSlots)
    {
        m_remainingToLoop = 0;
        m_animationEventNames.Clear();
        if (!Cache()) return;
        var current = m_animState!.GetCurrent(0);
        // Already frozen with this clip on track 0: the pose, skin and callbacks all stay as they
        // are.
        if (current != null && current.Animation.Name == animName && m_anim!.Freeze) return;
        animationCompleteCallback = null;
        animationEventCallback = null;
        if (!StartPlay(animName, skin, false, rebuildSlots)) return;
        m_anim!.Update(0f);
        m_anim.Freeze = true;
    }

    /// <summary>Sets the state's speed so that <paramref name="animationName"/> lasts <paramref name="duration"/> seconds.</summary>
    public void SetAnimationTimeScaleBasedOnDuration(float duration, string animationName)
    {
        if (!Cache()) return;
        var tracks = m_animState!.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry == null || entry.Animation.Name != animationName) continue;
            // A clip ending at 2 s with a duration of 0.5 gives a speed of 4. The speed belongs to
            // the whole state, so it affects the other tracks and later plays too. The clip must
            // already be on a track, and the duration must not be zero.
            m_animState.TimeScale = entry.AnimationEnd / duration;
        }
    }

    public void ChangeSkin(string skin)
    {
        if (!Cache()) return;
        if (m_animSkeleton!.Skin.Name != skin) m_animSkeleton.SetSkin(skin);
    }

    /// <summary>Forgets both callbacks; the animation and its subscriptions go on.</summary>
    public void RemoveCallbacks()
    {
        animationCompleteCallback = null;
        animationEventCallback = null;
    }

    public string? GetCurrentAnimationName()
    {
        if (!Cache()) return null;
        return m_animState!.GetCurrent(0)?.Animation.Name;
    }

    public bool IsFrozen() => Cache() && m_anim!.Freeze;

    /// <summary>
    /// Leaves track 0 empty and the skeleton unfrozen in its set-up pose. Subscriptions remain, but
    /// with names and callbacks gone they have nothing to report.
    /// </summary>
    public void Stop(string? skin)
    {
        m_remainingToLoop = 0;
        if (!Cache()) return;
        m_anim!.Freeze = false;
        animationCompleteCallback = null;
        animationEventCallback = null;
        m_animationEventNames.Clear();
        m_animState!.ClearTrack(0);
        m_animSkeleton!.SetSlotsToSetupPose();
        if (skin != null) m_animSkeleton.SetSkin(skin);
        m_animSkeleton.SetBonesToSetupPose();
    }

    /// <summary>
    /// Fails only when no graphic can be found; a missing rectangle is logged and does not stop the
    /// play.
    /// </summary>
    private bool Cache()
    {
        if (rectTransform == null)
        {
            Debug.LogError($"'{gameObject.name}': the skeleton's rectangle was not set; taking the object's own.");
            rectTransform = transform as RectTransform;
        }
        if (m_anim == null)
        {
            Debug.LogError($"'{gameObject.name}': the skeleton graphic was not set; taking the object's own.");
            m_anim = GetComponent<SkeletonGraphic>();
            if (m_anim == null) return false;
        }
        // State and skeleton are taken together, once; assigning another m_anim later does not
        // refresh them.
        if (m_animState == null)
        {
            if (!m_anim.valid) m_anim.Initialize(false);
            m_animSkeleton = m_anim.Skeleton;
            m_animState = m_anim.AnimationState;
            // No entry is kept past the call or listener that had it: idles that follow one another reuse them.
            m_animState.ReuseEntries = true;
        }
        m_onComplete ??= OnAnimComplete;
        m_onEvent ??= OnAnimEvent;
        return true;
    }

    private bool StartPlay(string animName, string? skin, bool loop, bool rebuildSlots)
    {
        if (!Cache()) return false;
        // Read before Freeze is lifted: a clip that was moving may have changed the slots, so they
        // are reset even when rebuildSlots is false. From a held frame with the same skin they are
        // kept.
        var wasRunning = !m_anim!.Freeze;
        m_anim.Freeze = false;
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
        // Drops notifications still queued from the switch, so a listener kept from an earlier
        // play does not hear them.
        state.ClearListenerNotifications();
        return true;
    }

    /// <summary>
    /// The flag passed must be the one that matches the complete argument, which picks the event to
    /// join.
    /// </summary>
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
        // With an amount of 3, completions see n = 3, 2 and 1: the first two start a repeat, the
        // third calls back. With 0 or 1 the first completion already ends it.
        var n = m_remainingToLoop;
        m_remainingToLoop = n - 1;
        if (n >= 2)
        {
            // The next play of a counted loop starts over from the set-up pose.
            var state = m_animState!;
            state.ClearTrack(0);
            m_animSkeleton!.SetBonesToSetupPose();
            m_animSkeleton.SetToSetupPose();
            state.SetAnimation(0, entry.Animation.Name, false);
            // Not listening during the zero advance keeps a completion raised there from being
            // counted as a play.
            Unsubscribe(ref m_completeSubscribed, true);
            state.ClearListenerNotifications();
            m_anim!.Update(0f);
            Subscribe(ref m_completeSubscribed, true);
            return;
        }
        Unsubscribe(ref m_completeSubscribed, true);
        var cb = animationCompleteCallback;
        if (cb == null) return;
        // Cleared before the call, so the callback can start a new play here without its own
        // callback being wiped afterwards.
        animationCompleteCallback = null;
        cb();
    }

    private void OnAnimEvent(TrackEntry entry, SkelEvent e)
    {
        var name = e.Data.Name;
        var index = m_animationEventNames.IndexOf(name);
        if (index < 0) return;
        // Awaiting a and b, hearing b first leaves a: the callback gets b and stays set. Hearing a
        // then empties the list, which ends the listening before the last call.
        m_animationEventNames.RemoveAt(index);
        var cb = animationEventCallback;
        if (m_animationEventNames.Count > 0)
        {
            cb?.Invoke(name);
            return;
        }
        Unsubscribe(ref m_eventSubscribed, false);
        if (cb == null) return;
        animationEventCallback = null;
        cb(name);
    }
}

namespace Numbloom.Engine;

/// <summary>
/// Plays animations of one skeleton on tracks (higher tracks pose over lower ones). <see cref="Update"/> moves
/// time on and queues what happened (events, completions); <see cref="Apply"/> poses the skeleton and then tells
/// the listeners, in order. A listener may start another animation from inside its call.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonData m_data;
    private readonly List<TrackEntry?> m_tracks = new();
    private Notification[] m_queue = new Notification[8];
    private int m_queueCount;
    private bool m_draining;
    private int m_drainIndex;
    private readonly List<TrackEntry> m_retired = new();
    private readonly Stack<TrackEntry> m_free = new();

    public AnimationState(SkeletonData data) => m_data = data;

    public SkeletonData Data => m_data;

    /// <summary>Multiplies every track's speed.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The entry of each track; a track without one holds none.</summary>
    public IReadOnlyList<TrackEntry?> Tracks => m_tracks;

    /// <summary>
    /// Lets the state reuse entries that have left its tracks, for an owner that keeps no entry past the call that
    /// returned it or the listener call that was given it (pooled pieces replay all the time).
    /// </summary>
    public bool ReuseEntries { get; set; }

    /// <summary>Raised when an entry reaches its end: once for a clip played once, at every loop end for a loop.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Raised when play passes a named event of the clip.</summary>
    public event Action<TrackEntry, SkelEvent>? Event;

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < m_tracks.Count ? m_tracks[trackIndex] : null;

    /// <summary>Empties a track; the pose it left stays until something else poses the skeleton.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < m_tracks.Count)
        {
            Retire(m_tracks[trackIndex]);
            m_tracks[trackIndex] = null;
        }
    }

    public void ClearTracks()
    {
        for (var i = 0; i < m_tracks.Count; i++)
        {
            Retire(m_tracks[i]);
            m_tracks[i] = null;
        }
    }

    /// <summary>
    /// Plays <paramref name="animationName"/> on a track from its start, replacing what the track played and
    /// what was queued after it. An unknown name is reported and a silent stand-in of
    /// <see cref="SkeletonData.StandInDuration"/> seconds plays under that name, so its completion still comes.
    /// </summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var entry = NewEntry(Math.Max(0, trackIndex), Resolve(animationName), loop);
        SetTrack(entry.TrackIndex, entry);
        return entry;
    }

    /// <summary>
    /// Queues an animation after the track's current one. It starts when the current entry has played
    /// <paramref name="delay"/> seconds; a delay of 0 or less counts back from the current entry's end (0: right
    /// after it). On an empty track it starts after <paramref name="delay"/> seconds.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        trackIndex = Math.Max(0, trackIndex);
        var entry = NewEntry(trackIndex, Resolve(animationName), loop);
        var last = GetCurrent(trackIndex);
        if (last == null)
        {
            entry.m_trackTime = -Math.Max(0f, delay);
            entry.Delay = Math.Max(0f, delay);
            SetTrack(trackIndex, entry);
            return entry;
        }
        while (last.Next != null) last = last.Next;
        entry.Delay = delay > 0f ? delay : Math.Max(0f, last.AnimationEnd + delay);
        last.Next = entry;
        return entry;
    }

    /// <summary>Drops events and completions queued but not yet told (a new play must not hear the old one's).</summary>
    public void ClearListenerNotifications()
    {
        m_queueCount = 0;
        if (m_draining) m_drainIndex = -1;
    }

    /// <summary>Moves every track on by <paramref name="delta"/> × <see cref="TimeScale"/> seconds and queues what happened.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0f) delta = 0f;
        delta *= TimeScale;
        for (var i = 0; i < m_tracks.Count; i++)
        {
            var entry = m_tracks[i];
            if (entry == null) continue;
            var d = delta * entry.TimeScale;
            if (d < 0f || !float.IsFinite(d)) d = 0f;
            Advance(entry, d);
            // Hand over to queued entries whose start time has come, carrying the time left over.
            while (entry.Next != null && entry.m_trackTime >= entry.Next.Delay && m_tracks[i] == entry)
            {
                var next = entry.Next;
                var over = entry.m_trackTime - next.Delay;
                entry.Next = null;
                m_tracks[i] = next;
                Retire(entry);
                next.m_trackTime = 0f;
                Advance(next, over * next.TimeScale);
                entry = next;
            }
        }
    }

    /// <summary>Poses the skeleton from every track, then tells the listeners what <see cref="Update"/> queued.</summary>
    public void Apply(Skeleton skeleton)
    {
        for (var i = 0; i < m_tracks.Count; i++)
        {
            var entry = m_tracks[i];
            if (entry == null || entry.m_trackTime < 0f) continue;
            var time = entry.AnimationTime;
            // A clip held on the frame it last posed, with nothing having moved a part since, would pose the same again.
            if (entry.m_posed == skeleton && BitConverter.SingleToInt32Bits(entry.m_posedTime) == BitConverter.SingleToInt32Bits(time)
                && entry.m_posedVersion == skeleton.m_poseVersion) continue;
            skeleton.Apply(entry.Animation, time);
            entry.m_posed = skeleton;
            entry.m_posedTime = time;
            entry.m_posedVersion = skeleton.m_poseVersion;
        }
        Drain();
    }

    private Animation Resolve(string? name)
    {
        var anim = m_data.FindAnimation(name);
        if (anim != null) return anim;
        var standIn = m_data.StandIn(name ?? "", out var created);
        if (created)
            Debug.LogError($"Skeleton '{m_data.Name}' has no animation '{name}'; a {SkeletonData.StandInDuration} s stand-in plays instead.");
        return standIn;
    }

    private void SetTrack(int index, TrackEntry entry)
    {
        while (m_tracks.Count <= index) m_tracks.Add(null);
        Retire(m_tracks[index]);
        m_tracks[index] = entry;
    }

    private TrackEntry NewEntry(int trackIndex, Animation animation, bool loop)
    {
        if (!ReuseEntries) return new TrackEntry(trackIndex, animation, loop);
        if (!m_draining && m_queueCount == 0) FreeRetired();
        if (m_free.TryPop(out var entry))
        {
            entry.m_free = false;
            entry.Reset(trackIndex, animation, loop);
            return entry;
        }
        return new TrackEntry(trackIndex, animation, loop);
    }

    /// <summary>An entry (and what was queued after it) left its track; reusable once nothing queued can name it.</summary>
    private void Retire(TrackEntry? entry)
    {
        if (!ReuseEntries) return;
        for (var e = entry; e != null; e = e.Next)
        {
            if (m_retired.Count > 64) return; // a bound, in case an owner retires faster than it plays
            m_retired.Add(e);
        }
    }

    private void FreeRetired()
    {
        foreach (var e in m_retired)
        {
            if (e.m_free || IsOnTrack(e)) continue;
            e.m_free = true;
            m_free.Push(e);
        }
        m_retired.Clear();
    }

    private bool IsOnTrack(TrackEntry e)
    {
        foreach (var t in m_tracks)
            for (var q = t; q != null; q = q.Next)
                if (q == e) return true;
        return false;
    }

    private void Advance(TrackEntry e, float d)
    {
        var last = e.m_trackTime;
        var now = last + d;
        e.m_trackTime = now;
        if (now < 0f) return;

        var end = e.AnimationEnd;
        if (!(end > 0f))
        {
            // A clip cut to nothing still completes once, on the first advance that moves time.
            if (d > 0f && !e.m_completed)
            {
                e.m_completed = true;
                Queue(e, null);
            }
            return;
        }

        if (!e.Loop)
        {
            var t = Math.Min(now, end);
            FireEvents(e, t);
            if (d > 0f && now >= end && !e.m_completed)
            {
                e.m_completed = true;
                Queue(e, null);
            }
            return;
        }

        var lastCycle = last <= 0f ? 0 : (long)(last / end);
        var nowCycle = (long)(now / end);
        if (d > 0f && nowCycle > lastCycle)
        {
            // Finish this cycle's events, complete once however many cycles a long step covers, then the new cycle's.
            FireEvents(e, end);
            Queue(e, null);
            e.m_eventCursor = -1f;
        }
        FireEvents(e, now - nowCycle * end);
    }

    /// <summary>Queues the events after the entry's cursor up to and including <paramref name="time"/>.</summary>
    private void FireEvents(TrackEntry e, float time)
    {
        var events = e.Animation.EventArray;
        for (var i = 0; i < events.Length; i++)
        {
            var t = events[i].Time;
            if (t > e.m_eventCursor && t <= time) Queue(e, events[i].Fired);
        }
        if (time > e.m_eventCursor) e.m_eventCursor = time;
    }

    private void Queue(TrackEntry entry, SkelEvent? ev)
    {
        if (m_queueCount == m_queue.Length) Array.Resize(ref m_queue, m_queue.Length * 2);
        m_queue[m_queueCount++] = new Notification(entry, ev);
    }

    private void Drain()
    {
        if (m_draining) return; // the outer dispatch picks up whatever a listener queues
        m_draining = true;
        try
        {
            for (m_drainIndex = 0; m_drainIndex < m_queueCount; m_drainIndex++)
            {
                var n = m_queue[m_drainIndex];
                m_queue[m_drainIndex] = default;
                try
                {
                    if (n.ev == null) Complete?.Invoke(n.entry);
                    else Event?.Invoke(n.entry, n.ev);
                }
                catch (Exception ex)
                {
                    Debug.LogError($"A listener of skeleton '{m_data.Name}' threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                }
            }
        }
        finally
        {
            m_queueCount = 0;
            m_draining = false;
            if (m_retired.Count > 0) FreeRetired();
        }
    }

    private readonly record struct Notification(TrackEntry entry, SkelEvent? ev);
}

/// <summary>One play of an animation on a track.</summary>
public sealed class TrackEntry
{
    internal float m_trackTime;
    internal float m_eventCursor = -1f;
    internal bool m_completed;
    internal bool m_free;
    // The skeleton this entry last posed, at which clip time, and that skeleton's pose count right after.
    internal Skeleton? m_posed;
    internal float m_posedTime;
    internal int m_posedVersion;

    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        Animation = animation;
        Reset(trackIndex, animation, loop);
    }

    internal void Reset(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        AnimationEnd = animation.Duration;
        m_trackTime = 0f;
        m_eventCursor = -1f;
        m_completed = false;
        m_posed = null;
        TimeScale = 1f;
        Delay = 0f;
        Next = null;
    }

    public Animation Animation { get; private set; }

    public int TrackIndex { get; private set; }

    public bool Loop { get; set; }

    /// <summary>Multiplies this entry's speed (0 holds the frame).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>When the entry was queued: the previous entry's play time at which it starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Where in the clip play ends (and completes); the clip's length unless changed.</summary>
    public float AnimationEnd { get; set; }

    /// <summary>The entry queued to play after this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>True once a clip played without looping has reached its end.</summary>
    public bool IsComplete => m_completed;

    /// <summary>Seconds played. Setting it seeks: events between are not fired, and an entry moved back before its end can complete again.</summary>
    public float TrackTime
    {
        get => m_trackTime;
        set
        {
            m_trackTime = float.IsFinite(value) ? value : 0f;
            m_eventCursor = Math.Max(-1f, AnimationTime);
            if (m_trackTime < AnimationEnd) m_completed = false;
        }
    }

    /// <summary>The time in the clip being shown: the play time, wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var t = Math.Max(0f, m_trackTime);
            var end = AnimationEnd;
            if (!(end > 0f)) return 0f;
            if (!Loop) return Math.Min(t, end);
            var wrapped = t % end;
            // A loop that stops exactly on its end shows the last frame, not the first.
            return wrapped == 0f && t > 0f ? end : wrapped;
        }
    }

    /// <summary>Shows the frame at <paramref name="time"/> and stays on it until the time scale is raised again.</summary>
    public void HoldFrame(float time)
    {
        TrackTime = Math.Clamp(time, 0f, AnimationEnd);
        TimeScale = 0f;
    }

    public override string ToString() => Animation.Name;
}

using System.Collections;

namespace Numbloom.Engine;

/// <summary>A running timed task; keep it to stop it.</summary>
public sealed class Coroutine
{
    internal readonly Component m_owner;
    // The running routine is the top; the stack below it exists only once a routine nests another.
    private IEnumerator? m_top;
    private Stack<IEnumerator>? m_below;
    internal object? m_wait;
    internal int m_waitFrame = -1;
    internal bool m_done;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        m_owner = owner;
        m_top = routine;
    }

    internal IEnumerator? Top => m_top;

    internal void Push(IEnumerator nested)
    {
        (m_below ??= new Stack<IEnumerator>()).Push(m_top!);
        m_top = nested;
    }

    internal void Pop() => m_top = m_below is { Count: > 0 } ? m_below.Pop() : null;

    public bool isDone => m_done;
}

/// <summary>What a coroutine may yield. A plain <c>null</c> also waits one frame; a nested IEnumerator runs to its end.</summary>
public abstract class YieldInstruction
{
    /// <summary>True when the coroutine may go on in this frame's pass.</summary>
    internal abstract bool Ready(GameWorld world);
}

/// <summary>The ways a coroutine can wait.</summary>
public static class Wait
{
    /// <summary>Waits one frame.</summary>
    public static readonly YieldInstruction Frame = new FrameWait();

    /// <summary>Waits until this frame has been drawn.</summary>
    public static readonly YieldInstruction EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits this many seconds of scaled time.</summary>
    public static YieldInstruction Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Waits this many seconds of real time (unaffected by the time scale).</summary>
    public static YieldInstruction SecondsRealtime(float seconds) => new SecondsWait(seconds, true);

    public static YieldInstruction Until(Func<bool> condition) => new PredicateWait(condition, true);

    public static YieldInstruction While(Func<bool> condition) => new PredicateWait(condition, false);

    /// <summary>Waits for a task; a fault is logged and the coroutine ends.</summary>
    public static YieldInstruction For(Task task) => new TaskWait(task);

    public static YieldInstruction For(AsyncOperation operation) => new PredicateWait(() => operation.isDone, true);

    internal sealed class FrameWait : YieldInstruction
    {
        internal override bool Ready(GameWorld world) => true;
    }

    internal sealed class EndOfFrameWait : YieldInstruction
    {
        internal override bool Ready(GameWorld world) => true;
    }

    internal sealed class SecondsWait : YieldInstruction
    {
        private readonly float m_seconds;
        private readonly bool m_realtime;
        private double m_until = double.NaN;

        internal SecondsWait(float seconds, bool realtime)
        {
            m_seconds = seconds;
            m_realtime = realtime;
        }

        internal void Arm(GameWorld world) => m_until = Now(world) + m_seconds - 1e-6;

        private double Now(GameWorld world) => m_realtime ? world.Time.unscaledTime : world.Time.time;

        internal override bool Ready(GameWorld world)
        {
            if (double.IsNaN(m_until)) Arm(world);
            return Now(world) >= m_until;
        }
    }

    internal sealed class PredicateWait : YieldInstruction
    {
        private readonly Func<bool> m_condition;
        private readonly bool m_until;

        internal PredicateWait(Func<bool> condition, bool until)
        {
            m_condition = condition;
            m_until = until;
        }

        internal override bool Ready(GameWorld world) => m_condition() == m_until;
    }

    internal sealed class TaskWait : YieldInstruction
    {
        internal readonly Task m_task;

        internal TaskWait(Task task) => m_task = task;

        internal override bool Ready(GameWorld world) => m_task.IsCompleted;
    }
}

/// <summary>Runs every coroutine of a world once a frame, after Update.</summary>
public sealed class CoroutineScheduler
{
    private readonly GameWorld m_world;
    private readonly List<Coroutine> m_running = new();
    private readonly List<Coroutine> m_snapshot = new();

    internal CoroutineScheduler(GameWorld world) => m_world = world;

    public int Count => m_running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine not started: '{owner.gameObject.name}' is inactive.");
            co.m_done = true;
            return co;
        }
        m_running.Add(co);
        // Like the engine's usual rule: the task runs up to its first wait at once.
        Step(co, endOfFrame: false, first: true);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.m_done = true;
        m_running.Remove(co);
    }

    internal void StopAll(Component owner)
    {
        for (var i = m_running.Count - 1; i >= 0; i--)
        {
            if (m_running[i].m_owner == owner)
            {
                m_running[i].m_done = true;
                m_running.RemoveAt(i);
            }
        }
    }

    internal void StopAllOn(GameObject go)
    {
        for (var i = m_running.Count - 1; i >= 0; i--)
        {
            if (m_running[i].m_owner.gameObject == go)
            {
                m_running[i].m_done = true;
                m_running.RemoveAt(i);
            }
        }
    }

    /// <summary>One pass: normal waits after Update, or end-of-frame waits after drawing.</summary>
    internal void Run(bool endOfFrame)
    {
        if (m_running.Count == 0) return;
        m_snapshot.Clear();
        m_snapshot.AddRange(m_running);
        foreach (var co in m_snapshot)
        {
            if (co.m_done) continue;
            var isEof = co.m_wait is Wait.EndOfFrameWait;
            if (isEof != endOfFrame) continue;
            // A wait begun in this frame resumes in a later one (end-of-frame waits excepted).
            if (!isEof && co.m_waitFrame == m_world.Time.frameCount) continue;
            Step(co, endOfFrame, first: false);
        }
        m_snapshot.Clear();
    }

    private void Step(Coroutine co, bool endOfFrame, bool first)
    {
        var owner = co.m_owner;
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Stop(co);
            return;
        }
        if (!first && co.m_wait is YieldInstruction wait)
        {
            if (!wait.Ready(m_world)) return;
            if (wait is Wait.TaskWait tw && tw.m_task.IsFaulted)
            {
                var inner = tw.m_task.Exception?.GetBaseException();
                Debug.LogError($"Task awaited by '{owner.gameObject.name}' failed: {inner?.GetType().Name}: {inner?.Message}");
                Stop(co);
                return;
            }
        }
        co.m_wait = null;

        while (co.Top is { } top)
        {
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogError($"Coroutine on '{owner.gameObject.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Stop(co);
                return;
            }
            if (co.m_done) return;
            if (!moved)
            {
                co.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                co.Push(nested);
                continue;
            }
            if (current is Coroutine other)
            {
                co.m_wait = WaitFor(other);
                co.m_waitFrame = m_world.Time.frameCount;
                return;
            }
            if (current is Wait.SecondsWait sw) sw.Arm(m_world);
            co.m_wait = current as YieldInstruction ?? (object)Wait.Frame;
            co.m_waitFrame = m_world.Time.frameCount;
            return;
        }
        co.m_done = true;
        m_running.Remove(co);
    }

    // Apart from Step: a lambda there would have its captured state allocated on every pass of the loop.
    private static Wait.PredicateWait WaitFor(Coroutine other) => new(() => other.m_done, true);
}

using System.Collections.Concurrent;

namespace Numbloom.Engine;

/// <summary>
/// Results from other threads (HTTP, file loads, service answers) are posted here and run at the start of the next
/// frame on the game's thread, so game code never sees a second thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_queue = new();

    public int pending => m_queue.Count;

    public void Post(Action action) => m_queue.Enqueue(action);

    internal void Drain()
    {
        // Only what was queued before this frame began; work posted while draining waits for the next frame.
        var n = m_queue.Count;
        for (var i = 0; i < n && m_queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogError($"Main-thread callback threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}

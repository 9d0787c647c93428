namespace Numbloom.Engine;

/// <summary>Push messaging: a registration token, topics, and messages received.</summary>
public interface IPushMessagingService
{
    /// <summary>A registration token was issued (on the game's thread). A handler added later still gets the current one.</summary>
    event Action<string> TokenReceived;

    /// <summary>A message arrived; the argument is its sender.</summary>
    event Action<string> MessageReceived;

    Task SubscribeAsync(string topic);

    Task UnsubscribeAsync(string topic);
}

/// <summary>
/// The local push messaging: nothing is ever sent to this computer, so it issues one local token, records topic
/// changes, and lets a test deliver a message.
/// </summary>
public sealed class LocalPushMessagingService : IPushMessagingService
{
    private readonly GameWorld m_world;
    private readonly HashSet<string> m_topics = new(StringComparer.Ordinal);
    private Action<string>? m_tokenHandlers;

    public LocalPushMessagingService(GameWorld world, string? token = null)
    {
        m_world = world;
        this.token = token ?? "local-" + Guid.NewGuid().ToString("N");
    }

    public string token { get; }

    public IReadOnlyCollection<string> subscribedTopics => m_topics;

    /// <summary>Every call in order, as "subscribe:general" or "unsubscribe:general".</summary>
    public List<string> calls { get; } = new();

    public event Action<string> TokenReceived
    {
        add
        {
            m_tokenHandlers += value;
            ServiceClock.NextFrame(m_world, () =>
            {
                if (m_tokenHandlers?.GetInvocationList().Contains(value) == true) value(token);
            });
        }
        remove => m_tokenHandlers -= value;
    }

    public event Action<string>? MessageReceived;

    public Task SubscribeAsync(string topic) => Change(topic, subscribe: true);

    public Task UnsubscribeAsync(string topic) => Change(topic, subscribe: false);

    private Task Change(string topic, bool subscribe)
    {
        calls.Add((subscribe ? "subscribe:" : "unsubscribe:") + topic);
        var done = new TaskCompletionSource();
        ServiceClock.NextFrame(m_world, () =>
        {
            if (subscribe) m_topics.Add(topic);
            else m_topics.Remove(topic);
            done.SetResult();
        });
        return done.Task;
    }

    /// <summary>Delivers a message from <paramref name="sender"/> on the next frame.</summary>
    public void SimulateMessage(string sender) => ServiceClock.NextFrame(m_world, () => MessageReceived?.Invoke(sender));
}

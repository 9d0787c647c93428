using System.Net.NetworkInformation;

namespace Numbloom.Engine;

/// <summary>
/// Counts the machine's network changes (an address came or went, the network went up or down), on the game's
/// thread. Whoever waits before retrying a request reads <see cref="changes"/> and retries at once after a change.
/// </summary>
public sealed class NetworkWatch : IDisposable
{
    private readonly GameWorld? m_world;

    /// <summary>A watch that counts only what <see cref="NotifyChanged"/> tells it (headless worlds, tests).</summary>
    public NetworkWatch() { }

    /// <summary>A watch on the system's network events, counted through the world's main-thread queue.</summary>
    public NetworkWatch(GameWorld world)
    {
        m_world = world;
        try
        {
            NetworkChange.NetworkAddressChanged += OnSystemChange;
            NetworkChange.NetworkAvailabilityChanged += OnSystemAvailability;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            world.Log.Write(LogLevel.Warning, $"Network changes are not watched: {e.Message}");
        }
    }

    /// <summary>How many network changes were seen.</summary>
    public int changes { get; private set; }

    /// <summary>Counts a change (call on the game's thread).</summary>
    public void NotifyChanged() => changes++;

    private void OnSystemChange(object? sender, EventArgs e) => m_world?.MainThread.Post(NotifyChanged);

    private void OnSystemAvailability(object? sender, NetworkAvailabilityEventArgs e) => m_world?.MainThread.Post(NotifyChanged);

    public void Dispose()
    {
        if (m_world == null) return;
        NetworkChange.NetworkAddressChanged -= OnSystemChange;
        NetworkChange.NetworkAvailabilityChanged -= OnSystemAvailability;
    }
}

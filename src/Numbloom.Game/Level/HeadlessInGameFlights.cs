using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Level;

/// <summary>
/// The in-level flights where nothing is drawn: each flight lands after <see cref="flightSeconds"/> of frame time
/// and is counted on the screen as the real flights are.
/// </summary>
public sealed class HeadlessInGameFlights : Component, IInGameFlights
{
    private sealed class Flight
    {
        public float left;
        public Action? land;
    }

    public float flightSeconds = 0.3f;

    /// <summary>The screen that counts arrivals; the level controller's when not set.</summary>
    public ILevelScreen? m_gameScreen;

    /// <summary>Keep <see cref="launched"/> (off in a running game, where nothing reads it).</summary>
    public bool recordLaunches;

    /// <summary>Every flight launched, in order, by kind and target, while <see cref="recordLaunches"/> is on.</summary>
    public readonly List<string> launched = new();

    /// <summary>Where each mission flight of <see cref="launched"/> set off from, in world space.</summary>
    public readonly List<Vector3> launchedFrom = new();

    private readonly List<Flight> m_flights = new();

    public int inFlight => m_flights.Count;

    private ILevelScreen? Screen => m_gameScreen ?? InGameManager.Instance?.m_gameScreen;

    public void SendCubeToMission(Vector3 position, int strength, int missionIndex)
    {
        Note($"cube {strength} -> {missionIndex}");
        Launch(() => Screen?.IncrementMissionCount(missionIndex));
    }

    public void SendCubeWithShakeToMission(Vector3 position, int strength, int missionIndex, string? sprite)
    {
        Note($"shake {strength} -> {missionIndex}");
        if (recordLaunches) launchedFrom.Add(position);
        Launch(() => Screen?.IncrementMissionCount(missionIndex));
    }

    public void SendBirdToMission(Vector3 position, int missionIndex)
    {
        Note($"bird -> {missionIndex}");
        Launch(() => Screen?.IncrementMissionCount(missionIndex));
    }

    public void SendEventIconToCat(Vector3 position, int iconIndex)
    {
        Note($"event {iconIndex}");
        Launch(() => Screen?.IncrementEventCount());
    }

    public void AnimateInGameGameCoin(Vector3 startPosition, string objName, Action<string>? onCoinAnimationUpdateText)
    {
        Note($"coin {objName}");
        Launch(onCoinAnimationUpdateText == null ? null : () => onCoinAnimationUpdateText(objName));
    }

    public void AnimateEndGameCoin(Vector3 startPosition, string objName, Action<string>? onCoinAnimationUpdateText)
    {
        Note($"end coin {objName}");
        Launch(onCoinAnimationUpdateText == null ? null : () => onCoinAnimationUpdateText(objName));
    }

    public void Cleanup() => m_flights.Clear();

    private void Note(string flight)
    {
        if (recordLaunches) launched.Add(flight);
    }

    private void Launch(Action? land) => m_flights.Add(new Flight { left = flightSeconds, land = land });

    protected override void Update()
    {
        var dt = Time.deltaTime;
        for (var i = 0; i < m_flights.Count; i++)
        {
            var f = m_flights[i];
            f.left -= dt;
            if (f.left > 0f) continue;
            m_flights.RemoveAt(i--);
            try { f.land?.Invoke(); }
            catch (Exception e) { Debug.LogError($"A landing flight failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

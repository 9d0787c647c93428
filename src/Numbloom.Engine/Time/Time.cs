namespace Numbloom.Engine;

/// <summary>One world's clock. The host feeds it a frame time: real time on the desktop, a manual step in tests.</summary>
public sealed class TimeState
{
    internal bool m_inFixedStep;
    private float m_deltaTime;

    /// <summary>Scaled frame time; inside FixedUpdate it is the fixed step.</summary>
    public float deltaTime => m_inFixedStep ? fixedDeltaTime : m_deltaTime;

    public float unscaledDeltaTime { get; private set; }

    public float timeScale { get; set; } = 1f;

    public float fixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Longest frame time the clock accepts, so a stall does not become a jump.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time since start in seconds.</summary>
    public double time { get; private set; }

    public double unscaledTime { get; private set; }

    public double fixedTime { get; private set; }

    /// <summary>Real seconds since the world started (the sum of unscaled frame times).</summary>
    public double realtimeSinceStartup { get; private set; }

    public int frameCount { get; private set; }

    internal double m_fixedAccumulator;

    internal void BeginFrame(float dt)
    {
        if (dt < 0) dt = 0;
        realtimeSinceStartup += dt;
        var clamped = Math.Min(dt, maximumDeltaTime);
        unscaledDeltaTime = clamped;
        m_deltaTime = clamped * timeScale;
        time += m_deltaTime;
        unscaledTime += clamped;
        frameCount++;
        m_fixedAccumulator += m_deltaTime;
    }

    internal void AdvanceFixed() => fixedTime += fixedDeltaTime;
}

/// <summary>Static access to the current world's clock.</summary>
public static class Time
{
    private static TimeState S => GameWorld.Current.Time;
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float time => (float)S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => S.realtimeSinceStartup;
    public static int frameCount => S.frameCount;
}

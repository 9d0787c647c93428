using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Board;

/// <summary>The eased curves the board's pieces move on (numbered as the game's easing table).</summary>
public enum BoardEase
{
    OUT_CUBIC = 4,
    OUT_SINE = 7,
    OUT_ELASTIC = 16,
    LINEAR = 25,
}

/// <summary>The few easing curves the board needs, with the usual guards at the ends of the time.</summary>
public static class BoardEasing
{
    private const float TwoPi = 6.2831855f;

    public static float EaseFloat(float start, float end, float currentTime, float totalTime, BoardEase type)
    {
        if (totalTime == 0f) return end;
        if (currentTime <= 0f) return start;
        if (currentTime >= totalTime) return end;
        var c = end - start;
        var t = currentTime / totalTime;
        var g = type switch
        {
            BoardEase.OUT_CUBIC => (t - 1f) * (t - 1f) * (t - 1f) + 1f,
            BoardEase.OUT_SINE => MathF.Sin(t * (MathF.PI / 2f)),
            BoardEase.OUT_ELASTIC => MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * TwoPi / 0.3f) + 1f,
            _ => t,
        };
        return start + c * g;
    }

    public static Vector3 EaseVector3(Vector3 start, Vector3 end, float currentTime, float totalTime, BoardEase type) =>
        new(EaseFloat(start.X, end.X, currentTime, totalTime, type),
            EaseFloat(start.Y, end.Y, currentTime, totalTime, type),
            EaseFloat(start.Z, end.Z, currentTime, totalTime, type));
}

/// <summary>The first lookup of a component type on an object is kept for the run (none included).</summary>
internal static class BoardLookup
{
    private sealed class Box
    {
        public IBoardEntity? entity;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, Box> s_entities = new();

    public static IBoardEntity? GetCachedEntity(GameObject go)
    {
        if (s_entities.TryGetValue(go, out var box)) return box.entity;
        box = new Box { entity = go.GetComponent<IBoardEntity>() };
        s_entities.AddOrUpdate(go, box);
        return box.entity;
    }
}

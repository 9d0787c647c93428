using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Pools;

/// <summary>An effect on show and when it goes back to its pool.</summary>
public class ActiveVfx
{
    public enum VfxType { Time = 0, Skeleton = 1 }

    public GameObject vfx = null!;
    public float endTime;
    public float timer;
    public VfxType vfxType;
}

/// <summary>A skeletal effect: kept until its animation completes.</summary>
public sealed class SkeletonVfx : ActiveVfx
{
    public string animationName = "";
    public Action? callback;
}

/// <summary>Something that can play one animation once and say when it is done (the skeleton controllers).</summary>
public interface IOneShotAnimation
{
    void PlayOnce(string animationName, Action onComplete);
}

/// <summary>Shows pooled effects for a time, or until their animation ends, then returns them to their pools.</summary>
public sealed class VfxManager : Component
{
    public static VfxManager? Instance
    {
        get => GameWorld.Current.GetSingleton<VfxManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    private readonly List<ActiveVfx> m_activeVfx = new(10);

    public int activeCount => m_activeVfx.Count;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Spawn(string name, float duration, Vector2 pos) => Spawn(name, duration, pos, null);

    public void Spawn(string name, float duration, Vector2 pos, Vector3? scale)
    {
        var obj = Take(name);
        if (obj == null) return;
        obj.transform.position = new Vector3(pos.X, pos.Y, 0);
        if (scale.HasValue) obj.transform.localScale = scale.Value;
        Show(obj, duration);
    }

    /// <summary>
    /// Spawns an effect at a point of the user interface (canvas units, y up), such as a counter: the point is turned
    /// into the world of the top camera, whose screen effects are drawn over the screens.
    /// </summary>
    public void SpawnAtScreenPoint(string name, float duration, Vector3 screen, Vector3 scale)
    {
        if (GameMgr.Instance?.topCamera is { } top) SpawnAtScreenPoint(name, duration, screen, scale, top);
    }

    internal void SpawnAtScreenPoint(string name, float duration, Vector3 screen, Vector3 scale, Camera top)
    {
        var world = top.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        Spawn(name, duration, new Vector2(world.X, world.Y), scale);
    }

    public void Spawn(string name, float duration, Transform locator, Vector3 scale)
    {
        var obj = Take(name);
        if (obj == null) return;
        obj.transform.SetParent(locator, false);
        obj.transform.localPosition = Vector3.Zero;
        obj.transform.localScale = scale;
        Show(obj, duration);
    }

    /// <summary>Plays an animation once on a pooled effect and keeps it until the animation completes.</summary>
    public void SpawnSkeleton(string name, string animationName, Action? callback, Vector2 pos, Vector3 scale)
    {
        var obj = Take(name);
        if (obj == null) return;
        obj.transform.position = new Vector3(pos.X, pos.Y, 0);
        obj.transform.localScale = scale;
        obj.SetActive(true);
        var record = new SkeletonVfx { vfx = obj, endTime = 2147483648f, vfxType = ActiveVfx.VfxType.Skeleton, animationName = animationName, callback = callback };
        m_activeVfx.Add(record);
        var player = obj.GetComponentInChildren<IOneShotAnimation>();
        if (player == null)
        {
            Debug.LogError($"Effect '{name}' has no animation to play; it ends at once.");
            Complete(record);
            return;
        }
        player.PlayOnce(animationName, () => Complete(record));
    }

    private static void Complete(SkeletonVfx record)
    {
        record.endTime = -1;
        var cb = record.callback;
        record.callback = null;
        cb?.Invoke();
    }

    /// <summary>Returns every effect on show to its pool at once.</summary>
    public void Cleanup()
    {
        foreach (var v in m_activeVfx) PoolsManager.Instance?.ReturnObjectToPool(v.vfx);
        m_activeVfx.Clear();
    }

    private static GameObject? Take(string name)
    {
        var pools = PoolsManager.Instance;
        var obj = pools?.GetObjectFromPool(name);
        if (obj == null) Debug.LogError($"No effect pool named '{name}'.");
        return obj;
    }

    private void Show(GameObject obj, float duration)
    {
        m_activeVfx.Add(new ActiveVfx { vfx = obj, endTime = duration, timer = 0, vfxType = ActiveVfx.VfxType.Time });
        obj.SetActive(true);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        for (var i = 0; i < m_activeVfx.Count;)
        {
            var v = m_activeVfx[i];
            v.timer += dt;
            if (v.endTime <= v.timer)
            {
                v.vfx.SetActive(false);
                PoolsManager.Instance?.ReturnObjectToPool(v.vfx);
                m_activeVfx.RemoveAt(i);
                continue;
            }
            i++;
        }
    }
}

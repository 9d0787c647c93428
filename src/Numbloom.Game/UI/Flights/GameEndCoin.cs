/*
 * Flies one coin from a start to an end point as a small state machine that Update steps once per
 * frame. Init only stores the ends, callbacks and flight time; Play has to follow it, since Play
 * puts the coin at the start and sets the machine going. SetState does the work of entering a
 * state and Update the work of staying in one; they share m_timer, which every change resets. The
 * text callback fires on entering Merge, the completion callback on entering Done, at least two
 * updates later.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Flights;

/// <summary>
/// A coin flying from the board to a coin counter: it appears, flies a curve (in world positions), sparkles on
/// landing, tells its text callback once and then calls back once.
/// </summary>
public sealed class GameEndCoin : VisualEntity
{
    public enum State
    {
        Initial = 0,
        BeforeSpawnDelay = 1,
        Spawn = 2,
        Fly = 3,
        Merge = 4,
        EndDelay = 5,
        Done = 6,
    }

    /// <summary>The coin's skeleton; without one the coin is a plain sprite and its landing takes one frame.</summary>
    public SkeletonAnimationController? m_anim;
    public GameObject? m_trail;
    public float m_maxFlyDuration = 0.5f;
    public float m_maxFlyDistance = 13f;
    public Vector3 startPos, endPos, bezierPos;
    public float m_flyDuration = 0.5f;
    public float m_timer;
    public State m_state = State.Initial;
    public string? m_objName;
    public Action<VisualEntity, string>? updateCoinCallback;

    /// <summary>The level's bonus mission shrinks coins as they land; read once per flight.</summary>
    private bool m_shrinkOnLanding;
    private bool m_merged;
    private Action<GameObject>? m_sparkleDone;

    public void Init(Vector3 startPos, Vector3 endPos, string objName, int layer, Action<VisualEntity> callback,
        Action<VisualEntity, string> updateCoinCallback)
    {
        this.startPos = startPos;
        this.endPos = endPos;
        m_objName = objName;
        completeCallback = callback;
        this.updateCoinCallback = updateCoinCallback;
        m_anim?.SetRenderOrder(layer);
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.sortingOrder = layer;
        // Flight time grows with distance up to a cap: with the defaults 6.5 units take 0.25 s,
        // and 13 units or more take 0.5 s.
        m_flyDuration = Math.Min(1f, Vector3.Distance(endPos, startPos) / m_maxFlyDistance) * m_maxFlyDuration;
    }

    public void Play()
    {
        SetState(State.BeforeSpawnDelay);
        transform.position = startPos;
        // Undoes the shrinking that an earlier flight may have left on a reused coin.
        transform.localScale = Vector3.One;
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.Fly:
                {
                    var mid = (startPos + endPos) * 0.5f;
                    // Moves the control point up to 5 units left or right of the midpoint, so
                    // coins with the same ends can take different paths.
                    bezierPos = new Vector3(mid.X + gameObject.world.Random.Range(-5, 5), mid.Y, 0f);
                    m_shrinkOnLanding = InGameManager.Instance?.gameLevel?.HasBonusMission() == true;
                    m_anim?.PlayLooping("Anim_CoinRotation2", null, false);
                    break;
                }
            case State.Merge:
                // Set before the animation starts, so that a finish reported straight away is not
                // overwritten. Without a skeleton nothing would report one, so the coin counts as
                // merged at once.
                m_merged = m_anim == null;
                if (m_anim != null)
                {
                    m_sparkleDone ??= _ => m_merged = true;
                    m_anim.PlayOnce("Anim_CoinSparkle", null, null, m_sparkleDone, null, false);
                }
                VfxManager.Instance?.Spawn("VfxCoinMerge", 1f, transform, new Vector3(0.25f, 0.25f, 0.25f));
                var update = updateCoinCallback;
                // Cleared before the call, so it can't fire twice and a callback set during the
                // call is kept.
                updateCoinCallback = null;
                update?.Invoke(this, m_objName ?? "");
                break;
            case State.Done:
                var callback = completeCallback;
                completeCallback = null;
                callback?.Invoke(this);
                break;
        }
    }

    protected override void Update()
    {
        switch (m_state)
        {
            case State.BeforeSpawnDelay:
                SetState(State.Spawn);
                break;
            case State.Spawn:
                SetState(State.Fly);
                break;
            case State.Fly:
                {
                    m_timer += Time.deltaTime;
                    var f = m_flyDuration <= 0f ? 1f : m_timer / m_flyDuration;
                    transform.position = VellEasing.EaseVector3Bezier(startPos, bezierPos, endPos, f);
                    if (m_shrinkOnLanding && f >= 0.5f)
                    {
                        // Full size until halfway, then down to 0.8: at f = 0.75 the scale is 1 -
                        // 0.2 * 0.5 = 0.9. The cap holds 0.8 when the last frame overshoots.
                        var s = 1f - 0.2f * Math.Min(1f, (f - 0.5f) / 0.5f);
                        transform.localScale = new Vector3(s, s, 1f);
                    }
                    if (m_timer >= m_flyDuration) SetState(State.Merge);
                    break;
                }
            case State.Merge:
                if (m_merged) SetState(State.EndDelay);
                break;
            case State.EndDelay:
                SetState(State.Done);
                break;
        }
    }

    public override void Clean() => m_anim?.Cleanup();

    public override bool IsDone() => m_state == State.Done;
}

using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Board;

/// <summary>
/// A cloud over a slot that steps along its path of slots each time a row rises. It is revealed after the first rows
/// and taken away by a merge beside it or by a booster.
/// </summary>
public sealed class Cloud : Component
{
    public enum State
    {
        Initial = 0, Hidden = 1, SpawnDelay = 2, Spawn = 3, Idle = 4, Move = 5, Disappear = 6, Done = 7,
    }

    public const float OpenDuration = 0.3f;
    public const float CloseDuration = 0.3f;

    public SpriteRenderer? m_anim;
    public float m_moveDuration = 0.3f;
    public VellEasingType m_easing = VellEasingType.OUT_SINE;
    public List<Slot> m_movePattern = new(8);
    public int m_moveCurrentIndex;
    public State m_state = State.Initial;
    public float m_timer;
    public float m_spawnDelay;
    public Vector3 m_moveStartWorld;
    public Vector3 m_moveEndWorld;

    /// <summary>The skeleton's current animation name.</summary>
    public string m_animation = "";

    /// <summary>Revealed: opening, resting or stepping.</summary>
    public bool m_shown => m_state is State.Spawn or State.Idle or State.Move;

    private void EnsureBuilt()
    {
        if (m_anim != null) return;
        LayerParts.HideRootPicture(this);
        m_anim = LayerParts.Picture(transform, "Skeleton", "cloud_obstacle", 9, new Vector2(1.1f, 1.1f));
    }

    public void Init(List<Slot> movePattern)
    {
        EnsureBuilt();
        m_movePattern.Clear();
        m_movePattern.AddRange(movePattern);
        m_moveCurrentIndex = 0;
        SetState(State.Hidden);
    }

    public void Show(float delay)
    {
        m_spawnDelay = delay;
        SetState(State.SpawnDelay);
    }

    /// <summary>One step along the path; a step in progress is not restarted.</summary>
    public void Move()
    {
        if (m_state == State.Move) return;
        // Not revealed yet, or on its way out: it stays where it is.
        if (m_state != State.Idle && m_state != State.Spawn) return;
        SetState(State.Move);
    }

    /// <summary>Takes a hit; true when the cloud accepted it (only while resting or stepping).</summary>
    public bool Remove()
    {
        if (m_state != State.Idle && m_state != State.Move) return false;
        SetState(State.Disappear);
        return true;
    }

    protected override void Update()
    {
        m_timer += gameObject.world.Time.deltaTime;
        switch (m_state)
        {
            case State.SpawnDelay:
                if (m_timer >= m_spawnDelay) SetState(State.Spawn);
                break;
            case State.Spawn:
                SetScale(VellEasing.EaseFloat(0.2f, 1f, m_timer, OpenDuration, VellEasingType.OUT_BACK));
                if (m_timer >= OpenDuration) SetState(State.Idle);
                break;
            case State.Move:
                transform.position = VellEasing.EaseVector3(m_moveStartWorld, m_moveEndWorld, m_timer, m_moveDuration, m_easing);
                if (m_timer >= m_moveDuration)
                {
                    transform.position = m_moveEndWorld;
                    SetState(State.Idle);
                }
                break;
            case State.Disappear:
                SetAlpha(1f - MathF.Min(1f, m_timer / CloseDuration));
                if (m_timer >= CloseDuration) SetState(State.Done);
                break;
        }
    }

    public void SetState(State state)
    {
        EnsureBuilt();
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.Hidden:
                gameObject.SetActive(false);
                break;
            case State.SpawnDelay:
                m_anim!.gameObject.SetActive(false);
                SetAlpha(1f);
                SetScale(1f);
                gameObject.SetActive(true);
                break;
            case State.Spawn:
                m_anim!.gameObject.SetActive(true);
                m_animation = "Anim_Open";
                SetScale(0.2f);
                SoundManager.Instance?.Play("TiledCloudsOpen");
                break;
            case State.Idle:
                SetScale(1f);
                m_animation = "Anim_Idle";
                break;
            case State.Move:
                StepToNextSlot();
                m_animation = "Anim_Change";
                SoundManager.Instance?.Play("TiledCloudsChange");
                break;
            case State.Disappear:
                InGameManager.Instance?.OnCloudExploded(this);
                var p = transform.position;
                VfxManager.Instance?.Spawn("VfxCloudPoof", 0.6f, new Vector2(p.X, p.Y));
                m_animation = "Anim_Close";
                SoundManager.Instance?.Play("TiledCloudsClose");
                break;
            case State.Done:
                PoolsManager.Instance?.ReturnObjectToPool(gameObject);
                break;
        }
    }

    // The hand-over takes the callback before clearing it, so a path of one cell (or a slot visited twice) keeps a
    // valid callback; a slot already holding another cloud is not entered, so neither cloud is lost.
    private void StepToNextSlot()
    {
        m_moveStartWorld = transform.position;
        m_moveEndWorld = m_moveStartWorld;
        if (m_movePattern.Count == 0) return;
        var index = Math.Clamp(m_moveCurrentIndex, 0, m_movePattern.Count - 1);
        var current = m_movePattern[index];
        var nextIndex = index + 1 >= m_movePattern.Count ? 0 : index + 1;
        var next = m_movePattern[nextIndex];
        if (next != current && next.Cloud != null && next.Cloud != this) return;

        var callback = current.cloudRemovedCallback;
        if (current.Cloud == this) current.Cloud = null;
        next.Cloud = this;
        if (next != current)
        {
            next.cloudRemovedCallback = callback ?? next.cloudRemovedCallback;
            current.cloudRemovedCallback = null;
        }
        m_moveCurrentIndex = nextIndex;
        transform.SetParent(next.transform, false);
        transform.localPosition = Vector3.Zero;
        m_moveEndWorld = transform.position;
        transform.position = m_moveStartWorld;
    }

    private void SetScale(float s)
    {
        if (m_anim != null) m_anim.transform.localScale = new Vector3(s, s, 1);
    }

    private void SetAlpha(float a)
    {
        if (m_anim != null) m_anim.color = m_anim.color.WithAlpha(a);
    }
}

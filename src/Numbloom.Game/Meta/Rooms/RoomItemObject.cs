using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// One item at a placement. It bounces when it appears or is tapped; held for a second, a built item reopens its
/// placement's picker. A press that turns into a pan of the room is no hold and no tap.
/// </summary>
public sealed class RoomItemObject : Component
{
    public enum State { Hidden = 0, SpawnAnimation = 1, Held = 2, TapAnimation = 3, AfterHeldAnimation = 4, Idle = 5, IdleSelected = 6 }

    public const float ChangeItemDuration = 1.0f;
    public const float SpawnAnimationDuration = 0.5f;
    private const float HalfBounce = SpawnAnimationDuration / 2;

    public Vector3 m_animationScale = new(1, 1, 0);
    public float m_animationHeightChange;
    public string m_placement = "";
    public int m_itemIndex;
    public RoomScreen? m_roomScreen;

    public Vector3 m_originalPosition;
    public Vector2 m_mouseScreenPosition;
    public State m_state = State.Hidden;
    public float m_timer;
    public bool m_invalidTouch;

    public State state => m_state;

    protected override void Awake() => m_originalPosition = transform.localPosition;

    protected override void OnDestroy() => m_roomScreen = null;

    public void SetState(State state)
    {
        m_state = state;
        m_timer = 0;
        switch (state)
        {
            case State.Hidden:
            case State.Idle:
            case State.IdleSelected:
                transform.localScale = Vector3.One;
                transform.localPosition = m_originalPosition;
                break;
            case State.AfterHeldAnimation:
                m_roomScreen?.SwitchPlacement(m_placement);
                break;
        }
    }

    // Held and the tap bounce start without entry work: the pose stays as it is.
    private void SetStateDirect(State state)
    {
        m_state = state;
        m_timer = 0;
    }

    public void Activate(RoomScreen? roomScreen, bool enabled, bool animated)
    {
        m_roomScreen = roomScreen;
        gameObject.SetActive(enabled);
        SetState(animated ? State.SpawnAnimation : State.Idle);
    }

    /// <summary>Shows it at rest without a bounce, leaving an item that is already up where it is.</summary>
    public void SilentActivate(RoomScreen? roomScreen)
    {
        m_roomScreen = roomScreen;
        gameObject.SetActive(enabled);
        SetState(State.Idle);
    }

    /// <summary>The room became a pan: a hold in progress ends without effect.</summary>
    public void InvalidateTouch()
    {
        if (m_state != State.Held) return;
        m_invalidTouch = true;
        m_roomScreen?.ShowPlacementLoadIndicator(m_placement, 0, m_mouseScreenPosition);
        SetState(State.Idle);
    }

    public void OnHoldStart(Vector2 screenPos)
    {
        var screen = m_roomScreen;
        if (m_state != State.Idle || screen == null || screen.state == RoomScreen.State.DraggingHammer || screen.IsCurrentPlacementNew()) return;
        m_mouseScreenPosition = screenPos;
        m_invalidTouch = false;
        if (screen.state is RoomScreen.State.Idle or RoomScreen.State.SelectingVariant) SetStateDirect(State.Held);
    }

    public void OnHoldEnd(Vector2 screenPos)
    {
        m_mouseScreenPosition = screenPos;
        var screen = m_roomScreen;
        screen?.ShowPlacementLoadIndicator(m_placement, 0, screenPos);
        var screenState = screen?.state ?? RoomScreen.State.Initial;
        if (m_invalidTouch) SetState(State.Idle);
        else if (m_state == State.Held && screenState == RoomScreen.State.SelectingVariant) SetState(State.AfterHeldAnimation);
        else if (m_state == State.Held && screenState == RoomScreen.State.Idle)
        {
            if (m_timer >= ChangeItemDuration) SetState(State.AfterHeldAnimation);
            else SetStateDirect(State.TapAnimation);
        }
        else if (screenState == RoomScreen.State.DraggingHammer) SetState(State.Idle);
        else SetStateDirect(State.TapAnimation);
    }

    protected override void Update()
    {
        m_timer += Time.deltaTime;
        switch (m_state)
        {
            case State.SpawnAnimation:
            case State.TapAnimation:
            case State.AfterHeldAnimation:
                Bounce(m_timer);
                break;
            case State.Held:
                if (m_roomScreen != null && m_roomScreen.state is RoomScreen.State.Idle or RoomScreen.State.SelectingVariant)
                    m_roomScreen.ShowPlacementLoadIndicator(m_placement, m_timer, m_mouseScreenPosition);
                if (m_timer >= ChangeItemDuration)
                {
                    OnHoldEnd(m_mouseScreenPosition);
                    // The finger still down lifts later: that release only ends the hold.
                    m_invalidTouch = true;
                }
                break;
            case State.Idle:
                if (m_roomScreen != null && m_roomScreen.state == RoomScreen.State.DraggingHammer) m_invalidTouch = true;
                break;
        }
    }

    /// <summary>The bounce at <paramref name="t"/> seconds: up and wider for a quarter second, then back.</summary>
    public void Bounce(float t)
    {
        var rest = m_originalPosition;
        var top = rest + new Vector3(0, m_animationHeightChange, 0);
        if (t < HalfBounce)
        {
            transform.localPosition = VellEasing.EaseVector3(rest, top, t, HalfBounce, VellEasingType.OUT_SINE);
            transform.localScale = VellEasing.EaseVector3(Vector3.One, m_animationScale, t, HalfBounce, VellEasingType.OUT_SINE);
        }
        else if (t < SpawnAnimationDuration)
        {
            transform.localPosition = VellEasing.EaseVector3(top, rest, t - HalfBounce, HalfBounce, VellEasingType.IN_SINE);
            transform.localScale = VellEasing.EaseVector3(m_animationScale, Vector3.One, t - HalfBounce, HalfBounce, VellEasingType.OUT_SINE);
        }
        else SetState(State.Idle);
    }
}

/// <summary>Passes the first finger's presses and releases on the item's picture to its item.</summary>
public sealed class RoomItemTouchable : Component
{
    public RoomItemObject? m_parent;

    private Action<Gesture>? m_onStart;
    private Action<Gesture>? m_onUp;

    protected override void Awake()
    {
        m_onStart = g => { if (Mine(g)) m_parent!.OnHoldStart(g.position); };
        m_onUp = g => { if (Mine(g)) m_parent!.OnHoldEnd(g.position); };
        gameObject.world.Gestures.TouchStart += m_onStart;
        gameObject.world.Gestures.TouchUp += m_onUp;
    }

    protected override void OnDestroy()
    {
        if (m_onStart != null) gameObject.world.Gestures.TouchStart -= m_onStart;
        if (m_onUp != null) gameObject.world.Gestures.TouchUp -= m_onUp;
    }

    private bool Mine(Gesture g) => m_parent != null && g.fingerIndex == 0 && g.pickedObject == gameObject;
}

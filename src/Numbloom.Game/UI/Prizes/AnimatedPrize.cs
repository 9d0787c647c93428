/*
 * Flies one reward piece from its start to a counter, driven by a small state machine. Play
 * prepares the icon, text and curve, then Update waits out the start delay, pops the piece if it
 * has text, and moves it until it lands and reports through onComplete. SetState makes these
 * changes and restarts m_timer, which every step measures against. InitLocators must run before
 * Play, because Play picks its counter from those fields. While a piece is in use its text
 * normally hangs under the piece's parent; landing or CompleteEarly brings it back.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Prizes;

/// <summary>
/// One flying piece of a reward: its icon pops while its "+amount" text rises and fades, then it flies along a
/// bowed curve to the counter of its kind. The object is reused from flight to flight.
/// </summary>
public sealed class AnimatedPrize : Component
{
    /// <summary>
    /// Update has no step for Initial, Idle and Done, so a piece in one of these stays still until
    /// it is played again.
    /// </summary>
    public enum State { Initial = 0, Idle = 1, StartDelay = 2, TextAnimatingAndMoving = 3, Moving = 4, Done = 5 }

    // Frame times summed in single precision fall a hair short of a round duration; this much counts as reached.
    private const float TimeTolerance = 1e-4f;

    /// <summary>Screen distance at which a flight takes its whole maximum duration.</summary>
    public const float FullFlightDistance = 2688f;

    /// <summary>
    /// Icons other than the hat are drawn at this height with their width in proportion; it is also
    /// the square side used when the native size is unknown.
    /// </summary>
    public const float IconHeight = 170f;
    public const float HatScale = 0.6f;
    public static readonly Vector3 HatIconPosition = new(0, 35, 0);

    public Text? m_text;
    public Image? m_icon;

    /// <summary>
    /// InitLocators fills all of these but m_finalLocator, which Play chooses by prize type.
    /// </summary>
    public PrizeTarget m_lifeLocator, m_eventLocator, m_coinLocator, m_boosterLocator, m_ingredientLocator, m_gemLocator,
        m_pawLocator, m_catLocator, m_finalLocator;

    public float m_textPositionDelta = 100f;
    public float m_textDuration = 0.4f;
    public float m_maxMoveDuration = 1.5f;
    public float m_startDelay;
    /// <summary>
    /// Worked out by Play from the distance to the counter, never longer than m_maxMoveDuration.
    /// </summary>
    public float m_moveDuration;

    public Prize? m_prize;
    public Action<Prize, AnimatedPrize>? onComplete;

    /// <summary>
    /// Changes coordinate space: Play stores the place local to the parent, then StepPop, or
    /// SetState when it reveals a hidden icon, replaces it with the world position the curve starts
    /// from.
    /// </summary>
    public Vector2 m_startPosition;
    public Vector2 m_textStartPosition;
    /// <summary>
    /// The text's rest place in the coordinates of whatever holds it during the pop, while
    /// m_textStartPosition is relative to the piece.
    /// </summary>
    public Vector3 m_textAnimStartPosition;
    public Vector3 m_bezierPosition;
    public Vector3 m_bezierEndPosition;

    public State m_state = State.Initial;
    /// <summary>
    /// Seconds since the current state began.
    /// </summary>
    public float m_timer;

    // Where the counter was last seen, so a counter destroyed mid-flight still has a place to land.
    private Vector3 m_lastLocatorPosition;
    private bool m_recorded;

    public State state => m_state;

    protected override void Awake() => RecordTextRest();

    private void RecordTextRest()
    {
        // Recorded only once, since later the text may be away from its rest place. With no text
        // yet the flag stays unset, so a later Play or PlayStatic can still record it.
        if (m_recorded || m_text == null) return;
        m_recorded = true;
        if (m_text.transform.parent == transform)
        {
            var p = m_text.transform.localPosition;
            m_textStartPosition = new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The counters of the calling screen; called once before the first play.</summary>
    public void InitLocators(PrizeTarget lifeLocator, PrizeTarget eventLocator, PrizeTarget coinLocator, PrizeTarget boosterLocator,
        PrizeTarget ingredientLocator, PrizeTarget gemLocator, PrizeTarget pawLocator, PrizeTarget catLocator)
    {
        m_lifeLocator = lifeLocator;
        m_eventLocator = eventLocator;
        m_coinLocator = coinLocator;
        m_boosterLocator = boosterLocator;
        m_ingredientLocator = ingredientLocator;
        m_gemLocator = gemLocator;
        m_pawLocator = pawLocator;
        m_catLocator = catLocator;
    }

    /// <summary>Starts the piece at <paramref name="startPosition"/> (local to the piece's parent); returns the flight's seconds.</summary>
    public float Play(Prize prize, Vector2 startPosition, Action<Prize, AnimatedPrize>? onComplete, Vector2 overrideSize,
        string prizeText, float textDuration, float maxMoveDuration, float startDelay)
    {
        RecordTextRest();
        m_textDuration = textDuration;
        m_maxMoveDuration = maxMoveDuration;
        m_startPosition = startPosition;
        this.onComplete = onComplete;
        m_prize = prize;
        m_startDelay = startDelay;
        SetSprite(prize);
        // A size of practically zero means no override, so the icon takes the size that suits its
        // prize.
        if (overrideSize.LengthSquared() < 1e-10f) SizeIcon(prize);
        else if (m_icon != null) m_icon.gameObject.rectTransform.sizeDelta = overrideSize;

        ShowText(prizeText);
        // Must come before transform.position is read below, or the distance and curve would start
        // from the previous flight's end.
        PlaceAt(startPosition);

        m_finalLocator = LocatorFor(prize.type);
        var prizeWorld = transform.position;
        // Seeds the fallback with the piece's own place, so a counter that was never seen gives a
        // distance of zero.
        m_lastLocatorPosition = prizeWorld;
        var counterWorld = ReadLocator();
        if (!m_finalLocator.isSet) Debug.LogWarning($"No counter for a {prize.type} prize; the piece lands where it stands.");

        // UI world positions are canvas points already, so they are the screen points of the UI camera.
        var distance = Vector2.Distance(new Vector2(prizeWorld.X, prizeWorld.Y), new Vector2(counterWorld.X, counterWorld.Y));
        // Nearer counters get shorter flights, but not below 0.3 of the maximum. With a maximum of
        // 1.5 s, 1344 units give 0.5 and 0.75 s; anything under about 806 units gives 0.45 s.
        var f = Math.Clamp(distance / FullFlightDistance, 0.3f, 1f);
        m_moveDuration = f * maxMoveDuration;

        // Shifts the control point right for a piece in the left half of the screen and left
        // otherwise, by 0.6 to 2 units.
        var s = prizeWorld.X < Screen.width / 2 ? 2f * f : -2f * f;
        // An eighth of the way to the counter, plus the shift. From x 200 to x 1000 with f at 0.5
        // this gives 200 + 100 + 1 = 301.
        m_bezierPosition = new Vector3(
            prizeWorld.X + (counterWorld.X - prizeWorld.X) * 0.125f + s,
            prizeWorld.Y + (counterWorld.Y - prizeWorld.Y) * 0.125f,
            0);
        m_bezierEndPosition = m_bezierPosition;

        SetState(State.StartDelay);
        // Covers the flight alone; the start delay and the pop come on top. A delay of 0.2, a pop
        // of 0.4 and a flight of 0.75 land after about 1.35 s.
        return m_moveDuration;
    }

    /// <summary>Shows the icon and its text at a place, without motion.</summary>
    public void PlayStatic(Prize prize, Vector2 startPosition, string prizeText)
    {
        RecordTextRest();
        m_prize = prize;
        SetSprite(prize);
        SizeIcon(prize);
        ShowText(prizeText);
        PlaceAt(startPosition);
        SetState(State.Idle);
    }

    /// <summary>Ends the piece at once: no sound, no callback.</summary>
    public void CompleteEarly()
    {
        ReattachText();
        // Set directly, because SetState(State.Done) would play the sound and run the callback.
        m_state = State.Done;
        m_timer = 0;
    }

    /// <summary>The world position of the counter chosen by the last play.</summary>
    public Vector3 GetPrizeLocatorPosition() => ReadLocator();

    private PrizeTarget LocatorFor(Prize.PrizeType type) => type switch
    {
        Prize.PrizeType.Gold => m_coinLocator,
        Prize.PrizeType.Life or Prize.PrizeType.UnlimitedLife => m_lifeLocator,
        Prize.PrizeType.HorizontalLine or Prize.PrizeType.Bomb or Prize.PrizeType.Hammer => m_boosterLocator,
        Prize.PrizeType.Gem => m_gemLocator,
        Prize.PrizeType.EventCrown or Prize.PrizeType.EventPaw or Prize.PrizeType.EventCup => m_eventLocator,
        Prize.PrizeType.Hat => m_catLocator,
        Prize.PrizeType.Paw => m_pawLocator,
        _ => m_ingredientLocator,
    };

    private Vector3 ReadLocator()
    {
        // The last known place is passed as the fallback and then refreshed, so each call follows
        // a moving counter and remembers where it was.
        var p = m_finalLocator.Position(m_lastLocatorPosition);
        m_lastLocatorPosition = p;
        return new Vector3(p.X, p.Y, 0);
    }

    private void SetSprite(Prize prize)
    {
        if (m_icon == null) return;
        var sprite = PrizeSprites.For(prize);
        if (m_icon.sprite != sprite) m_icon.sprite = sprite;
    }

    private void SizeIcon(Prize prize)
    {
        if (m_icon == null) return;
        var rt = m_icon.gameObject.rectTransform;
        // Sizes of zero count as unknown, which also keeps the ratio below from dividing by zero.
        // A native 200×100 becomes 340×170, or 120×60 for a hat; an unknown hat is 102×102.
        var known = m_icon.TryGetNativeSize(out var native) && native.X > 0 && native.Y > 0;
        if (prize.type == Prize.PrizeType.Hat)
        {
            rt.sizeDelta = (known ? native : new Vector2(IconHeight, IconHeight)) * HatScale;
            rt.localPosition = HatIconPosition;
        }
        else
        {
            var ratio = known ? native.X / native.Y : 1f;
            rt.sizeDelta = new Vector2(IconHeight * ratio, IconHeight);
            rt.localPosition = Vector3.Zero;
        }
    }

    // A piece without text stays invisible until its flight starts.
    private void ShowText(string? prizeText)
    {
        var text = prizeText ?? "";
        if (m_text != null) m_text.text = text;
        m_icon?.gameObject.SetActive(text.Length > 0);
    }

    // The text is lifted out to the piece's parent, so the pop's scaling and the flight do not carry it.
    private void PlaceAt(Vector2 startPosition)
    {
        transform.localPosition = new Vector3(startPosition, 0);
        if (m_text == null) return;
        var t = m_text.transform;
        // Back under the piece first, so the rest position is applied relative to the piece's new
        // place before the text is lifted out again.
        if (t.parent != transform) t.SetParent(transform, false);
        t.localPosition = new Vector3(m_textStartPosition, 0);
        if (transform.parent != null)
        {
            t.SetParent(transform.parent, true);
            // Read after the change of parent, so the pop moves the text in its new parent's
            // coordinates.
            m_textAnimStartPosition = t.localPosition;
        }
        else m_textAnimStartPosition = t.localPosition;
    }

    private void ReattachText()
    {
        if (m_text == null || m_text.IsDestroyed) return;
        var t = m_text.transform;
        if (t.parent != transform) t.SetParent(transform, true);
    }

    private string currentText => m_text?.text ?? "";

    public void SetState(State state)
    {
        m_state = state;
        m_timer = 0;
        switch (state)
        {
            case State.Moving:
                // A hidden icon means a piece without text, which skipped the pop, so its world
                // start is taken here instead of in StepPop.
                if (m_icon != null && !m_icon.gameObject.activeSelf)
                {
                    var p = transform.position;
                    m_startPosition = new Vector2(p.X, p.Y);
                    m_icon.gameObject.SetActive(true);
                }
                break;
            case State.Done:
                ReattachText();
                var callback = onComplete;
                if (callback != null && m_prize != null)
                {
                    SoundManager.Instance?.Play(m_prize.type == Prize.PrizeType.Gold ? "LandingCoin" : "IngredHitButton");
                    // Cleared before the call, so a landing is reported once and a callback that
                    // plays this piece again keeps the new handler it sets.
                    onComplete = null;
                    try { callback(m_prize, this); }
                    catch (Exception e) { Debug.LogError($"A prize landing callback failed: {e.Message}"); }
                }
                break;
        }
    }

    private bool Reached(float seconds) => m_timer >= seconds - TimeTolerance;

    protected override void Update()
    {
        // At most one state change happens per update, and time left over is dropped, so even a
        // zero delay uses up one update.
        m_timer += gameObject.world.Time.deltaTime;
        switch (m_state)
        {
            case State.StartDelay:
                if (Reached(m_startDelay))
                    SetState(currentText.Length > 0 ? State.TextAnimatingAndMoving : State.Moving);
                break;
            case State.TextAnimatingAndMoving:
                StepPop();
                break;
            case State.Moving:
                StepFlight();
                break;
        }
    }

    private void StepPop()
    {
        if (Reached(m_textDuration))
        {
            // Leaves exact end values whatever the last frame's time was: normal scale, text at
            // its top and invisible.
            transform.localScale = Vector3.One;
            if (m_text != null)
            {
                m_text.transform.localPosition = TextTop;
                m_text.color = m_text.color.WithAlpha(0f);
            }
            var p = transform.position;
            m_startPosition = new Vector2(p.X, p.Y);
            SetState(State.Moving);
            return;
        }
        // Grows to 1.2 in the first half and shrinks back in the second. With 0.4 s, a timer of
        // 0.3 is 0.1 into the shrinking half. Durations near zero have already returned above, so
        // h is positive.
        var h = m_textDuration / 2f;
        var scale = m_timer < h
            ? VellEasing.EaseFloat(1f, 1.2f, m_timer, h, VellEasingType.OUT_BACK)
            : VellEasing.EaseFloat(1.2f, 1f, m_timer - h, h, VellEasingType.OUT_BACK);
        transform.localScale = new Vector3(scale, scale, 1f);
        if (m_text != null)
        {
            m_text.transform.localPosition = VellEasing.EaseVector3(m_textAnimStartPosition, TextTop, m_timer, m_textDuration, VellEasingType.LINEAR);
            m_text.color = m_text.color.WithAlpha(VellEasing.EaseFloat(1f, 0f, m_timer, m_textDuration, VellEasingType.LINEAR));
        }
    }

    private Vector3 TextTop => new(m_textAnimStartPosition.X, m_textAnimStartPosition.Y + m_textPositionDelta, 0);

    private void StepFlight()
    {
        // Read every frame, so the end follows a counter that moves, while the control points stay
        // as Play set them.
        var end = ReadLocator();
        if (Reached(m_moveDuration))
        {
            // Placed exactly on the counter before Done, so the callback finds the piece already
            // landed.
            transform.position = end;
            SetState(State.Done);
            return;
        }
        // Both control points are the same spot near the start, so the bow lies early in the path;
        // the quadratic ease starts slowly and speeds up towards the counter.
        transform.position = VellEasing.EaseVector3CubicBezier(new Vector3(m_startPosition, 0), m_bezierPosition, m_bezierEndPosition, end,
            m_timer, m_moveDuration, VellEasingType.IN_QUADRATIC);
    }
}

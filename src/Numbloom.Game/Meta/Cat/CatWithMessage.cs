using Numbloom.Engine;
using Numbloom.Game.UI.Animation;
using Placement = Numbloom.Game.Meta.Cat.CatMessageState.Placement;
using EndTrigger = Numbloom.Game.Meta.Cat.CatMessageState.EndTrigger;

namespace Numbloom.Game.Meta.Cat;

/// <summary>
/// The cat with its hat, glasses and speech bubble, playing the steps its owner gives it one after the other. Each
/// step sets an animation or a placement, may say a line, and ends on its trigger; when the last step ends the
/// owner's done callback is called once.
/// </summary>
public sealed class CatWithMessage : Component
{
    public SkeletonUIAnimationController? m_catAnimation;
    public CatAccessoryEquipper? m_catAccessoryEquipper;
    public CatMessagePresentor? m_catMessagePresentor;

    public string[] m_sadIdleAnimations = ["Anim_CatIdle2", "Anim_CatBulgingEyes", "Anim_CatIdleLvl"];
    public string[] m_happyIdleAnimations = ["Anim_CatIdle1", "Anim_CatIdleJoy", "Anim_CatIdleJoy2"];
    public int m_sadAnimationCurrent;
    public int m_happyAnimationCurrent;

    public Queue<CatMessageState> m_statesToPlay = new();
    public CatMessageState m_state = new(Placement.Hidden, 0, "", EndTrigger.None);
    public Action? doneCallback;
    public float m_timer;

    public static readonly Dictionary<Placement, string> m_singleAnimMap = new()
    {
        [Placement.BulgingEyes] = "Anim_CatBulgingEyes",
        [Placement.Grow] = "Anim_CatGrowing",
        [Placement.Idle1] = "Anim_CatIdle1",
        [Placement.Idle2] = "Anim_CatIdle2",
        [Placement.IdleJoy1] = "Anim_CatIdleJoy",
        [Placement.IdleJoy2] = "Anim_CatIdleJoy2",
        [Placement.IdleLevel] = "Anim_CatIdleLvl",
        [Placement.Joy] = "Anim_CatJoy",
    };

    public const string AppearAnimation = "Anim_CatJampAvatar";
    public const string DisappearAnimation = "Anim_CatJampLocation";

    private ICatAnimationPlayer? m_player;

    // Bumped by every animation started: a completion from an animation since replaced is dropped, so it can
    // never end a later step.
    private int m_playing;

    /// <summary>Plays the cat's clips; the cat's own skeleton unless set.</summary>
    public ICatAnimationPlayer? player
    {
        get => m_player ??= m_catAnimation != null ? new SkeletonCatAnimationPlayer(m_catAnimation) : null;
        set => m_player = value;
    }

    /// <summary>The picture of the cat (hidden with it).</summary>
    public GameObject? picture => m_catAnimation?.gameObject;

    /// <summary>Plays <paramref name="states"/>; <paramref name="appendStates"/> keeps what is still queued ahead of them.</summary>
    public void Show(IEnumerable<CatMessageState> states, bool appendStates, Action? doneCallback)
    {
        if (!appendStates) m_statesToPlay.Clear();
        this.doneCallback = doneCallback;
        foreach (var s in states) m_statesToPlay.Enqueue(s);
        ProcessQueue();
    }

    /// <summary>Drops every step, closes the bubble at once and hides the cat; the done callback stays as it is.</summary>
    public void InterruptAndHide()
    {
        m_statesToPlay.Clear();
        m_catMessagePresentor?.HideInstant();
        SetState(new CatMessageState(Placement.Hidden, 0, "", EndTrigger.None));
    }

    public bool IsHidden() => m_state.placement == Placement.Hidden;

    /// <summary>Dresses the cat as saved.</summary>
    public void Equip() => m_catAccessoryEquipper?.SetToEquipped();

    public void OnCatShown() => Offer(EndTrigger.CatAnimationShow);

    public void OnCatHidden()
    {
        ShowCat(false);
        Offer(EndTrigger.CatAnimationHide);
    }

    public void OnSingleAnimPlayed() => Offer(EndTrigger.CatAnimationPlayed);

    public void OnCatCelebrated() => Offer(EndTrigger.CatAnimationPlayed);

    public void OnBubbleShown() => Offer(EndTrigger.TextAnimationShow);

    public void OnBubbleHidden()
    {
        SetBubbleActive(false);
        Offer(EndTrigger.TextAnimationHide);
    }

    protected override void Update()
    {
        m_timer += Time.deltaTime;
        Offer(EndTrigger.Time);
    }

    private void Offer(EndTrigger trigger)
    {
        if (trigger != m_state.endTrigger) return;
        if (trigger == EndTrigger.Time && m_timer < m_state.duration) return;
        ProcessQueue();
    }

    private void ProcessQueue()
    {
        if (m_statesToPlay.Count > 0)
        {
            SetState(m_statesToPlay.Dequeue());
            return;
        }
        var done = doneCallback;
        doneCallback = null;
        done?.Invoke();
    }

    private void SetState(CatMessageState step)
    {
        m_state = step;
        m_timer = 0f;
        switch (step.placement)
        {
            case Placement.Initial:
                return;
            case Placement.Hidden:
                m_playing++;
                ShowCat(false);
                SetBubbleActive(false);
                return;
            case Placement.Appear:
                ShowCat(true);
                Play(AppearAnimation, m_onCatShown ??= OnCatShown);
                break;
            case Placement.Disappear:
                ShowCat(true);
                Play(DisappearAnimation, m_onCatHidden ??= OnCatHidden);
                break;
            case Placement.IdleSadRandom:
                ShowCat(true);
                m_idlePlaying = ++m_playing;
                PlaySadIdle();
                break;
            case Placement.IdleHappyRandom:
                ShowCat(true);
                m_idlePlaying = ++m_playing;
                PlayHappyIdle();
                break;
            default:
                ShowCat(true);
                if (m_singleAnimMap.TryGetValue(step.placement, out var single)) Play(single, m_onSingleAnimPlayed ??= OnSingleAnimPlayed);
                break;
        }
        ShowBubble(step);
    }

    private void ShowBubble(CatMessageState step)
    {
        var bubble = m_catMessagePresentor;
        if (string.IsNullOrEmpty(step.text))
        {
            if (bubble != null) bubble.Hide(m_onBubbleHidden ??= OnBubbleHidden);
            else OnBubbleHidden();
            return;
        }
        if (bubble == null)
        {
            OnBubbleShown();
            return;
        }
        // The bubble switches its own object on as it opens.
        bubble.ShowMessage(step.text, m_onBubbleShown ??= OnBubbleShown);
    }

    // The idles come in turn; the counters carry on from one sequence to the next. One run of idles is one play:
    // its clips share one completion (made once), which anything played or hidden since makes stale.
    private void PlaySadIdle()
    {
        if (m_sadIdleAnimations.Length == 0) return;
        var name = m_sadIdleAnimations[m_sadAnimationCurrent % m_sadIdleAnimations.Length];
        m_sadAnimationCurrent++;
        PlayIdle(name, m_sadIdleDone ??= () =>
        {
            if (m_idlePlaying == m_playing) PlaySadIdle();
        });
    }

    private void PlayHappyIdle()
    {
        if (m_happyIdleAnimations.Length == 0) return;
        var name = m_happyIdleAnimations[m_happyAnimationCurrent % m_happyIdleAnimations.Length];
        m_happyAnimationCurrent++;
        PlayIdle(name, m_happyIdleDone ??= () =>
        {
            if (m_idlePlaying == m_playing) PlayHappyIdle();
        });
    }

    private Action? m_sadIdleDone, m_happyIdleDone;

    // Made once: the cat's steps come round again and again while the lobby rests.
    private Action? m_onCatShown, m_onCatHidden, m_onSingleAnimPlayed, m_onBubbleShown, m_onBubbleHidden;
    private int m_idlePlaying;

    private void PlayIdle(string animation, Action done)
    {
        if (player is { } p) p.PlayOnce(animation, done);
        else Debug.LogError($"'{gameObject.name}': the cat has no skeleton to play '{animation}'.");
    }

    private void Play(string animation, Action onComplete)
    {
        var playing = ++m_playing;
        var p = player;
        if (p == null)
        {
            Debug.LogError($"'{gameObject.name}': the cat has no skeleton to play '{animation}'.");
            return;
        }
        var end = m_spareEnd ?? new PlayEnd(this);
        m_spareEnd = null;
        end.playing = playing;
        end.then = onComplete;
        p.PlayOnce(animation, end.done);
    }

    /// <summary>
    /// The end of one play: heard only while that play is the latest. Once told, it is kept for the next play, so
    /// the cat's steps coming round while the lobby rests make no garbage; one cut short is never reused.
    /// </summary>
    private sealed class PlayEnd
    {
        private readonly CatWithMessage m_owner;
        public readonly Action done;
        public int playing;
        public Action? then;

        public PlayEnd(CatWithMessage owner)
        {
            m_owner = owner;
            done = Done;
        }

        private void Done()
        {
            var then = this.then;
            if (then == null) return; // told already
            this.then = null;
            var current = playing == m_owner.m_playing;
            if (current) m_owner.m_spareEnd = this;
            if (current) then();
        }
    }

    private PlayEnd? m_spareEnd;

    private void ShowCat(bool show)
    {
        SetActive(picture, show);
        SetActive(m_catAccessoryEquipper?.gameObject, show);
    }

    private void SetBubbleActive(bool active) => SetActive(m_catMessagePresentor?.gameObject, active);

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.activeSelf != active) go.SetActive(active);
    }
}

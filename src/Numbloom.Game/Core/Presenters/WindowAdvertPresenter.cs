/*
 * Puts a countdown advert on the shared presenter canvas and reports how it ended to whoever asked
 * for it. Present goes through SingleView, which builds a view only when no unanswered one is up
 * and otherwise reports FailedToShow on the next frame. The view's Update lowers the time left and
 * Refresh draws it, switching to the finished state at zero. Clicks and the destruction of the
 * object both end in Answer, whose answered flag lets the callback run only once.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Core.Presenters;

/// <summary>
/// Shows a full-screen advert in the window: a card in the game's art with a countdown. A close button appears
/// when the countdown ends and reports the advert watched; a rewarded advert can also be closed early, which
/// reports it closed early (it pays nothing). One advert is up at a time.
/// </summary>
public sealed class WindowAdvertPresenter : IAdvertPresenter
{
    private readonly GameWorld m_world;
    private readonly PresenterCanvas m_canvas;
    private readonly PresenterTexts m_texts;
    /// <summary>
    /// Keeps the last view built, even once it is answered or destroyed, so read it through
    /// current, which filters those out.
    /// </summary>
    private AdvertView? m_view;

    public WindowAdvertPresenter(GameWorld world, PresenterCanvas canvas, PresenterTexts texts)
    {
        m_world = world;
        m_canvas = canvas;
        m_texts = texts;
    }

    /// <summary>The advert on screen, if any.</summary>
    public AdvertView? current => m_view is { IsDestroyed: false, answered: false } ? m_view : null;

    public void Present(AdvertShowRequest request, Action<AdvertOutcome> done)
    {
        // The canvas root is read inside the lambda, so a refused request never creates the
        // canvas.
        var view = SingleView.Show(m_world, current, () => AdvertView.Build(m_canvas.Root, request, done, m_texts), done,
            AdvertOutcome.FailedToShow, $"An advert is already on screen; {request.network} advert {request.placement} cannot be shown.", "advert");
        // Null means the request was refused or the build threw. The old reference stays, so an
        // advert already up is still tracked.
        if (view != null) m_view = view;
    }
}

/// <summary>One advert on screen: runs its countdown on the unscaled clock (the game may stop its own) and answers once.</summary>
public sealed class AdvertView : Component, IClickHandler
{
    public const string ObjectName = "AdvertScreen";
    public const string CloseButtonName = "CloseButton";
    public const string SkipButtonName = "SkipButton";

    private const string Ink = "#5A3A22";
    private static readonly Vector2 CardSize = new(940, 1400);

    public AdvertShowRequest request = new("", AdvertKind.Interstitial, "", 0);
    public Text? m_countdownText;
    public Image? m_countdownFill;
    public GameObject? m_countdown;
    public Text? m_doneText;
    public GameObject? m_hint;
    public GameObject? m_closeButton;
    public GameObject? m_skipButton;

    /// <summary>
    /// The answer still owed to the asker; Answer clears it before calling it.
    /// </summary>
    private Action<AdvertOutcome>? m_done;
    private PresenterTexts? m_texts;
    /// <summary>
    /// Whole seconds last written to the label. The countdown never shows less than 1, so -1 makes
    /// the first Refresh write the text.
    /// </summary>
    private int m_shownSeconds = -1;

    /// <summary>Seconds left on the countdown.</summary>
    public double remaining { get; private set; }

    /// <summary>The countdown has ended; closing now counts as watched.</summary>
    public bool finished { get; private set; }

    /// <summary>
    /// Set before the callback runs. From then on current ignores this view, so the callback may
    /// present another advert straight away.
    /// </summary>
    public bool answered { get; private set; }

    /// <summary>Builds the advert under <paramref name="parent"/>, already counting down.</summary>
    public static AdvertView Build(Transform parent, AdvertShowRequest request, Action<AdvertOutcome> done, PresenterTexts texts)
    {
        var rewarded = request.kind == AdvertKind.Rewarded;
        var frame = PopupLook.Begin(parent, ObjectName, CardSize, texts.Get(PresenterTexts.AdvertTitle));
        frame.panel.anchoredPosition = new Vector2(0, 40);
        PresenterLook.OneLineTitle(frame.title);

        // A full-screen advert hides the game entirely, so the backdrop is the game's own sky, fully opaque.
        var shade = frame.root.transform.Find("Shade")!.gameObject.GetComponent<Image>()!;
        shade.sprite = "splash_background";
        shade.color = Color.white;

        var tag = UIBuilder.Image(frame.root.transform, "Tag", "scroll_item", new Vector2(260, 96));
        tag.type = Image.Type.Sliced;
        tag.border = new Vector4(40, 40, 40, 40);
        // Purely decorative, so it must not intercept clicks; the logo, tiles, clock and bar below
        // are set the same way.
        tag.raycastTarget = false;
        tag.rectTransform.Place(new Vector2(0, 1), new Vector2(260, 96), new Vector2(40, -40));
        var tagText = UIBuilder.Text(tag.transform, "Label", texts.Get(PresenterTexts.AdvertTag), 44, Color.FromHex(Ink));
        tagText.rectTransform.Stretch(20, 8, 20, 8);
        tagText.bold = true;
        // Lets a long translation shrink from size 44 down to 24 to stay inside the tag.
        tagText.resizeTextForBestFit = true;
        tagText.resizeTextMinSize = 24;
        tagText.resizeTextMaxSize = 44;

        var panel = frame.panel;
        var logo = UIBuilder.Image(panel, "Art", "splash_logo", new Vector2(640, 320));
        logo.raycastTarget = false;
        logo.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 320), new Vector2(0, -290), new Vector2(0.5f, 0.5f));

        // A little row of merging tiles, the game's own art, under the logo.
        string[] tiles = ["tile_1", "tile_2", "tile_3", "tile_5", "tile_8"];
        for (var i = 0; i < tiles.Length; i++)
        {
            var tile = UIBuilder.Image(panel, "Tile" + (i + 1), tiles[i], new Vector2(120, 120));
            tile.raycastTarget = false;
            // Index 2 is the middle of five, giving x of -280, -140, 0, 140 and 280, a gap of 20
            // between tiles 120 wide. Changing the number of tiles means changing the 2 as well.
            tile.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(120, 120), new Vector2((i - 2) * 140, -530), new Vector2(0.5f, 0.5f));
        }

        PopupLook.Body(panel, "Message", texts.Get(PresenterTexts.AdvertPlaceholder), new Vector2(820, 150), new Vector2(0, -690)).bold = true;
        var hint = PopupLook.Body(panel, "Hint", texts.Get(rewarded ? PresenterTexts.AdvertRewardHint : PresenterTexts.AdvertInterstitialHint),
            new Vector2(820, 130), new Vector2(0, -830));

        var countdown = GameObject.CreateUI("Countdown", panel);
        countdown.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(820, 220), new Vector2(0, -1010), new Vector2(0.5f, 0.5f));
        var clock = UIBuilder.Image(countdown.transform, "Clock", "icon_clock", new Vector2(120, 120));
        clock.raycastTarget = false;
        clock.rectTransform.Place(new Vector2(0, 1), new Vector2(120, 120), new Vector2(20, -10));
        var barBack = UIBuilder.Image(countdown.transform, "Bar", "progress_back", new Vector2(620, 64));
        barBack.type = Image.Type.Sliced;
        barBack.border = new Vector4(30, 30, 30, 30);
        barBack.raycastTarget = false;
        barBack.rectTransform.Place(new Vector2(1, 1), new Vector2(620, 64), new Vector2(-20, -38));
        var fill = UIBuilder.Image(barBack.transform, "Fill", "progress_fill", Vector2.Zero);
        // The image is created with zero size because stretching it inside the bar decides its
        // size.
        fill.rectTransform.Stretch(8, 10, 8, 10);
        fill.type = Image.Type.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        var countdownText = PopupLook.Body(countdown.transform, "CountdownText", "", new Vector2(800, 80), new Vector2(0, -170));

        // Takes the countdown's place at y -1010; Refresh hides one when it shows the other.
        var doneText = PopupLook.Body(panel, "DoneText", texts.Get(rewarded ? PresenterTexts.AdvertRewardReady : PresenterTexts.AdvertDone),
            new Vector2(820, 160), new Vector2(0, -1010));
        doneText.bold = true;
        doneText.gameObject.SetActive(false);

        var close = PopupLook.CloseButton(frame);
        close.gameObject.SetActive(false);

        GameObject? skip = null;
        // An interstitial gets no skip button, so m_skipButton stays null for it and can only be
        // closed after the countdown.
        if (rewarded)
        {
            var size = new Vector2(720, PopupLook.ButtonHeight);
            var button = PopupLook.Button(panel, SkipButtonName, "button_grey", texts.Get(PresenterTexts.AdvertSkip), size);
            button.rectTransform.Place(new Vector2(0.5f, 0), size, new Vector2(0, 90), new Vector2(0.5f, 0));
            skip = button.gameObject;
        }

        var view = frame.root.AddComponent<AdvertView>();
        view.request = request;
        view.m_done = done;
        view.m_texts = texts;
        view.m_countdown = countdown;
        view.m_countdownText = countdownText;
        view.m_countdownFill = fill;
        view.m_doneText = doneText;
        view.m_hint = hint.gameObject;
        view.m_closeButton = close.gameObject;
        view.m_skipButton = skip;
        // A negative, NaN or infinite length becomes 0, so the Refresh below finishes the advert
        // at once and its close button is there from the start.
        view.remaining = double.IsFinite(request.seconds) ? Math.Max(0, request.seconds) : 0;
        // The close button is inactive at this point, hence the true; without an owner its clicks
        // would not reach ClickHandler.
        foreach (var b in frame.root.GetComponentsInChildren<Button>(true)) b.AddOwner(view);
        // Must follow the assignments above: Refresh silently skips null fields, so one set later
        // would leave its part of the card out of date.
        view.Refresh();
        PopupLook.End(frame);
        return view;
    }

    protected override void Update()
    {
        if (finished || answered) return;
        // Clamped so that a long frame ends the countdown at exactly 0 rather than below it.
        remaining = Math.Max(0, remaining - gameObject.world.Time.unscaledDeltaTime);
        Refresh();
    }

    /// <summary>Shows the time left, or the end of the advert with its close button once it is up.</summary>
    private void Refresh()
    {
        // The small tolerance treats a rounding remainder as zero. This branch runs once from
        // Update, which stops as soon as finished is set.
        if (remaining <= 1e-6)
        {
            finished = true;
            m_countdown?.SetActive(false);
            m_skipButton?.SetActive(false);
            m_hint?.SetActive(false);
            m_doneText?.gameObject.SetActive(true);
            m_closeButton?.SetActive(true);
            return;
        }
        // Rounds up, so 4.2 seconds left reads 5 and the label never says 0. Taking off the
        // tolerance first keeps 3.0000005 at 3 instead of jumping to 4.
        var seconds = (int)Math.Ceiling(remaining - 1e-6);
        if (seconds != m_shownSeconds && m_countdownText != null && m_texts != null)
        {
            m_shownSeconds = seconds;
            m_countdownText.text = m_texts.Format(PresenterTexts.AdvertEndsIn, seconds);
        }
        // The bar drains from full: 2 seconds left of 5 gives 0.4. The check avoids dividing by
        // zero.
        if (m_countdownFill != null) m_countdownFill.fillAmount = request.seconds > 0 ? (float)(remaining / request.seconds) : 0;
    }

    public void ClickHandler(string buttonName)
    {
        // The guards repeat what button visibility already implies, so a click arriving out of
        // turn does nothing: closing needs a finished countdown, skipping a rewarded advert still
        // running.
        switch (buttonName)
        {
            case CloseButtonName when finished: Answer(AdvertOutcome.Watched); break;
            case SkipButtonName when !finished && request.kind == AdvertKind.Rewarded: Answer(AdvertOutcome.ClosedEarly); break;
        }
    }

    /// <summary>
    /// Sends the outcome once and ignores later calls. OnDestroy passes takeDown as false because
    /// the object is already being destroyed.
    /// </summary>
    private void Answer(AdvertOutcome outcome, bool takeDown = true)
    {
        if (answered) return;
        // Set before Destroy and the callback, so neither OnDestroy nor a callback that leads back
        // here can answer a second time.
        answered = true;
        var done = m_done;
        m_done = null;
        if (takeDown)
        {
            // Hidden first, so the advert is off the screen while the callback runs, whenever the
            // destruction itself takes effect.
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
        }
        // An exception from the asker is logged here and does not break the click or the
        // destruction that led to the answer.
        try { done?.Invoke(outcome); }
        catch (Exception e) { Debug.LogError($"The advert's answer ({outcome}) threw {e.GetType().Name}: {e.Message}"); }
    }

    protected override void OnDestroy()
    {
        // Taken away without an answer (its canvas went): the answer is still owed, and one cut short pays nothing.
        if (!answered) Answer(finished ? AdvertOutcome.Watched : AdvertOutcome.ClosedEarly, takeDown: false);
    }
}

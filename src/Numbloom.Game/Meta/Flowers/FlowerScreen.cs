/*
 * Runs the flower-growing screen as a state machine: SetState stores the state, zeroes the timer
 * and runs the entry action, and Update, taps and animation callbacks ask for the next state. Show
 * has to come first, because it resolves the flower that the other methods work on. A tap spends
 * stock and raises the fed amounts in the player's profile, and the widgets are then redrawn from
 * that profile. When a step is complete the control path is Idle, IngredientsFlyingToFlower,
 * Evolving, then Idle again or the tutorial's closing state. Growth is written during Evolving, at
 * an event inside the flower's clip.
 */
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Meta.Cat;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Meta.Flowers;

/// <summary>
/// The screen where the player grows one flower: tapping an ingredient feeds all the current step still needs of
/// it; once every ingredient of the step is ticked they fly into the flower and it grows; a fully grown flower's
/// gift box opens its gift crate. The cat comments on it all, and guides the first flower (the tutorial part).
/// </summary>
public sealed partial class FlowerScreen : MenuScreen
{
    public const string ScreenName = "FlowerScreen";

    /// <summary>The lobby argument of a return from here: the main page.</summary>
    public const string FromCollection = "fromcollection";

    /// <summary>
    /// The entry and update switches name the feeding, growing and gift states; the values they
    /// don't name fall through to the tutorial methods. ClickHandler ignores buttons in states it
    /// doesn't list, so a new state is deaf to them until it is added there.
    /// </summary>
    public enum State
    {
        Initial = 0, Idle = 1, Evolving = 2, IngredientsFlyingToFlower = 3, LootCrateOpening = 4, AwardingPrizes = 5,
        TutorialIntro = 6, TutorialIntroComplete = 7, TutorialIngredient1 = 8, TutorialIngredient1Complete = 9,
        TutorialIngredient2 = 10, TutorialIngredient2Complete = 11, TutorialIngredient3 = 12, TutorialIngredient3Complete = 13,
        TutorialFinished = 14, TutorialFinishedComplete = 15, TutorialBack = 16, WaitingForLootCrate = 17, Done = 18,
    }

    public const string BackButton = "BackButton";
    public const string InfoButton = "InfoButton";
    public const string CoinButton = "CoinButton";
    public const string GemButton = "GemButton";
    public const string GiftButton = "GiftButton";
    public const string HeartButton = "HeartButton";

    /// <summary>
    /// The event inside the growth clip at which the new growth is written. The code also passes
    /// this name by hand when there is no clip, or when the clip ends, so the write doesn't depend
    /// on the event arriving.
    /// </summary>
    public const string GrowthEvent = "vfx_change_flowers";
    public const string GrowthAnimation = "animation";
    public const string DoublePrizesPlacement = "FlowerDoublePrizes";

    // Counters
    public Text? m_livesText;
    public Text? m_coinsText;
    public Text? m_gemsText;
    public GameObject? m_heartImage;
    public GameObject? m_heartUnlimitedImage;
    /// <summary>
    /// The lives count last written to the label, so an unchanged count isn't formatted again. It
    /// starts at -1, which differs from a count of zero or more, so the first refresh writes the
    /// label.
    /// </summary>
    public int m_previousHeartAmount = -1;

    // Flower
    public Flower? m_flower;
    public Image? m_flowerImage;
    public Text? m_floweNameUnlocked;
    public Text? m_flowerNameLocked;

    /// <summary>The ribbon the name is written on; away while neither name shows.</summary>
    public GameObject? m_nameRibbon;

    // Gift box
    public GameObject? m_giftBox;
    public Image? m_giftBoxProgress;
    public GameObject? m_giftBoxProgressBack;
    public Text? m_giftBoxText;
    public GameObject? m_giftBoxReadyBackground;
    public GameObject? m_giftBoxTextReady;
    public GameObject? m_giftBoxProgressReady;
    public AnimatedScale? m_giftBoxAnim;
    public float m_giftBoxAnimDuration = 0.5f;
    public GameObject? m_collectPrizeArrow;

    // Ingredients
    public FlowerRequirement[] m_requirements = Array.Empty<FlowerRequirement>();
    public FlowerScreenExistingIngredient[] m_ingredients = Array.Empty<FlowerScreenExistingIngredient>();
    public ScrollRect? m_bottomPanelScroll;
    /// <summary>
    /// Seconds that the flying state lasts. It is set on entering that state and compared with
    /// m_timer in Update.
    /// </summary>
    public float m_ingredientAnimDuration;
    public Flower.Requirement m_missingIngredientType;

    // Cat
    public SkeletonUIAnimationController? m_catAnimation;
    public CatAccessoryEquipper? m_catAccessoryEquipper;
    public CatMessagePresentor? m_catTextBubble;
    public Text? m_catText;
    public GameObject? m_catTextArrow;

    // Growth
    public SkeletonUIAnimationController? m_evolveAnim;

    public State m_state = State.Initial;
    /// <summary>
    /// Seconds since the last SetState; Update adds the frame time in whatever state the screen is.
    /// </summary>
    public float m_timer;

    /// <summary>Decides between the two "ready" lines; a fair coin unless a test pins it.</summary>
    public Func<bool> coinFlip = () => GameWorld.Current.Random.Range(0, 2) == 0;

    /// <summary>
    /// The growth held when Evolving began. OnEvolveEvent compares it with the current growth, so
    /// one Evolving state adds one step however often the event arrives.
    /// </summary>
    private int m_grownFrom;

    public State state => m_state;

    private static PlayerManager? Player => PlayerManager.Instance;

    private string FlowerId => m_flower?.flowerId ?? "";

    /// <summary>
    /// Read from the profile on each use, so it changes as soon as a growth step is written.
    /// Without a flower or a profile it is 0.
    /// </summary>
    private int Growth => m_flower != null && Player?.playerProfile != null ? Player.GetFlowerProgress(FlowerId) : 0;

    /// <summary>
    /// Wraps the player anew on each read; null means no profile is loaded, and callers stop there.
    /// </summary>
    private FlowerRules.IFlowerState? Profile => Player?.playerProfile != null ? new FlowerRules.PlayerState(Player) : null;

    /// <summary>The text of <paramref name="id"/> in the player's language.</summary>
    public static string Localise(string id)
    {
        // A missing or empty language falls back to English. If the text can't be found, the id
        // itself is returned, so the label shows something rather than nothing.
        var language = Player?.playerProfile?.Language is { Length: > 0 } l ? l : LocalisationManager.English;
        return LocalisationManager.Instance?.GetLocalisation(id, language) ?? id;
    }

    public override void Show(object[]? args)
    {
        base.Show(args);
        m_catAccessoryEquipper?.SetToEquipped();
        m_catTextBubble?.HideInstant();
        // The first argument is the flower's id. Null or empty arguments, or a first one that
        // isn't a string, give a null id and so end in the refusal below.
        var id = args is { Length: > 0 } ? args[0] as string : null;
        m_flower = id != null ? FlowersManager.Instance?.GetFlower(id) : null;
        if (m_flower == null || Player?.playerProfile == null || !Player.IsFlowerUnlocked(m_flower.flowerId))
        {
            // Only a pot of an open flower leads here; anything else goes back rather than show nothing.
            Debug.LogError($"The flower screen was asked for flower '{id}', which is not an open flower of the table.");
            // Set directly rather than through SetState, so no entry action runs for a flower that
            // can't be shown. ClickHandler ignores buttons in this state.
            m_state = State.Done;
            MenuManager.Instance?.ShowScreen(LobbyScreen.ScreenName, [FromCollection]);
            return;
        }
        SetText(m_floweNameUnlocked, Localise(m_flower.nameId));
        SetText(m_flowerNameLocked, Localise("UNKNOWN"));
        m_collectPrizeArrow?.SetActive(false);
        foreach (var r in m_requirements)
            if (r.m_checkbox != null) r.m_checkbox.gameObject.SetActive(false);
        ShowName(Growth >= Flower.Steps);
        PlayCatIdle();
        UpdateTutorialState(null);
        // This comes last because entering Idle draws from the flower and can at once move on to
        // the flying state, if the step was already complete.
        SetState(TutorialDue() ? State.TutorialIntro : State.Idle);
    }

    public void SetState(State state)
    {
        // State and timer are set before the entry action because that action may call SetState
        // itself: EnterIdle can start the flight through UnlockNextStageIfReady. Nothing runs
        // after the switch, so the nested state stands.
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.Idle: EnterIdle(); break;
            case State.IngredientsFlyingToFlower: EnterIngredientsFlying(); break;
            case State.Evolving: EnterEvolving(); break;
            case State.WaitingForLootCrate: m_collectPrizeArrow?.SetActive(true); break;
            case State.LootCrateOpening: EnterLootCrateOpening(); break;
            case State.AwardingPrizes: EnterAwardingPrizes(); break;
            default: EnterTutorialState(state); break;
        }
    }

    protected override void Update()
    {
        m_timer += Time.deltaTime;
        switch (m_state)
        {
            case State.Idle:
                UpdateHeartState();
                if (IsBackKeyReleased()) OnBack();
                break;
            case State.IngredientsFlyingToFlower:
                // The flight ends by time. Evolving has no such test here, since the end of the
                // flower's clip moves it on through OnEvolveDone.
                if (m_timer >= m_ingredientAnimDuration) SetState(State.Evolving);
                break;
            default:
                UpdateTutorial();
                break;
        }
    }

    protected override void LateUpdate()
    {
        // Both names are children of the ribbon, so this reads their own active flags. Those stay
        // readable while the ribbon is hidden, which lets it come back when a name is switched on.
        // Running after Update, it picks up a change made there in the same frame.
        var named = m_floweNameUnlocked is { gameObject.activeSelf: true } || m_flowerNameLocked is { gameObject.activeSelf: true };
        if (m_nameRibbon != null && m_nameRibbon.activeSelf != named) m_nameRibbon.SetActive(named);
    }

    // ---- idle ----

    private void EnterIdle()
    {
        UpdateCounters();
        RefreshCatText(true);
        RefreshAll(true);
        m_evolveAnim?.gameObject.SetActive(false);
        m_catTextArrow?.SetActive(false);
        // A step can already be complete when Idle begins, for instance when the profile holds all
        // its ingredients but not yet the growth. No further feeding would trigger it then, so it
        // is checked here, after the widgets are drawn.
        UnlockNextStageIfReady();
    }

    private void RefreshAll(bool animateRequirements)
    {
        RefreshGiftBox();
        RefreshFlowerImage();
        RefreshInventory();
        RefreshRequirements(animateRequirements);
    }

    private void RefreshFlowerImage()
    {
        if (m_flower == null || m_flowerImage == null) return;
        // Growth is the index of the picture, and a growth past the last picture keeps the last
        // one: with four pictures, growth 5 shows index 3.
        var g = Math.Clamp(Growth, 0, m_flower.images.Length - 1);
        if (g >= 0 && g < m_flower.images.Length) m_flowerImage.sprite = m_flower.images[g];
    }

    public void RefreshGiftBox()
    {
        // Growth and the claimed flag choose among three looks. Claimed hides the whole box, so it
        // doesn't matter that the ready parts inside it are switched on below.
        var look = FlowerRules.GiftBoxOf(Growth, Player?.IsFlowerGiftClaimed(FlowerId) == true);
        m_giftBox?.SetActive(look != FlowerRules.GiftBox.Claimed);
        var growing = look == FlowerRules.GiftBox.Growing;
        m_giftBoxReadyBackground?.SetActive(!growing);
        m_giftBoxTextReady?.SetActive(!growing);
        m_giftBoxProgressReady?.SetActive(!growing);
        m_giftBoxProgress?.gameObject.SetActive(growing);
        m_giftBoxText?.gameObject.SetActive(growing);
        m_giftBoxProgressBack?.SetActive(growing);
        if (growing)
        {
            var g = Math.Max(0, Growth);
            // The cast keeps this from being an integer division, which would give 0 for each
            // growth below the full number of steps.
            if (m_giftBoxProgress != null) m_giftBoxProgress.fillAmount = g / (float)Flower.Steps;
            SetText(m_giftBoxText, g.ToString(CultureInfo.InvariantCulture) + "/" + Flower.Steps.ToString(CultureInfo.InvariantCulture));
            // Stopping the pulse could leave the box at an in-between size, so its scale is put
            // back to one.
            m_giftBoxAnim?.Stop();
            if (m_giftBoxAnim != null) m_giftBoxAnim.transform.localScale = System.Numerics.Vector3.One;
        }
        else if (look == FlowerRules.GiftBox.Ready && m_giftBoxAnim is { } pulse && pulse.state is not (AnimatedUI.State.IN or AnimatedUI.State.OUT))
        {
            // The box pulses while its gift waits.
            pulse.Play(true, m_giftBoxAnimDuration);
        }
    }

    public void RefreshInventory()
    {
        foreach (var ingredient in m_ingredients) ingredient.Refresh(OnIngredientClicked);
    }

    /// <summary>
    /// Hides all slots, then fills them from the left in the order of the step's keys.
    /// OnRequirementClicked turns a slot index back into an ingredient by that same order, so the
    /// two must keep enumerating the same collection. Without a flower, a profile or a current
    /// step, the slots stay hidden.
    /// </summary>
    public void RefreshRequirements(bool showIngredientsAnim)
    {
        foreach (var r in m_requirements) r.gameObject.SetActive(false);
        var profile = Profile;
        if (m_flower == null || profile == null) return;
        var step = FlowerRules.CurrentStep(m_flower, Growth);
        if (step == null) return;
        var k = 0;
        foreach (var ingredient in step.Keys)
        {
            // An ingredient beyond the last slot is logged and not drawn; the slots already filled
            // remain.
            if (k >= m_requirements.Length)
            {
                Debug.LogError($"Flower '{FlowerId}' needs {step.Count} ingredients at once; the screen has {m_requirements.Length} slots.");
                break;
            }
            var widget = m_requirements[k];
            widget.gameObject.SetActive(true);
            if (widget.m_image != null) widget.m_image.sprite = FlowerRules.IngredientSprite(ingredient);
            var remaining = FlowerRules.Remaining(m_flower, profile, ingredient);
            if (remaining > 0)
            {
                widget.ShowCount(remaining.ToString(CultureInfo.InvariantCulture));
                // The second argument marks a slot the stock can't cover: with 3 remaining and 2
                // in stock it is true, with 3 in stock it is false.
                widget.Refresh(k, profile.Stock(ingredient) < remaining, showIngredientsAnim, OnRequirementClicked);
            }
            else
            {
                // The tick's callback is what starts the growth after the last ingredient has been
                // fed. A ticked slot gets no click handler, as it needs nothing more.
                widget.ShowTick(OnIngredientCheckBoxComplete);
                widget.Refresh(k, false, showIngredientsAnim, null);
            }
            k++;
        }
    }

    // ---- feeding ----

    public void OnRequirementClicked(int index)
    {
        // A slot tap counts in Idle and in the three tutorial feeding states, and then takes the
        // same path as a tap on the stock.
        if (m_state is not (State.Idle or State.TutorialIngredient1 or State.TutorialIngredient2 or State.TutorialIngredient3)) return;
        var step = m_flower != null ? FlowerRules.CurrentStep(m_flower, Growth) : null;
        if (step == null || index < 0 || index >= step.Count) return;
        OnIngredientClicked(step.Keys.ElementAt(index));
    }

    /// <summary>
    /// Tutorial feeding states go to their own handler first. In Idle, FlowerRules.FeedOf decides
    /// the outcome and the amount, and this method carries it out; in other states the tap does
    /// nothing.
    /// </summary>
    public void OnIngredientClicked(Flower.Requirement ingredient)
    {
        if (IsTutorialFeedState(m_state))
        {
            OnTutorialIngredientClicked(ingredient);
            return;
        }
        if (m_state != State.Idle || m_flower == null || Profile is not { } profile) return;
        var (outcome, amount) = FlowerRules.FeedOf(m_flower, profile, ingredient);
        switch (outcome)
        {
            case FlowerRules.Feed.NotNeeded:
                return;
            case FlowerRules.Feed.Missing:
                // Nothing in the profile changes when stock is missing: the cat names the
                // ingredient and the refusal sound plays.
                m_missingIngredientType = ingredient;
                m_catTextBubble?.ShowMessage(MissingLine(ingredient), null);
                SoundManager.Instance?.Play("NotAvailable");
                return;
            case FlowerRules.Feed.Fed:
                // The same amount leaves the stock and is added to what the flower was fed. Both
                // calls must stay together, or ingredients would vanish or be counted without
                // being paid for.
                Player!.ChangeIngredient(ingredient, -amount);
                Player.UpdateFlowerIngredientProgress(FlowerId, ingredient, amount);
                break;
        }
        SoundManager.Instance?.Play("SelectItems");
        RefreshInventory();
        // The redraw ticks a finished ingredient, and growth waits for that tick's callback
        // instead of starting here. False keeps the slots from playing their appearing animation
        // again on each feed.
        RefreshRequirements(false);
    }

    private static string MissingLine(Flower.Requirement ingredient) =>
        Localise("CAT_FLOWER_INGREDIENT_MISSING").Replace("{0}", Localise(FlowerRules.IngredientNameId(ingredient)), StringComparison.Ordinal);

    /// <summary>A tick has played: the step may be complete now.</summary>
    public void OnIngredientCheckBoxComplete()
    {
        // Several ticks may report for one step. The first to find it complete moves the state out
        // of Idle, so later ones fail this test and can't start a second flight.
        if (m_state is State.Idle or State.TutorialIngredient3Complete) UnlockNextStageIfReady();
    }

    public void UnlockNextStageIfReady()
    {
        if (m_flower == null || Profile is not { } profile) return;
        // A fully grown flower has no next step, so it stops here whatever was fed.
        if (Growth >= Flower.Steps || !FlowerRules.StepComplete(m_flower, profile)) return;
        if (m_state is State.Idle or State.TutorialIngredient3Complete) SetState(State.IngredientsFlyingToFlower);
    }

    // ---- growing ----

    private void EnterIngredientsFlying()
    {
        // All visible slots fly, and the time kept is the one returned by the last visible slot
        // plus 0.2 seconds: a return of 0.4 makes Update wait until 0.6.
        foreach (var r in m_requirements)
            if (r.gameObject.activeSelf) m_ingredientAnimDuration = r.AnimateToFlower() + 0.2f;
        // The bubble is closed so that the line for Evolving can open it; RefreshCatText leaves an
        // open bubble with text as it is. During the tutorial the bubble is not closed here.
        if (Player?.IsTutorialComplete(PlayerProfile.TutorialType.Flower) == true) RefreshCatText(false);
    }

    private void EnterEvolving()
    {
        foreach (var r in m_requirements) r.gameObject.SetActive(false);
        // Must be taken before the clip starts, because OnEvolveEvent tests the growth against it.
        m_grownFrom = Growth;
        RefreshCatText(true);
        m_catAnimation?.PlayOnce("Anim_CatGrowing", null, null, OnCatGrowingDone, null, false);
        if (m_evolveAnim != null)
        {
            m_evolveAnim.gameObject.SetActive(true);
            m_evolveAnim.PlayOnce(GrowthAnimation, null, GrowthEvent, OnEvolveDone, OnEvolveEvent, false);
        }
        else
        {
            // Without a growth animation the step is written and finished within this call, so the
            // state has already left Evolving when the sound below plays.
            OnEvolveEvent(GrowthEvent);
            OnEvolveDone();
        }
        SoundManager.Instance?.Play("FlowerGrowthMagic");
    }

    private void OnEvolveEvent(string name)
    {
        // With m_grownFrom at 2, the first event writes 3; a repeat then finds 3 instead of 2 and
        // returns. A late event outside Evolving is dropped too.
        if (m_state != State.Evolving || name != GrowthEvent || Growth != m_grownFrom) return;
        SoundManager.Instance?.Play("FlowerGrowth");
        Player!.UpdateFlowerProgress(FlowerId, m_grownFrom + 1);
        // The fed amounts belong to the step just finished, so they are cleared together with the
        // growth write; otherwise they would count towards the next step.
        Player.ResetFlowerIngredientProgress(FlowerId);
        RefreshFlowerImage();
    }

    private void OnCatGrowingDone()
    {
        if (m_flower == null) return;
        // The step that grows now, whether or not the growth has been written yet.
        var grown = m_grownFrom + 1;
        if (grown >= Flower.Steps) ShowName(true);
        // The cat's clip and the flower's run side by side, and either may end first. AfterGrowth
        // makes the line fit the new step in both cases: from growth 2 it is chosen as for growth
        // 3 with nothing fed.
        var line = TutorialDue() ? "CAT_TUTORIAL_ALMOST_GROWN" : FlowerLine(new AfterGrowth(Profile!, FlowerId, grown));
        m_catTextBubble?.ShowMessage(Localise(line), TutorialDue() ? ShowTapHint : null);
        m_catAnimation?.PlayOnce("Anim_CatJoy", null, null, () =>
        {
            // A fully grown flower keeps the cat in its joy clip; otherwise the idle clip is
            // chosen afresh.
            if (Growth >= Flower.Steps) m_catAnimation.PlayLooping("Anim_CatJoy", null, false);
            else PlayCatIdle();
        }, null, false);
    }

    private void OnEvolveDone()
    {
        if (m_state != State.Evolving) return;
        // A clip that ended without its event still grows the flower.
        OnEvolveEvent(GrowthEvent);
        // While the tutorial is due, its closing state follows instead of Idle, so the idle
        // refresh doesn't run at this point.
        if (TutorialDue())
        {
            SetState(State.TutorialFinished);
            return;
        }
        ShowName(Growth >= Flower.Steps);
        SetState(State.Idle);
    }

    // ---- the cat ----

    private void PlayCatIdle()
    {
        if (m_catAnimation == null || m_flower == null || Profile is not { } profile) return;
        // The cat looks content when the flower is fully grown or FlowerRules.HadAllIngredients
        // holds, and uses the bulging-eyes clip otherwise.
        var ready = Growth >= Flower.Steps || FlowerRules.HadAllIngredients(m_flower, profile);
        m_catAnimation.PlayLooping(ready ? "Anim_CatIdleLvl" : "Anim_CatBulgingEyes", null, false);
    }

    /// <summary>Opens the bubble with the state's line when it is empty; false closes it.</summary>
    public void RefreshCatText(bool show)
    {
        if (m_catTextBubble == null) return;
        if (!show)
        {
            m_catTextBubble.Hide(null);
            return;
        }
        // A bubble that is still up with text keeps it, so a refresh doesn't replace a message the
        // player is reading, such as the one about a missing ingredient.
        if (!string.IsNullOrEmpty(m_catText?.text) && m_catTextBubble.state != CatMessagePresentor.State.Out) return;
        if (m_flower == null || Profile is not { } profile) return;
        var line = m_state == State.Evolving ? "CAT_FLOWER_MAGIC" : FlowerLine(profile);
        m_catTextBubble.ShowMessage(Localise(line), null);
    }

    /// <summary>
    /// The flower must be set; both callers check it first.
    /// </summary>
    private string FlowerLine(FlowerRules.IFlowerState state) => FlowerRules.CatLine(m_flower!, state, coinFlip);

    /// <summary>The profile as it is once a growth step is written: the next step begun, nothing fed yet.</summary>
    private sealed class AfterGrowth(FlowerRules.IFlowerState inner, string flowerId, int growth) : FlowerRules.IFlowerState
    {
        /// <summary>
        /// Only this flower's growth and fed amounts are replaced. Other flowers, the stock and the
        /// gift flags are read from the wrapped state, and nothing is written to the profile.
        /// </summary>
        public int Growth(string id) => id == flowerId ? growth : inner.Growth(id);
        public int Fed(string id, Flower.Requirement ingredient) => id == flowerId ? 0 : inner.Fed(id, ingredient);
        public int Stock(Flower.Requirement ingredient) => inner.Stock(ingredient);
        public bool GiftClaimed(string id) => inner.GiftClaimed(id);
    }

    private void ShowName(bool grown)
    {
        m_floweNameUnlocked?.gameObject.SetActive(grown);
        m_flowerNameLocked?.gameObject.SetActive(!grown);
    }

    // ---- buttons ----

    public override void ClickHandler(string buttonName)
    {
        switch (m_state)
        {
            // Whichever button is pressed in this state finishes the tutorial; the name isn't
            // looked at.
            case State.TutorialBack:
                FinishTutorial();
                return;
            case State.WaitingForLootCrate:
                if (buttonName != GiftButton) return;
                m_collectPrizeArrow?.SetActive(false);
                SetState(State.LootCrateOpening);
                return;
            case State.Idle:
                break;
            default:
                return;
        }
        // While a popup is open the idle buttons do nothing, so a second popup can't take over the
        // field that tracks the first.
        if (m_activePopup != null) return;
        switch (buttonName)
        {
            case BackButton:
                OnBack();
                break;
            case InfoButton:
                LendPopup(InfoPopupName, null);
                break;
            case CoinButton:
            case GemButton:
                MenuManager.Instance?.ShowScreen(LobbyScreen.ScreenName, [LobbyPagerRules.FromCollectionShop]);
                break;
            case GiftButton:
                // Before full growth the gift button explains what is required; from full growth
                // on it opens the crate.
                if (Growth < Flower.Steps) LendPopup(Crates.LootBoxRequirementPopup.FlowerPopupName, null);
                else SetState(State.LootCrateOpening);
                break;
            case HeartButton:
                m_activePopup = LivesPopups.Open(m_popupsLocator, OnLivesPopupAnswered);
                break;
        }
    }

    /// <summary>The popup that explains the flowers.</summary>
    public const string InfoPopupName = "TutorialPopup";

    /// <summary>
    /// Leaves for the lobby unless a fully grown flower's gift is still unclaimed. In that case an
    /// arrow points at the box, and ClickHandler accepts the gift button alone until the crate is
    /// opened.
    /// </summary>
    private void OnBack()
    {
        if (Growth < Flower.Steps || Player?.IsFlowerGiftClaimed(FlowerId) == true)
            MenuManager.Instance?.ShowScreen(LobbyScreen.ScreenName, [FromCollection]);
        else
            SetState(State.WaitingForLootCrate);
    }

    private void LendPopup(string name, object[]? args)
    {
        var popups = PopupsManager.Instance;
        var popup = popups?.GetPopup(name, m_popupsLocator);
        if (popup == null) return;
        // Set before Show, so that a callback arriving during Show can already clear it.
        m_activePopup = popup;
        popup.Show(_ =>
        {
            // Clears the field only if it still holds this popup, so closing one late can't forget
            // another opened since.
            if (m_activePopup == popup) m_activePopup = null;
            popups!.ReturnPopup(popup);
        }, args);
    }

    private void OnLivesPopupAnswered(object? outcome)
    {
        // The lives popups add the lives they sell themselves.
        m_activePopup = null;
        UpdateHeartState();
        UpdateCounters();
    }

    // ---- counters ----

    public void UpdateCounters()
    {
        UpdateHeartState();
        var profile = Player?.playerProfile;
        if (profile == null) return;
        SetText(m_coinsText, profile.Coins.ToString(CultureInfo.InvariantCulture));
        SetText(m_gemsText, profile.Gems.ToString(CultureInfo.InvariantCulture));
    }

    private readonly LivesCountdown m_livesCountdown = new();

    public void UpdateHeartState()
    {
        var player = Player;
        var profile = player?.playerProfile;
        if (player == null || profile == null) return;
        var unlimited = player.IsUnlimitedHealthActive();
        if (unlimited)
        {
            // The game's own clock is used where there is one, else the system's UTC time. An end
            // date just passed would give a negative span, so it is shown as zero.
            var left = profile.UnlimitedHealthEndDate - (GameMgr.Instance?.GetDateTimeUtcNow() ?? DateTime.UtcNow);
            SetText(m_livesText, m_livesCountdown.Unlimited(left < TimeSpan.Zero ? TimeSpan.Zero : left));
        }
        else if (profile.Lives == 0)
        {
            // With no lives the label is a countdown, so it is computed on each call. Remembering
            // 0 makes the first regained life count as a change.
            SetText(m_livesText, m_livesCountdown.ToNextLife(player.GetSecondsToRefill()));
            m_previousHeartAmount = 0;
        }
        else if (profile.Lives != m_previousHeartAmount || m_heartUnlimitedImage is { activeSelf: true })
        {
            SetText(m_livesText, profile.Lives.ToString(CultureInfo.InvariantCulture));
            m_previousHeartAmount = profile.Lives;
        }
        if (unlimited && m_heartUnlimitedImage is { activeSelf: false })
        {
            m_heartUnlimitedImage.SetActive(true);
            m_heartImage?.SetActive(false);
        }
        else if (!unlimited && (m_heartImage is { activeSelf: false } || m_heartUnlimitedImage is { activeSelf: true }))
        {
            m_heartUnlimitedImage?.SetActive(false);
            m_heartImage?.SetActive(true);
        }
    }

    private static void SetText(Text? text, string value)
    {
        // A missing label is skipped, and an equal text isn't assigned again, since the heart
        // label is refreshed each frame in Idle.
        if (text != null && text.text != value) text.text = value;
    }
}

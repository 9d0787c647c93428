/*
 * Runs the first-growth tutorial as a chain of screen states. EnterTutorialState does the work of
 * entering a state; the next one comes from a bubble's closing callback, from a tap seen by
 * UpdateTutorial, or from the right ingredient in OnTutorialIngredientClicked. The "Complete"
 * states clear the hints and close the bubble, so a new line starts only after the old one is
 * gone. Completion is recorded only in FinishTutorial, and entering the intro resets the flower
 * and its stock, so an interrupted run can start over.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using Numbloom.Game.UI;

namespace Numbloom.Game.Meta.Flowers;

// The guided first growth: the cat explains, points at the seed, the water and the soil in turn, the flower grows,
// and a last pointer sends the player back to the lobby, which completes the tutorial.
public sealed partial class FlowerScreen
{
    public GameObject? m_tutorialIngredient1;
    public GameObject? m_tutorialIngredient2;
    public GameObject? m_tutorialIngredient3;
    public GameObject? m_tutorialTapToContinue;
    public GameObject? m_tutorialBack;

    /// <summary>The flower tutorial runs now: not complete, and the player is at its level.</summary>
    public bool TutorialDue()
    {
        var player = Player;
        if (player?.playerProfile == null) return false;
        // Without a config manager the level is -1, which no count of completed levels equals. The
        // comparison is for equality, so a player already past the level is not due.
        var level = TutorialConfigManager.Instance?.GetLevelForTutorial(PlayerProfile.TutorialType.Flower) ?? -1;
        return !player.IsTutorialComplete(PlayerProfile.TutorialType.Flower) && player.playerProfile.Level == level;
    }

    private static bool IsTutorialFeedState(State s) => s is State.TutorialIngredient1 or State.TutorialIngredient2 or State.TutorialIngredient3;

    /// <summary>Shows one pointer ("ingredient1" to "ingredient3", "back"); none or empty hides them all.</summary>
    public void UpdateTutorialState(string? tutorialName)
    {
        // Naming a pointer does not hide the one before it, so the feed steps clear with null in
        // between. Only null or empty turns the panel's scrolling back on after an ingredient
        // pointer has switched it off.
        switch (tutorialName)
        {
            case null or "":
                if (m_bottomPanelScroll != null) m_bottomPanelScroll.enabled = true;
                SetShown(m_tutorialIngredient1, false);
                SetShown(m_tutorialIngredient2, false);
                SetShown(m_tutorialIngredient3, false);
                SetShown(m_tutorialTapToContinue, false);
                SetShown(m_tutorialBack, false);
                break;
            case "ingredient1":
            case "ingredient2":
            case "ingredient3":
                SetShown(tutorialName == "ingredient1" ? m_tutorialIngredient1 : tutorialName == "ingredient2" ? m_tutorialIngredient2 : m_tutorialIngredient3, true);
                if (m_bottomPanelScroll != null) m_bottomPanelScroll.enabled = false;
                break;
            case "back":
                SetShown(m_tutorialBack, true);
                break;
        }
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }

    private void EnterTutorialState(State state)
    {
        switch (state)
        {
            case State.TutorialIntro:
                ResetTutorialFlower();
                RefreshTutorialScreen();
                RefreshRequirements(false);
                // The tap hint appears only when the bubble has opened; UpdateTutorial reads its
                // active flag to ignore earlier taps.
                OpenTutorialBubble("CAT_FLOWER_READY2", () => SetShown(m_tutorialTapToContinue, true));
                break;
            case State.TutorialIntroComplete:
                SetShown(m_catTextArrow, false);
                SetShown(m_tutorialTapToContinue, false);
                CloseTutorialBubble(() => SetState(State.TutorialIngredient1));
                break;
            case State.TutorialIngredient1:
                OpenTutorialBubble("CAT_TUTORIAL_SEED", () => UpdateTutorialState("ingredient1"));
                break;
            case State.TutorialIngredient2:
                OpenTutorialBubble("CAT_TUTORIAL_WATER", () => UpdateTutorialState("ingredient2"));
                break;
            case State.TutorialIngredient3:
                OpenTutorialBubble("CAT_TUTORIAL_SOIL", () => UpdateTutorialState("ingredient3"));
                break;
            case State.TutorialIngredient1Complete:
                UpdateTutorialState(null);
                CloseTutorialBubble(() => SetState(State.TutorialIngredient2));
                break;
            case State.TutorialIngredient2Complete:
                UpdateTutorialState(null);
                CloseTutorialBubble(() => SetState(State.TutorialIngredient3));
                break;
            case State.TutorialIngredient3Complete:
                UpdateTutorialState(null);
                // No next state is set here, unlike after the first two feeds: the flower has its
                // growth to go through before TutorialFinished.
                CloseTutorialBubble(null);
                break;
            case State.TutorialFinished:
                RefreshTutorialScreen();
                break;
            case State.TutorialFinishedComplete:
                SetShown(m_catTextArrow, false);
                SetShown(m_tutorialTapToContinue, false);
                CloseTutorialBubble(() =>
                {
                    // RefreshTutorialScreen hid this label for the cat's closing words; it returns
                    // only if the flower is not yet fully grown, for example at growth 1 of 3.
                    m_flowerNameLocked?.gameObject.SetActive(Growth < Flower.Steps);
                    SetState(State.TutorialBack);
                });
                break;
            case State.TutorialBack:
                UpdateTutorialState("back");
                break;
        }
    }

    /// <summary>The tutorial flower back at its start, and the stock its three feeds take.</summary>
    private void ResetTutorialFlower()
    {
        // The player and its profile must exist here. The reset works on the fixed tutorial flower
        // while the feeds work on FlowerId, so the screen must be showing that same flower.
        var player = Player!;
        player.UpdateFlowerProgress(FlowerRules.TutorialFlowerId, 0);
        player.ResetFlowerIngredientProgress(FlowerRules.TutorialFlowerId);
        // Only raises what is short: 1 water becomes 3, while 5 stays 5. The stock dictionary is
        // written directly, past the player manager, so the profile is marked as changed before
        // the save.
        FlowerRules.TopUpForTutorial(player.playerProfile!.Ingredients);
        PlayerProfile.MarkChanged();
        player.Save(false);
    }

    private void RefreshTutorialScreen()
    {
        m_evolveAnim?.gameObject.SetActive(false);
        m_flowerNameLocked?.gameObject.SetActive(false);
        UpdateCounters();
        RefreshGiftBox();
        RefreshFlowerImage();
        RefreshInventory();
    }

    private void OpenTutorialBubble(string line, Action? afterOpen)
    {
        // With no bubble the callback runs at once, because the callbacks carry the tutorial
        // forward and it would otherwise stop here. CloseTutorialBubble keeps the same rule.
        if (m_catTextBubble == null)
        {
            afterOpen?.Invoke();
            return;
        }
        // Drops a line still on show at once, so the new message starts from a hidden bubble.
        m_catTextBubble.HideInstant();
        m_catTextBubble.ShowMessage(Localise(line), afterOpen);
    }

    private void CloseTutorialBubble(Action? afterClose)
    {
        if (m_catTextBubble == null) afterClose?.Invoke();
        else m_catTextBubble.Hide(afterClose);
    }

    private void ShowTapHint()
    {
        SetShown(m_tutorialTapToContinue, true);
        SetShown(m_catTextArrow, true);
    }

    /// <summary>The tutorial's feeds: only the ingredient pointed at counts, in the amount its step needs.</summary>
    private void OnTutorialIngredientClicked(Flower.Requirement ingredient)
    {
        // Call this only in one of the three feed states, as the last arm takes any other state
        // for the soil step. The amounts must match FlowerRules.TutorialFeeds: stock is not
        // checked here, and the top-up guarantees just 1 seed, 3 water and 2 soil at the intro.
        var (wanted, amount, next) = m_state switch
        {
            State.TutorialIngredient1 => (Flower.Requirement.Seed, 1, State.TutorialIngredient1Complete),
            State.TutorialIngredient2 => (Flower.Requirement.Water, 3, State.TutorialIngredient2Complete),
            _ => (Flower.Requirement.Soil, 2, State.TutorialIngredient3Complete),
        };
        if (ingredient != wanted) return;
        var player = Player!;
        player.ChangeIngredient(ingredient, -amount);
        player.UpdateFlowerIngredientProgress(FlowerId, ingredient, amount);
        RefreshInventory();
        RefreshRequirements(false);
        // Leaving the feed state comes last and keeps a second tap from feeding the same
        // ingredient twice.
        SetState(next);
    }

    /// <summary>The taps that move the tutorial on.</summary>
    private void UpdateTutorial()
    {
        if (m_state is not (State.TutorialIntro or State.TutorialFinished)) return;
        var input = gameObject.world.Input;
        // Reads the button's release in the current frame, so this has to be polled. If the hint
        // object is unset, the check below does not hold the intro back.
        if (!input.GetMouseButtonUp(0)) return;
        // The intro waits for its line before a tap counts.
        if (m_state == State.TutorialIntro && m_tutorialTapToContinue is { activeSelf: false }) return;
        SetState(m_state == State.TutorialIntro ? State.TutorialIntroComplete : State.TutorialFinishedComplete);
    }

    private void FinishTutorial()
    {
        var player = Player;
        if (player?.playerProfile != null)
        {
            // Completed and saved before the lobby is shown, so TutorialDue is already false by
            // then. Without a profile the player is still sent back.
            player.CompleteTutorial(PlayerProfile.TutorialType.Flower);
            player.Save(false);
        }
        UpdateTutorialState(null);
        MenuManager.Instance?.ShowScreen(LobbyScreen.ScreenName, [FromCollection]);
    }
}

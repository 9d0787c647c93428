using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Lobby;

/// <summary>
/// The main page's parts for the arrival chain: the tutorial hands (on the button or the tab each lesson is about),
/// and the buttons the page routes itself (the wardrobe, the offers).
/// </summary>
public static class LobbyMainPageChainBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0);

    public static void Attach(RectTransform root, LobbyMainScreen page, Meta.Cat.LobbyCat cat)
    {
        // The hands above the bottom bar point down at the one tab the lesson leaves usable.
        page.m_tutorialFlowerArrow = TabHand(root, "TutorialFlowerArrow", 1);
        page.m_tutorialRoomModeArrow = TabHand(root, "TutorialRoomArrow", 3);
        page.m_tutorialEventAfterLevelArrow = TabHand(root, "TutorialEventAfterLevelArrow", 4);
        // The others point up at their button from below it.
        page.m_tutorialRightBoxArrow = ButtonHand(page.m_pawsLootBoxButtonImage?.transform, root, "TutorialRightBoxArrow");
        page.m_tutorialEventArrow = ButtonHand(page.m_playButtonAnimationController?.transform, root, "TutorialEventArrow");
        page.m_tutorialHatArrow = ButtonHand(cat.m_hatButton?.transform, root, "TutorialHatArrow");
        page.m_tutorialLeaderboardModeArrow = ButtonHand(page.m_modeButtonAnimationController?.transform, root, "TutorialLeaderboardModeArrow");

        // The wardrobe button is the page's: it zooms in behind the popup.
        cat.m_pageOpensWardrobe = true;
        if (cat.m_hatButton?.GetComponent<Button>() is { } hat) hat.owner = page;

        var offers = root.FindChildDeep("OfferButtons")?.gameObject.GetComponent<Shop.LobbyOfferButtons>();
        if (offers != null) page.m_offerParents = offers.m_buttons;
    }

    private static GameObject TabHand(RectTransform root, string name, int tab)
    {
        var tabWidth = LobbyScreenBuilder.PageWidth / LobbyScreenBuilder.TabButtons.Length;
        var x = -LobbyScreenBuilder.PageWidth / 2 + tabWidth * (tab + 0.5f);
        var hand = Hand(root, name);
        hand.rectTransform.Place(Bottom, new Vector2(150, 180), new Vector2(x, LobbyScreenBuilder.BarHeight + 110), Centre);
        hand.transform.localEulerAngles = new Vector3(0, 0, 180);
        return hand;
    }

    private static GameObject? ButtonHand(Transform? button, RectTransform root, string name)
    {
        if (button == null) return null;
        var hand = Hand(button, name);
        hand.rectTransform.Place(Bottom, new Vector2(130, 156), new Vector2(30, -70), Centre);
        return hand;
    }

    /// <summary>A pointing hand that beats gently while it shows.</summary>
    private static GameObject Hand(Transform parent, string name)
    {
        var image = UIBuilder.Image(parent, name, "tutorial_hand", new Vector2(150, 180));
        image.raycastTarget = false;
        image.preserveAspect = true;
        var beat = image.gameObject.AddComponent<AnimatedScale>();
        beat.m_targetScale = 1.18f;
        beat.m_autoPlayDuration = 0.45f;
        beat.m_easing = UI.Easing.VellEasingType.IN_OUT_SINE;
        beat.m_ignoreOnScreenLevel = true;
        image.gameObject.SetActive(false);
        return image.gameObject;
    }
}

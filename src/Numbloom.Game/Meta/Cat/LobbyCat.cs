using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;
using Placement = Numbloom.Game.Meta.Cat.CatMessageState.Placement;
using EndTrigger = Numbloom.Game.Meta.Cat.CatMessageState.EndTrigger;

namespace Numbloom.Game.Meta.Cat;

/// <summary>
/// The cat on the lobby's main page: it talks while the player is idle, cheers when an accessory is bought, and
/// the customisation button beside it opens the wardrobe. The page builds it with <see cref="Build"/>, calls
/// <see cref="OnPageShown"/> whenever it is shown and <see cref="OpenAccessories"/> from its button.
/// </summary>
public sealed class LobbyCat : Component, IClickHandler, Lobby.ILobbyCat
{
    public const string CustomisationButton = "CustomisationButton";
    public const string HatEffectAnimation = "Anim_CostomizeVFX";

    public CatWithMessage? m_catParent;
    public SkeletonUIAnimationController? m_catHatEffect;
    public GameObject? m_hatButton;

    /// <summary>Where the wardrobe is lent to (the page's popups place).</summary>
    public Transform? m_popupsLocator;

    public CatMessageState[] m_catFromLevelStates = [new(Placement.Appear, 0, "", EndTrigger.CatAnimationShow)];
    public CatMessageState[] m_catJoyStates = [new(Placement.Joy, 0, "", EndTrigger.CatAnimationPlayed)];
    public CatMessageState[] m_catSadIdleStates =
    [
        new(Placement.IdleSadRandom, 5, "", EndTrigger.Time), new(Placement.IdleSadRandom, 4, "", EndTrigger.Time),
        new(Placement.IdleSadRandom, 0, "", EndTrigger.None),
    ];
    public CatMessageState[] m_catHappyIdleStates =
    [
        new(Placement.IdleHappyRandom, 7, "", EndTrigger.Time), new(Placement.IdleHappyRandom, 4, "", EndTrigger.Time),
        new(Placement.IdleHappyRandom, 0, "", EndTrigger.None),
    ];
    public CatMessageState[] m_catHappyIdleNoTextStates = [new(Placement.IdleHappyRandom, 0, "", EndTrigger.None)];
    public CatMessageState[] m_catToLevelStates =
        [new(Placement.Disappear, 0, "", EndTrigger.CatAnimationHide), new(Placement.Hidden, 0, "", EndTrigger.Time)];
    public string[] m_catHappyChallengeTexts = [.. LobbyCatTexts.ChallengeTexts];
    public int m_catHappyChallengeTextIndex;

    public bool m_hasWon;
    public bool m_firstGame = true;

    /// <summary>The wardrobe answered false: the player is short of coins or gems and wants the shop.</summary>
    public Action? wantsShop;

    /// <summary>An accessory was bought for coins (true) or gems (false): the page's counter follows.</summary>
    public Action<bool>? currencySpent;

    private MenuPopup? m_activePopup;
    private EventsManager.ShowCatAccessoryEffect? m_onEffect;

    public bool accessoriesOpen => m_activePopup != null;

    /// <summary>The wardrobe while it is open from here.</summary>
    public CatAccessoriesPopup? activePopup => m_activePopup as CatAccessoriesPopup;

    protected override void OnEnable()
    {
        m_onEffect ??= OnShowHatEffect;
        EventsManager.OnShowCatAccessoryEffect += m_onEffect;
    }

    protected override void OnDisable()
    {
        if (m_onEffect != null) EventsManager.OnShowCatAccessoryEffect -= m_onEffect;
    }

    /// <summary>The page is shown: the cat is dressed and its idle messages start; <paramref name="args"/> are the page's.</summary>
    public void OnPageShown(object[]? args)
    {
        if (args is { Length: >= 3 } && args[0] as string == "fromgame")
        {
            m_firstGame = false;
            m_hasWon = args[2] as string == "won";
        }
        m_catParent?.Equip();
        UpdateHatButton();
        UpdateCatHatAnimation(false);
        // Back from a level the cat jumped into: it jumps out again before it talks. After a win whose star or run
        // panel is to be shown, it waits for that (PlayFromLevel).
        m_waitsForLevelEnd = false;
        if (m_catParent != null && m_catParent.IsHidden())
        {
            if (args is { Length: >= 3 } && args[0] as string == "fromgame"
                && (PlayerManager.Instance?.playerProfile?.GameMode == 1 || (args[1] as string == "showStar" && args[2] as string == "won")))
            {
                m_waitsForLevelEnd = true;
                return;
            }
            JumpOutAndTalk();
        }
        else PlayContextIdleStates(false, true);
    }

    private bool m_waitsForLevelEnd;

    public void PlayFromLevel()
    {
        if (!m_waitsForLevelEnd) return;
        m_waitsForLevelEnd = false;
        if (m_catParent != null && m_catParent.IsHidden()) JumpOutAndTalk();
        else PlayContextIdleStates(false, true);
    }

    private void JumpOutAndTalk() =>
        m_catParent!.Show(m_catFromLevelStates.Select(s => s.Clone()), false, () => PlayContextIdleStates(false, true));

    /// <summary>The customisation button shows from the level the wardrobe opens at, in the normal mode.</summary>
    public void UpdateHatButton()
    {
        if (m_hatButton == null) return;
        var profile = PlayerManager.Instance?.playerProfile;
        var min = RemoteConfigManager.Instance?.GetInt("customisationMinLevel") ?? 15;
        // The hat tutorial's level comes one before the button's own: the tutorial needs the button.
        var tutorial = profile != null && PlayerManager.Instance!.IsHatTutorialDue();
        var show = profile != null && profile.GameMode == 0 && (profile.Level >= min || tutorial);
        if (m_hatButton.activeSelf != show) m_hatButton.SetActive(show);
    }

    /// <summary>The idle messages: what the cat says follows the mode, the levels left, the last level and what there is to do.</summary>
    public void PlayContextIdleStates(bool immidiateText, bool appendStates)
    {
        if (m_catParent == null) return;
        var (id, happy, challenge) = LobbyCatTexts.Choose(CurrentContext(), m_catHappyChallengeTextIndex, m_catHappyChallengeTexts);
        if (challenge) m_catHappyChallengeTextIndex++;
        var steps = happy ? m_catHappyIdleStates : m_catSadIdleStates;
        var play = steps.Select(s => s.Clone()).ToArray();
        foreach (var s in play.Take(2)) s.text = "";
        var at = immidiateText ? 0 : 1;
        if (at < play.Length) play[at].text = Localised(id);
        m_catParent.Show(play, appendStates, null);
    }

    /// <summary>The player's situation as the cat sees it.</summary>
    public LobbyCatTexts.Context CurrentContext()
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (player == null || profile == null) return new LobbyCatTexts.Context(false, false, m_hasWon, m_firstGame, false, false);
        var current = Level.GameLevelManager.Instance?.GetLevel(profile.Level);
        var exhausted = current != null && current.level < profile.Level;
        var roomLevel = Core.Localisation.TutorialConfigManager.Instance?.GetLevelForTutorial(PlayerProfile.TutorialType.RoomMenu) ?? int.MaxValue;
        // Only asked when they matter: after a win in the normal mode.
        var won = m_hasWon && profile.GameMode == 0 && !exhausted;
        return new LobbyCatTexts.Context(profile.GameMode == 1, exhausted, m_hasWon, m_firstGame,
            won && player.HasRoomItemsToUnlock(0, false) && roomLevel < profile.Level,
            won && player.HasNewFlowerOrIngridients());
    }

    /// <summary>An accessory was bought or put on: a happy jump, sparkles, then the idle messages again.</summary>
    public void OnShowHatEffect()
    {
        SoundManager.Instance?.Play("ChoiceHats");
        m_catParent?.Equip();
        m_catParent?.Show(m_catJoyStates.Select(s => s.Clone()), false, () => PlayContextIdleStates(false, true));
        UpdateCatHatAnimation(true);
    }

    public void UpdateCatHatAnimation(bool show)
    {
        if (m_catHatEffect == null) return;
        if (m_catHatEffect.gameObject.activeSelf != show) m_catHatEffect.gameObject.SetActive(show);
        if (show) m_catHatEffect.PlayOnce(HatEffectAnimation, null, null, () => UpdateCatHatAnimation(false), null, false);
    }

    public void PlayQuietIdle() => m_catParent?.Show(m_catHappyIdleNoTextStates.Select(s => s.Clone()), false, null);

    /// <summary>A happy hop; <paramref name="done"/> when it ends.</summary>
    public void PlayJoy(Action? done)
    {
        if (m_catParent != null) m_catParent.Show(m_catJoyStates.Select(s => s.Clone()), false, done);
        else done?.Invoke();
    }

    /// <summary>The cat jumps into the play button and hides; <paramref name="done"/> once it is gone.</summary>
    public void PlayToLevel(Action? done)
    {
        if (m_catParent == null)
        {
            done?.Invoke();
            return;
        }
        var cat = m_catParent;
        cat.Show(m_catToLevelStates.Select(s => s.Clone()), false, () =>
        {
            // The hat comes off with the jump; the page dresses the cat again when it is next shown.
            cat.m_catAccessoryEquipper?.UnequipHat();
            done?.Invoke();
        });
    }

    public void ClickHandler(string buttonName)
    {
        // On the lobby's page the page opens the wardrobe (it zooms in behind it); a cat on its own opens it itself.
        if (buttonName == CustomisationButton && !m_pageOpensWardrobe) OpenAccessories();
    }

    /// <summary>Set by a page that routes the customisation button through its own states.</summary>
    public bool m_pageOpensWardrobe;

    private Action<object?>? m_onWardrobeClosed;

    /// <summary>
    /// Opens the wardrobe for a page: <paramref name="closed"/> gets its answer (false: wants the shop) once the popup
    /// has gone back, instead of the cat sending the player to the shop itself.
    /// </summary>
    public bool OpenAccessories(Action<object?> closed)
    {
        if (!OpenAccessories()) return false;
        m_onWardrobeClosed = closed;
        return true;
    }

    /// <summary>Lends the wardrobe and opens it; the cat quietly idles meanwhile. False when it cannot be had.</summary>
    public bool OpenAccessories()
    {
        if (m_activePopup != null) return false;
        m_onWardrobeClosed = null;
        var popups = PopupsManager.Instance;
        var popup = popups?.GetPopup(CatAccessoriesPopup.PopupName, m_popupsLocator ?? transform.parent);
        if (popup == null) return false;
        m_activePopup = popup;
        SoundManager.Instance?.Play("SelectItems");
        PlayQuietIdle();
        if (popup is CatAccessoriesPopup wardrobe) wardrobe.currencySpent = currencySpent;
        popup.Show(OnAccessoriesPopupClosed);
        return true;
    }

    private void OnAccessoriesPopupClosed(object? outcome)
    {
        PopupsManager.Instance?.ReturnPopup(m_activePopup);
        m_activePopup = null;
        m_catParent?.Equip();
        var closed = m_onWardrobeClosed;
        m_onWardrobeClosed = null;
        if (closed != null)
        {
            closed(outcome);
            return;
        }
        PlayContextIdleStates(false, true);
        if (outcome is false) wantsShop?.Invoke();
    }

    private static string Localised(string id)
    {
        var language = PlayerManager.Instance?.playerProfile?.Language ?? "en";
        return LocalisationManager.Instance?.GetLocalisation(id, language) ?? id;
    }

    /// <summary>
    /// The cat standing at <paramref name="catAt"/> under <paramref name="parent"/> (a centre-anchored offset), its
    /// sparkles, and the customisation button at <paramref name="buttonAt"/>.
    /// </summary>
    public static LobbyCat Build(Transform parent, Vector2 catAt, Vector2 buttonAt, Vector2? catSize = null, Vector2? bubbleAt = null)
    {
        var size = catSize ?? new Vector2(420, 520);
        var root = UIBuilder.Container(parent, "LobbyCat");
        root.Stretch();
        var lobbyCat = root.gameObject.AddComponent<LobbyCat>();

        var k = size.Y / 520f;
        // The bubble floats beside the cat's head, a little smaller than in the rooms, so it keeps clear of the
        // page's buttons and of a tall hat.
        var cat = CatBuilder.Talking(root, "CatParent", size, (bubbleAt ?? new Vector2(300, 210)) * k, appearFromSide: false);
        cat.m_catMessagePresentor!.transform.localScale = new Vector3(0.78f * k, 0.78f * k, 1f);
        cat.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), size, catAt);
        lobbyCat.m_catParent = cat;

        var effect = CatBuilder.Skeleton(root, "CatHatEffect", "cat_hat_effect", size, catAt);
        effect.gameObject.SetActive(false);
        lobbyCat.m_catHatEffect = effect;

        var buttonSize = new Vector2(170, 170);
        var button = UIBuilder.Image(root, CustomisationButton, "button_blue", buttonSize);
        button.type = Image.Type.Sliced;
        button.border = PopupLook.ButtonBorder;
        button.rectTransform.Place(new Vector2(0.5f, 0.5f), buttonSize, buttonAt);
        button.gameObject.AddComponent<Button>().AddOwner(lobbyCat);
        var icon = UIBuilder.Image(button.transform, "Icon", "hat_top", new Vector2(130, 106));
        icon.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(130, 106), new Vector2(0, 6));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        lobbyCat.m_hatButton = button.gameObject;
        return lobbyCat;
    }
}

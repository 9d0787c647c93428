using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Game.Level.Boosters;

/// <summary>
/// One slot of the booster bar: the count of the player's boosters of its kind (or the plus badge when there are
/// none, the free badge while they are unlimited, the lock before they are unlocked), and the piece ready to be
/// dragged onto the board. A piece in use stays recorded until its explosion is over, which keeps the board busy.
/// </summary>
public sealed class BoosterController : Component, IBoosterBarSlot, IClickHandler
{
    /// <summary>What an unlimited booster prepares its pieces with.</summary>
    public const int UnlimitedAmount = 9999;

    public const string BuyHorizontalBoostersPopup = "BuyHorizontalBoostersPopup";
    public const string BuyBombBoostersPopup = "BuyBombBoostersPopup";
    public const string BuyHammerBoostersPopup = "BuyHammerBoostersPopup";

    public IBoosterScreen? m_gameScreen;
    public Text? m_text;
    public Image? m_amountBackground;
    public string m_boosterFullSprite = "booster_badge";
    public string m_boosterPlusSprite = "booster_badge_plus";
    public Button? m_button;
    public Image? m_lockedIcon;
    public BoosterType m_type = BoosterType.HorizontalLine;
    public Transform? m_boosterParent;
    public GameObject? m_freeParent;
    public FloatingText? m_lockedFloatingText;
    public BoosterElement? m_readyBooster;
    public Dictionary<GameObject, GameObject> m_boostersWithActiveAnimation = new(3);

    /// <summary>The pool of this slot's pieces.</summary>
    public static string PoolName(BoosterType type) => type switch
    {
        BoosterType.HorizontalLine => "BoosterLine",
        BoosterType.Bomb => "BoosterBomb",
        BoosterType.Hammer => "BoosterHammer",
        BoosterType.Time => "BoosterTime",
        _ => "",
    };

    /// <summary>The buying popup of a booster; none for the time piece.</summary>
    public static string? BuyPopupName(BoosterType type) => type switch
    {
        BoosterType.HorizontalLine => BuyHorizontalBoostersPopup,
        BoosterType.Bomb => BuyBombBoostersPopup,
        BoosterType.Hammer => BuyHammerBoostersPopup,
        _ => null,
    };

    /// <summary>The count as the badge shows it.</summary>
    public static string CountText(int amount) =>
        amount >= 6 ? "5+" : amount >= 1 ? amount.ToString(CultureInfo.InvariantCulture) : "";

    private static PlayerProfile? Profile => PlayerManager.Instance?.playerProfile;

    private int Amount => Profile is { } p && p.BoosterAmount.TryGetValue(m_type, out var n) ? n : 0;

    private bool Unlimited => Profile is { } p && p.UnlimitedBoosters.TryGetValue(m_type, out var u) && u == 1;

    private int AmountForPieces => Unlimited ? UnlimitedAmount : Amount;

    private bool LockShown => m_lockedIcon != null && m_lockedIcon.gameObject.activeSelf;

    // ---- the level controller's calls ----

    public void Refresh(bool levelMet, bool enableInput, bool onlyRemoveLock)
    {
        HideLockedHint();
        if (!levelMet)
        {
            ShowCount(false);
            SetActive(m_lockedIcon?.gameObject, true);
            SetActive(m_freeParent, false);
            UpdateTapTarget();
            return;
        }
        var profile = Profile;
        if (onlyRemoveLock)
        {
            ShowCount(false);
            SetActive(m_lockedIcon?.gameObject, false);
            if (profile != null) SetActive(m_freeParent, Unlimited);
            UpdateTapTarget();
            return;
        }
        if (profile == null)
        {
            UpdateTapTarget();
            return;
        }

        ShowCount(true);
        SetActive(m_lockedIcon?.gameObject, false);
        var unlimited = Unlimited;
        var n = Amount;
        if (m_readyBooster == null) PrepareNextBooster(unlimited ? UnlimitedAmount : n, enableInput);
        else if (unlimited || n >= 1) m_readyBooster.Activate(enableInput, this, m_gameScreen);

        if (unlimited)
        {
            if (m_button != null) m_button.interactable = false;
            SetActive(m_freeParent, true);
            SetActive(m_amountBackground?.gameObject, false);
            SetText("");
        }
        else if (n >= 1)
        {
            SetActive(m_freeParent, false);
            SetActive(m_amountBackground?.gameObject, true);
            if (m_amountBackground != null && m_amountBackground.sprite != m_boosterFullSprite) m_amountBackground.sprite = m_boosterFullSprite;
            if (m_button != null) m_button.interactable = true;
            SetText(CountText(n));
        }
        else
        {
            SetActive(m_freeParent, false);
            SetActive(m_amountBackground?.gameObject, true);
            if (m_amountBackground != null) m_amountBackground.sprite = m_boosterPlusSprite;
            if (m_button != null) m_button.interactable = true;
            SetText("");
        }
        UpdateTapTarget();
    }

    /// <summary>Puts a new piece on the slot; with nothing left behind it the piece cannot be dragged.</summary>
    public void PrepareNextBooster(int amountLeft, bool enableInput)
    {
        var pool = PoolName(m_type);
        var go = PoolsManager.Instance?.GetObjectFromPool(pool);
        var piece = go?.GetComponent<BoosterElement>();
        if (go == null || piece == null)
        {
            Debug.LogError($"BoosterController: no piece in the pool \"{pool}\".");
            if (go != null) PoolsManager.Instance?.ReturnObjectToPool(go);
            return;
        }
        m_readyBooster = piece;
        go.transform.SetParent(m_boosterParent ?? transform, false);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.SetActive(true);
        piece.Activate(enableInput && amountLeft > 0, this, m_gameScreen);
        UpdateTapTarget();
    }

    /// <summary>The slot's tap: the buying popup when the stock is empty, the locked hint while locked.</summary>
    public void OnTap()
    {
        var name = BuyPopupName(m_type);
        if (name == null) return;
        if (Amount <= 0 && !LockShown)
        {
            var screen = m_gameScreen;
            if (screen == null) return;
            try { screen.ShowBoostersPopup(name); }
            catch (Exception e) { Debug.LogError($"BoosterController: opening {name} failed: {e.GetType().Name}: {e.Message}"); }
        }
        else if (LockShown && m_lockedFloatingText != null)
        {
            m_lockedFloatingText.gameObject.SetActive(true);
            if (m_lockedFloatingText.m_text is { } hint && LockedHint(m_type) is { } text) hint.text = text;
            m_lockedFloatingText.Play();
        }
    }

    /// <summary>"Unlocks at level N!" with the level whose lesson brings the booster; none when no lesson names one.</summary>
    public static string? LockedHint(BoosterType type)
    {
        var tutorial = type switch
        {
            BoosterType.Bomb => PlayerProfile.TutorialType.BoosterBomb,
            BoosterType.Hammer => PlayerProfile.TutorialType.BoosterHammer,
            BoosterType.HorizontalLine => PlayerProfile.TutorialType.BoosterLine,
            _ => PlayerProfile.TutorialType.None,
        };
        var level = tutorial == PlayerProfile.TutorialType.None ? -1 : Core.Localisation.TutorialConfigManager.Instance?.GetLevelForTutorial(tutorial) ?? -1;
        var texts = Core.Localisation.LocalisationManager.Instance;
        var language = PlayerManager.Instance?.playerProfile?.Language ?? "en";
        if (level < 0 || texts == null) return null;
        var format = texts.GetLocalisation(LockedAtLevelId, language);
        try { return string.Format(CultureInfo.InvariantCulture, format, level + 1); }
        catch (FormatException)
        {
            Debug.LogError($"The text {LockedAtLevelId} in '{language}' has no place for the level.");
            return null;
        }
    }

    /// <summary>The locked hint's text id; {0} is the level that unlocks the booster.</summary>
    public const string LockedAtLevelId = "BOOSTER_LOCKED_AT_LEVEL";

    public void ClickHandler(string buttonName) => OnTap();

    /// <summary>A piece of this slot was picked up; the next one goes under it at once.</summary>
    public void OnDragStarted(int amountLeft)
    {
        SoundManager.Instance?.Play("TapTiled");
        m_readyBooster = null;
        PrepareNextBooster(Unlimited ? UnlimitedAmount : amountLeft, true);
    }

    /// <summary>A dropped piece starts exploding; the board stays busy until it is over.</summary>
    public void OnDragEndedExplosionBegin(GameObject go) => m_boostersWithActiveAnimation.TryAdd(go, go);

    /// <summary>A piece is finished: exploded (used) or not used (dropped off target, or refused).</summary>
    public void OnAnimComplete(bool used, GameObject boosterObject)
    {
        PoolsManager.Instance?.ReturnObjectToPool(boosterObject);
        if (used)
        {
            m_boostersWithActiveAnimation.Remove(boosterObject);
            Refresh(true, true, false);
        }
        var ready = m_readyBooster;
        if (ready != null && ready.gameObject != boosterObject)
        {
            // The piece prepared at the drag start was inert when it was the last; a missed drop wakes it.
            if (!used) ready.Activate(true, this, m_gameScreen);
        }
        else
        {
            m_readyBooster = null;
            PrepareNextBooster(AmountForPieces, true);
        }
        UpdateTapTarget();
    }

    public bool IsAnimationPlaying() => m_boostersWithActiveAnimation.Count > 0;

    /// <summary>Every piece of the slot back to its pool.</summary>
    public void Cleanup()
    {
        var pools = PoolsManager.Instance;
        foreach (var go in m_boostersWithActiveAnimation.Values) pools?.ReturnObjectToPool(go);
        m_boostersWithActiveAnimation.Clear();
        if (m_readyBooster != null) pools?.ReturnObjectToPool(m_readyBooster.gameObject);
        m_readyBooster = null;
    }

    // ---- helpers ----

    private void ShowCount(bool show)
    {
        SetActive(m_text?.gameObject, show);
        SetActive(m_amountBackground?.gameObject, show);
    }

    private void SetText(string text)
    {
        if (m_text != null) m_text.text = text;
    }

    private void HideLockedHint()
    {
        if (m_lockedFloatingText != null) SetActive(m_lockedFloatingText.gameObject, false);
    }

    /// <summary>
    /// The slot takes taps only while a tap does something (empty stock, or locked); otherwise the press goes
    /// through to the piece lying on it.
    /// </summary>
    private void UpdateTapTarget()
    {
        var graphic = m_button?.GetComponent<Image>();
        if (graphic == null) return;
        var pieceDraggable = m_readyBooster != null && m_readyBooster.m_subscribedToDragEvents;
        graphic.raycastTarget = LockShown || (!pieceDraggable && Amount <= 0 && !Unlimited);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.activeSelf != active) go.SetActive(active);
    }
}

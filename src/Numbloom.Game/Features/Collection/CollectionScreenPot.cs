/*
 * Draws one flower of the collection as locked or open and passes a press on with the flower's id.
 * Refresh does the deciding: it reads the player's state, switches the parts on or off and sets or
 * clears the callback that OnFlowerClicked invokes. It can also change the player's state, because
 * a flower found ready is unlocked before it is drawn open.
 */
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Features.Collection;

/// <summary>
/// One flower's pot on the collection page: a lock with the level it opens at, or the flower at its growth with its
/// name once it has one, and an alert while the stock can grow it. A flower whose time has come is unlocked here.
/// </summary>
public sealed class CollectionScreenPot : Component, IClickHandler
{
    public Image? m_potImage;
    public Image? m_flowerImage;
    public Image? m_lockImage;
    public SkeletonUIAnimationController? m_upgradeAvailableAnim;
    public Text? m_lockText;
    public Text? m_nameText;
    public Flower? m_flower;
    /// <summary>
    /// Null while the pot is locked, which is what makes a press on it do nothing.
    /// </summary>
    public Action<string>? onClickedCallback;

    public FlowerRules.Pot look { get; private set; } = FlowerRules.Pot.Locked;

    public void Refresh(Flower flower, Action<string>? callback)
    {
        m_flower = flower;
        var player = PlayerManager.Instance;
        // Without a profile only m_flower changes; the look, the pictures and the callback stay as
        // the last call left them.
        if (player?.playerProfile is not { } profile) return;
        if (!player.IsFlowerUnlocked(flower.flowerId))
        {
            onClickedCallback = null;
            // A flower not yet unlocked for the player is checked against the rules. Any answer
            // but Locked falls through to UnlockFlower and is drawn open in this same call.
            if (FlowerRules.PotOf(flower, profile.Level, player.GetFlowerProgress) == FlowerRules.Pot.Locked)
            {
                look = FlowerRules.Pot.Locked;
                m_nameText?.gameObject.SetActive(false);
                m_flowerImage?.gameObject.SetActive(false);
                m_potImage?.gameObject.SetActive(false);
                m_upgradeAvailableAnim?.gameObject.SetActive(false);
                m_lockImage?.gameObject.SetActive(true);
                if (m_lockText != null)
                {
                    m_lockText.gameObject.SetActive(true);
                    m_lockText.text = FlowerScreen.Localise("FLOWER_LOCKED") + " " + flower.unlockLevel.ToString(CultureInfo.InvariantCulture);
                }
                return;
            }
            player.UnlockFlower(flower.flowerId);
        }

        look = FlowerRules.Pot.Open;
        var g = player.GetFlowerProgress(flower.flowerId);
        var nameId = FlowerRules.PotNameId(flower, g);
        if (m_nameText != null)
        {
            m_nameText.gameObject.SetActive(nameId != null);
            if (nameId != null) m_nameText.text = FlowerScreen.Localise(nameId);
        }
        if (m_flowerImage != null)
        {
            m_flowerImage.gameObject.SetActive(true);
            // Growth beyond the last picture keeps the last one: with 4 images, growth 6 shows
            // index 3. The length check is needed because an empty array would give Math.Clamp a
            // maximum of -1, below its minimum, and it would throw.
            if (flower.images.Length > 0) m_flowerImage.sprite = flower.images[Math.Clamp(g, 0, flower.images.Length - 1)];
        }
        m_potImage?.gameObject.SetActive(true);
        m_lockImage?.gameObject.SetActive(false);
        m_lockText?.gameObject.SetActive(false);
        if (m_upgradeAvailableAnim != null)
        {
            var alert = m_upgradeAvailableAnim;
            if (player.HasEnoughIngredientsToUpgradeFlower(flower))
            {
                // The object is switched on before its animation starts. The start clip plays once
                // and its end callback begins the idle loop, so each Refresh with enough stock
                // replays the entrance.
                if (!alert.gameObject.activeSelf) alert.gameObject.SetActive(true);
                alert.PlayOnce("Anim_IconAlertStart", null, null, () => alert.PlayLooping("Anim_IconAlertIdle", null, false), null, false);
            }
            else if (alert.gameObject.activeSelf)
            {
                alert.gameObject.SetActive(false);
            }
        }
        onClickedCallback = callback;
    }

    public void OnFlowerClicked()
    {
        if (m_flower != null) onClickedCallback?.Invoke(m_flower.flowerId);
    }

    /// <summary>
    /// The name is ignored because the pot has a single button.
    /// </summary>
    public void ClickHandler(string buttonName) => OnFlowerClicked();
}

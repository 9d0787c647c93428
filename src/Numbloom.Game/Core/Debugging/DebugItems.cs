/*
 * Edits one value of the player's profile per component, from a plus and a minus button. A press
 * enters through ClickHandler, goes to PlayerManager, and Refresh then reads the value back, so
 * the text shows what the manager holds and not a local tally. The flower id or ingredient and the
 * texts have to be set before the component is enabled, because OnEnable fills the line.
 */
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core.Debugging;

/// <summary>One flower's line in the debug panel: its growth, raised or lowered a step at a time (locked below 0).</summary>
public sealed class DebugFlowerItem : Component, IClickHandler
{
    public const string PlusButton = "PlusButton";
    public const string MinusButton = "MinusButton";

    public string m_flowerId = "";
    public Text? m_name;
    public Text? m_level;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        // Written before the player check, so the line is labelled even when no PlayerManager
        // exists.
        if (m_name != null) m_name.text = m_flowerId;
        var player = PlayerManager.Instance;
        if (player == null || m_level == null) return;
        m_level.text = player.IsFlowerUnlocked(m_flowerId)
            ? player.GetFlowerProgress(m_flowerId).ToString(CultureInfo.InvariantCulture)
            : "LOCK";
    }

    public void OnPlusButtonPressed()
    {
        var player = PlayerManager.Instance;
        if (player != null)
        {
            var growth = player.GetFlowerProgress(m_flowerId);
            // A press on a locked flower only unlocks it. After that growth rises by one while it
            // is 2 or less, so 2 becomes 3 and a press at 3 changes nothing.
            if (!player.IsFlowerUnlocked(m_flowerId)) player.UnlockFlower(m_flowerId);
            else if (growth <= 2) player.UpdateFlowerProgress(m_flowerId, growth + 1);
        }
        Refresh();
    }

    public void OnMinusButtonPressed()
    {
        var player = PlayerManager.Instance;
        if (player != null && player.IsFlowerUnlocked(m_flowerId))
        {
            var growth = player.GetFlowerProgress(m_flowerId);
            // Locking is the step below 0: from 2, three presses give 1, 0 and then LOCK. A locked
            // flower is skipped by the check above.
            if (growth <= 0) player.LockFlower(m_flowerId);
            else player.UpdateFlowerProgress(m_flowerId, growth - 1);
        }
        Refresh();
    }

    public void ClickHandler(string buttonName)
    {
        // The developer tools check sits here, not in the button methods, so code calling those
        // directly bypasses it. Unknown button names are ignored.
        if (!DeveloperTools.Enabled(gameObject.world)) return;
        if (buttonName == PlusButton) OnPlusButtonPressed();
        else if (buttonName == MinusButton) OnMinusButtonPressed();
    }
}

/// <summary>One ingredient's line in the debug panel: its stock, changed by a fixed step.</summary>
public sealed class DebugIngredientItem : Component, IClickHandler
{
    public const string PlusButton = "PlusButton";
    public const string MinusButton = "MinusButton";

    public Flower.Requirement m_ingredient;
    public Text? m_name;
    public Text? m_amount;

    /// <summary>What one press of plus or minus adds or takes.</summary>
    public int m_step = 10;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (m_name != null) m_name.text = m_ingredient.ToString();
        var player = PlayerManager.Instance;
        if (player == null || m_amount == null) return;
        m_amount.text = player.GetIngredient(m_ingredient).ToString(CultureInfo.InvariantCulture);
    }

    public void ChangeAmount(int delta)
    {
        // Without a player nothing changes. Otherwise the refresh reads the stock again instead of
        // adding delta to the shown number.
        PlayerManager.Instance?.ChangeIngredient(m_ingredient, delta);
        Refresh();
    }

    public void ClickHandler(string buttonName)
    {
        if (!DeveloperTools.Enabled(gameObject.world)) return;
        if (buttonName == PlusButton) ChangeAmount(m_step);
        else if (buttonName == MinusButton) ChangeAmount(-m_step);
    }
}

using Numbloom.Engine;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.UI;

/// <summary>The creation-step work shared by screens, pages and popups.</summary>
internal static class MenuWiring
{
    /// <summary>
    /// Makes <paramref name="owner"/> an owner of every button active in its subtree now, so each click reaches its
    /// ClickHandler with the button's object name; inactive buttons are left out.
    /// </summary>
    public static void WireButtons<T>(T owner) where T : Component, IClickHandler
    {
        foreach (var button in owner.gameObject.GetComponentsInChildren<Button>(false)) button.AddOwner(owner);
    }

    /// <summary>The tweens active in the subtree now.</summary>
    public static AnimatedUI[] CollectWidgets(Component owner) => owner.gameObject.GetComponentsInChildren<AnimatedUI>(false);

    public static bool IsLive(Component? c) => c != null && !c.IsDestroyed;

    public static bool BackKeyReleased(Component c) => c.gameObject.world.Input.GetKeyUp(KeyCode.Escape);

    /// <summary>Runs a borrower's or a subclass's code; a failure is logged and the caller carries on.</summary>
    public static void Safe(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogError($"{what} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}

using Numbloom.Game.Level;

namespace Numbloom.Game.Board;

/// <summary>
/// The cookie report until the level controller counts cookies itself: a method of the controller with the same
/// name takes precedence over this one, so callers need no change then.
/// </summary>
public static class CookieReport
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<InGameManager, List<Cookie>> s_freed = new();

    public static void OnCookieFreed(this InGameManager controller, Cookie cookie)
    {
        controller.dontSpawnNextLine = true;
        s_freed.GetOrCreateValue(controller).Add(cookie);
    }

    /// <summary>The cookies reported freed to this controller, in order.</summary>
    public static IReadOnlyList<Cookie> FreedCookies(InGameManager controller) => s_freed.GetOrCreateValue(controller);
}

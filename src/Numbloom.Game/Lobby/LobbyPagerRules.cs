namespace Numbloom.Game.Lobby;

/// <summary>
/// The pager's decisions, apart from the objects: where a released swipe lands, how long the snap takes, which
/// tab buttons answer, and which page each way into the lobby opens. Positions are the strip's x: page i is in
/// view at −w × i.
/// </summary>
public static class LobbyPagerRules
{
    public const int ShopPage = 0;
    public const int CollectionPage = 1;
    public const int MainPage = 2;
    public const int RoomsPage = 3;
    public const int LeaderboardPage = 4;

    public const string FromGame = "fromgame";
    public const string FromRoom = "fromroom";
    public const string FromCollectionShop = "fromcollectionshop";

    /// <summary>Among the pages other than <paramref name="current"/>, the one nearest <paramref name="dragX"/>; the lower wins a tie.</summary>
    public static int FindScreenIndex(float dragX, int current, float width, int pages)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < pages; i++)
        {
            if (i == current) continue;
            var distance = MathF.Abs(-width * i - dragX);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The page a swipe released at <paramref name="x"/> snaps to, having started at <paramref name="startX"/>.</summary>
    public static int ReleaseTarget(float x, float startX, int current, float width, int pages)
    {
        if (x >= 0) return 0;
        if (x <= -width * (pages - 1)) return pages - 1;
        // Less than a fifth of a page is a slip, not a swipe.
        if (MathF.Abs(startX - x) < width / 5f) return current;
        var p = FindScreenIndex(x, current, width, pages);
        return Math.Clamp(p, current - 1, current + 1);
    }

    /// <summary>Seconds a snap takes: the full time for one page width, in proportion to the way left.</summary>
    public static float SnapDuration(float maxDuration, float startX, int target, float width) =>
        width <= 0 ? 0 : maxDuration * MathF.Abs(-width * target - startX) / width;

    /// <summary>
    /// Whether a bottom-bar button may act: never while the pager is busy or the button is blocked; with swiping
    /// off only while a tutorial's block list is in force (a popup switches swiping off with no list).
    /// </summary>
    public static bool TabAllowed(string button, bool idle, bool scrollingOn, IReadOnlyDictionary<string, bool> blocked)
    {
        if (!idle) return false;
        if (blocked.ContainsKey(button)) return false;
        return scrollingOn || blocked.Count > 0;
    }

    /// <summary>The page a way into the lobby opens, and whether it comes through the clouds from a level.</summary>
    public static (int page, bool fromGame) PageFor(object[]? args)
    {
        var first = args is { Length: > 0 } ? args[0] as string : null;
        return first switch
        {
            FromCollectionShop => (ShopPage, false),
            FromGame => (MainPage, true),
            FromRoom => (RoomsPage, false),
            _ => (MainPage, false),
        };
    }

    /// <summary>Pages the pager holds in a game mode: the event leaderboard page only in the normal mode.</summary>
    public static int PagesFor(int gameMode) => gameMode == 0 ? 5 : 4;
}

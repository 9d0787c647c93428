using Numbloom.Engine;

namespace Numbloom.Game.Core.Presenters;

/// <summary>
/// The window's presenters of the local services: the full-screen advert, the purchase dialog and the leaderboard
/// screen, drawn with the game's own UI on a canvas of their own above every screen and popup.
/// </summary>
public static class Presenters
{
    /// <summary>Sorting order of the presenters' canvas: above screens, popups and the clouds, below the debug panel.</summary>
    public const int CanvasSortingOrder = 900;

    public const string CanvasName = "ServicePresentersCanvas";

    /// <summary>
    /// Replaces the advert, purchase and leaderboard presenters of <paramref name="world"/> with the window's ones
    /// (the desktop host calls it after <see cref="LocalServices.InstallAll"/>). The three share one canvas.
    /// </summary>
    public static PresenterSet InstallWindowPresenters(GameWorld world)
    {
        var canvas = new PresenterCanvas(world);
        var texts = new PresenterTexts();
        var set = new PresenterSet(
            new WindowAdvertPresenter(world, canvas, texts),
            new WindowPurchasePresenter(world, canvas, texts),
            new WindowLeaderboardPresenter(world, canvas, texts),
            canvas);
        world.Services.Set<IAdvertPresenter>(set.advert);
        world.Services.Set<IPurchasePresenter>(set.purchase);
        world.Services.Set<ILeaderboardPresenter>(set.leaderboard);
        return set;
    }
}

/// <summary>The presenters' share of the popups' look.</summary>
internal static class PresenterLook
{
    /// <summary>Keeps a ribbon title on one line, shrinking it as far as needed, since the presenters' titles run long in some languages.</summary>
    public static void OneLineTitle(Text title)
    {
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.resizeTextMinSize = 28;
    }
}

/// <summary>What <see cref="Presenters.InstallWindowPresenters"/> installed.</summary>
public sealed record PresenterSet(WindowAdvertPresenter advert, WindowPurchasePresenter purchase, WindowLeaderboardPresenter leaderboard,
    PresenterCanvas canvas);

/// <summary>
/// The presenters' canvas, made when first needed and kept across scene loads; made again should anything have
/// destroyed it.
/// </summary>
public sealed class PresenterCanvas
{
    private readonly GameWorld m_world;
    private Canvas? m_canvas;

    public PresenterCanvas(GameWorld world) => m_world = world;

    /// <summary>The canvas's root, making it when there is none.</summary>
    public Transform Root
    {
        get
        {
            if (m_canvas == null || m_canvas.IsDestroyed)
            {
                using var scope = m_world.Enter();
                m_canvas = UIBuilder.Canvas(Presenters.CanvasName, Presenters.CanvasSortingOrder);
                GameObject.DontDestroyOnLoad(m_canvas.gameObject);
            }
            return m_canvas.transform;
        }
    }

    /// <summary>The canvas when it has been made.</summary>
    public Canvas? canvas => m_canvas is { IsDestroyed: false } ? m_canvas : null;
}

/// <summary>Puts one view of a presenter on screen at a time; a second ask, or a view that cannot be built, fails on the next frame.</summary>
internal static class SingleView
{
    public static TView? Show<TView, TAnswer>(GameWorld world, TView? current, Func<TView> build, Action<TAnswer> done,
        TAnswer failure, string busyWarning, string what) where TView : class
    {
        if (current != null)
        {
            world.Log.Write(LogLevel.Warning, busyWarning);
            ServiceClock.NextFrame(world, () => done(failure));
            return null;
        }
        try
        {
            using var scope = world.Enter();
            return build();
        }
        catch (Exception e)
        {
            world.Log.Write(LogLevel.Error, $"The {what} could not be put on screen: {e.GetType().Name}: {e.Message}");
            ServiceClock.NextFrame(world, () => done(failure));
            return null;
        }
    }
}

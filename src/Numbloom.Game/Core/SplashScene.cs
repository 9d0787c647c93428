using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Assets;
using Numbloom.Game.Core.Online;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Lobby.Popups;

namespace Numbloom.Game.Core;

/// <summary>
/// The splash scene: the managers that live for the whole run (remote configuration, sprite loading, analytics,
/// online games) and the splash screen with the game's name and a loading bar.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    private const string BackgroundSprite = "splash_background";
    private const string LogoSprite = "splash_logo";
    private const string BarBackSprite = "loading_bar_back";
    private const string BarFillSprite = "loading_bar_fill";
    private static readonly Vector2 LogoSize = new(880, 440);
    private static readonly Vector2 BarSize = new(700, 80);
    private static readonly Vector2 FillSize = new(670, 56);

    /// <summary>
    /// Every sprite of the splash screen and the size it covers on a canvas of <paramref name="canvasSize"/>: a window
    /// can have them rasterised while it is still opening, so that its first picture waits for none of them.
    /// </summary>
    public static IReadOnlyList<(string sprite, Vector2 size)> Art(Vector2 canvasSize) =>
        [(BackgroundSprite, canvasSize), (LogoSprite, LogoSize), (BarBackSprite, BarSize), (BarFillSprite, FillSize)];

    public static void Build(Scene scene)
    {
        Manager<RemoteConfigManager>("RemoteConfigManager");
        Manager<AssetLoadManager>("AssetLoadManager");
        var analytics = Manager<AnalyticsManager>("AnalyticsManager");
        analytics.gameObject.AddComponent<ProductAnalyticsManager>();
        Manager<OnlineGamesManager>("OnlineGamesManager");

        var canvas = UIBuilder.Canvas("SplashCanvas");
        var root = canvas.transform;
        var bg = UIBuilder.Panel(root, "Background", BackgroundSprite);
        bg.raycastTarget = false;

        var logo = UIBuilder.Image(root, "Logo", LogoSprite, LogoSize);
        logo.rectTransform.Place(new Vector2(0.5f, 0.5f), LogoSize, new Vector2(0, 250));
        logo.raycastTarget = false;

        var barRoot = UIBuilder.Container(root, "LoadingBarRoot");
        var back = UIBuilder.Image(barRoot, "LoadingBarBack", BarBackSprite, BarSize);
        back.rectTransform.Place(new Vector2(0.5f, 0.5f), BarSize, new Vector2(0, -550));
        back.raycastTarget = false;
        var fill = UIBuilder.Image(back.transform, "LoadingBar", BarFillSprite, FillSize);
        fill.rectTransform.Place(new Vector2(0.5f, 0.5f), FillSize, Vector2.Zero);
        fill.type = Image.Type.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        fill.raycastTarget = false;

        var loaderGo = new GameObject("SplashLoader");
        loaderGo.SetActive(false);
        var loader = loaderGo.AddComponent<SplashLoader>();
        loader.m_loadingBar = fill;
        loader.m_updateRequiredPopupTemplate = parent => MessagePopupBuilder.Build(root, "UpdateRequiredPopup").gameObject;
        loaderGo.SetActive(true);
    }

    private static T Manager<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        return go.AddComponent<T>();
    }
}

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

    public static void Build(Scene scene)
    {
        Manager<RemoteConfigManager>("RemoteConfigManager");
        Manager<AssetLoadManager>("AssetLoadManager");
        var analytics = Manager<AnalyticsManager>("AnalyticsManager");
        analytics.gameObject.AddComponent<ProductAnalyticsManager>();
        Manager<OnlineGamesManager>("OnlineGamesManager");

        var canvas = UIBuilder.Canvas("SplashCanvas");
        var root = canvas.transform;
        var bg = UIBuilder.Panel(root, "Background", "splash_background");
        bg.raycastTarget = false;

        var logo = UIBuilder.Image(root, "Logo", "splash_logo", new Vector2(880, 440));
        logo.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(880, 440), new Vector2(0, 250));
        logo.raycastTarget = false;

        var barRoot = UIBuilder.Container(root, "LoadingBarRoot");
        var back = UIBuilder.Image(barRoot, "LoadingBarBack", "loading_bar_back", new Vector2(700, 80));
        back.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 80), new Vector2(0, -550));
        back.raycastTarget = false;
        var fill = UIBuilder.Image(back.transform, "LoadingBar", "loading_bar_fill", new Vector2(670, 56));
        fill.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(670, 56), Vector2.Zero);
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

/*
 * Builds the main scene in code, in one pass from top to bottom, and wires its parts to each
 * other. The screen builders run inside a callback that hands the in-level screen out through a
 * local variable; that screen goes into the flights and the level scene, and gets the level's
 * controller back. GameMgr is given its cameras and delegates while its object is inactive, and
 * starts once that object is activated. Delegates that need a manager look it up when called, so
 * it need not exist when they are assigned.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Assets;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Core;

/// <summary>
/// The main scene: the managers first, then every screen and popup, the cloud cover, and the game manager last,
/// so every manager it loads exists when it wakes.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(Scene scene)
    {
        var managers = new GameObject("Managers");
        managers.AddComponent<PlayerManager>();
        // Must stay ahead of the UI: a LocalisedString enabled with a profile but no
        // LocalisationManager logs an error and keeps its old text until its id or the language
        // changes.
        managers.AddComponent<LocalisationManager>();
        // Waking only registers this manager; until its Load runs, GetLevelForTutorial answers -1
        // for every tutorial.
        managers.AddComponent<TutorialConfigManager>();
        managers.AddComponent<SoundManager>();
        managers.AddComponent<VibrationManager>();
        var levels = managers.AddComponent<GameLevelManager>();
        // Read anew on each call, and null while there is no RemoteConfigManager; unlike
        // TextTables.Get, this has no built-in text to fall back on.
        levels.levelsSource = () => RemoteConfigManager.Instance?.GetString("levels");
        managers.AddComponent<VfxManager>();
        // The advert facade in front of its two networks.
        Shop.Adverts.RewardedAdManager.Create(new GameObject("Adverts"));
        managers.AddComponent<Shop.IAPManager>();
        managers.AddComponent<Shop.OffersManager>();
        managers.AddComponent<Meta.Cat.CatAccessoryManager>();
        managers.AddComponent<Features.Leaderboard.LeaderboardManager>();
        // A hat prize shows the hat it gives.
        if (GameWorld.Current.Services.Get<IPrizeIcons>() == null) GameWorld.Current.Services.Set<IPrizeIcons>(new Meta.Cat.AccessoryPrizeIcons());

        var cameraGo = new GameObject("MainCamera") { tag = "MainCamera" };
        var camera = cameraGo.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.FromHex("#FFE9C7");
        camera.orthographicSize = 9.6f;
        camera.depth = -10;
        // It only paints the colour behind the screens. The board and the rooms have cameras of their own, and
        // everything drawn by this one as well was drawn again above it, under the board's own clear.
        camera.cullingMask = 0;

        var canvas = UIBuilder.Canvas("MainCanvas");
        // Assigned inside the callback below, so the code after it relies on Screens running that
        // callback before it returns.
        Level.Screen.GameScreen? gameScreen = null;
        var menu = UIFrameworkBuilder.Screens(canvas.transform, screens =>
        {
            Lobby.LobbyScreenBuilder.Build(screens);
            gameScreen = Level.Screen.GameScreenBuilder.Build(screens);
            Shop.ShopScreenBuilder.Build(screens);
            Features.Chapters.ChapterScreenBuilder.Build(screens);
            Meta.Flowers.FlowerScreenBuilder.Build(screens);
            Meta.Rooms.RoomScreenBuilder.Build(screens);
        });
        UIFrameworkBuilder.Popups(canvas.transform, popups =>
        {
            MessagePopupBuilder.Build(popups);
            MessagePopupsBuilder.Build(popups);
            Level.Screen.InGamePopups.Build(popups);
            LivesPopupsBuilder.Build(popups);
            SettingsPopupBuilder.Build(popups);
            Shop.PromoCodes.PromoCodePopupBuilder.Build(popups);
            Shop.BuyBoostersPopups.Build(popups);
            Shop.TermsPopup.Build(popups);
            Shop.IAPResultPopup.Build(popups);
            Shop.LobbyBuyBoostersPopup.Build(popups);
            Shop.IAPOfferPopup.BuildAll(popups);
            Meta.Cat.CatAccessoriesPopupBuilder.Build(popups);
            Meta.Crates.LootBoxRequirementPopup.BuildAll(popups);
            Features.DailyMissions.DailyMissionPopupBuilder.Build(popups);
            Features.Chapters.ChapterScreenBuilder.BuildPopup(popups);
            Meta.Flowers.FlowerTutorialPopup.Build(popups);
            Meta.Rooms.RoomPopupsBuilder.Build(popups);
            Features.LiveEvents.EventPopupsBuilder.Build(popups);
            var language = LanguagePopupBuilder.Build(popups, titleId: LanguagePopupBuilder.TitleId);
            language.currentLanguage = () => PlayerManager.Instance?.playerProfile?.Language;
            language.languageChosen = code =>
            {
                var player = PlayerManager.Instance;
                if (player?.playerProfile == null) return;
                // The profile has to hold the new code before languageChanged is raised, because
                // LocalisedString ignores the event's argument and rereads the profile. Going from
                // "en" to "de", an event raised first would still find "en", equal to the language
                // last applied, and the texts would stay as they are.
                player.playerProfile.Language = code;
                player.Save(false);
            };
            language.languageChanged = EventsManager.RaiseOnLanguageChanged;
        });

        Meta.Rooms.RoomPopupsBuilder.BuildToast(canvas.transform);
        var clouds = CloudsTransitionBuilder.Build();

        // The board, its pools and cameras, and the level controller, talking to the in-level screen.
        var flights = UI.Flights.InGameFlightsBuilder.Build(gameScreen);
        if (gameScreen != null)
        {
            // Where the flying items land besides the missions (which the screen answers for, bonus slot included).
            flights.m_eventIconLocator = gameScreen.m_eventIcon?.transform;
            flights.m_gameEndCoinLocator = gameScreen.m_gameEndCoinsParent?.transform;
            flights.m_gameInGameCoinLocator = gameScreen.m_bonusMissionHUDLocator;
        }
        var level = LevelSceneBuilder.Build(gameScreen, flights);
        // Screen and controller need each other: the level is built with the screen, so the link
        // back can only be set afterwards.
        if (gameScreen != null) gameScreen.m_inGame = level.controller;

        var gameGo = new GameObject("GameMgr");
        // Inactive before GameMgr is added, so that it does not wake until the fields below are
        // filled.
        gameGo.SetActive(false);
        var game = gameGo.AddComponent<GameMgr>();
        game.mainCamera = camera;
        game.uiCamera = camera;
        game.bottomCamera = level.boardScene.bottomCamera;
        // The middle and top slots share one camera, so a setting changed through either shows in
        // both.
        game.middleCamera = level.boardScene.topCamera;
        game.topCamera = level.boardScene.topCamera;
        game.showScreen = (name, args) => MenuManager.Instance?.ShowScreen(name, args);
        game.showClosedClouds = clouds.ShowClosedClouds;
        game.needToShowInterstitial = () => PlayerManager.Instance?.NeedToShowInterstitial() ?? false;
        game.showInterstitial = placement => Shop.Adverts.RewardedAdManager.Instance?.ShowAd(placement, null);
        game.laterContentLoads.Add((Meta.Cat.CatAccessoryManager.TableKey, () => Meta.Cat.CatAccessoryManager.Instance?.Load()));
        // Asked at each call, so a bot registered after this line still counts.
        game.botPresent = () => GameWorld.Current.GetSingleton<IBalancingBot>() != null;
        Tools.Bot.BotSetup.AddToMainScene();
        Tools.LevelEditor.LevelEditorPlayTest.AddToMainScene(game, levels);
        // This and the two setups below get GameMgr before it wakes, so what they attach to it is
        // in place by then.
        Meta.MetaSceneBuilder.Build(managers, canvas.transform, game);
        Features.LiveEvents.LiveEventsSetup.AddManager(managers, game);
        Features.DailyGift.DailyFeaturesSetup.AddManagers(managers, game);
        // Wakes GameMgr; anything it reads on waking must be set above this line.
        gameGo.SetActive(true);

        // Removes itself at once in a player's game.
        Debugging.DebugPanel.Create();
    }
}

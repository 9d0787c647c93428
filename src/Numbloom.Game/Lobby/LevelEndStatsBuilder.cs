/*
 * Builds the panel a finished level brings up: a tree of containers, pictures, texts and animation
 * components under one root, with no page needed yet. Build creates the parts in order, switches
 * off whatever must not show, and stores in the returned Parts a closure over the finished
 * references; Attach later runs that closure to write them into a LobbyMainScreen. Build must
 * therefore come first, and the page holds none of these references until Attach has run. Small
 * helpers give the repeated pieces one look, and Slide both adds the sliding animation and hides
 * its object. The star panel and the leaderboard panel share the reward widgets, the advert button
 * and the coin trail, which hang outside both.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Popups;
using Numbloom.Game.UI.Prizes;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Lobby;

/// <summary>
/// Builds the main page's level-end panel: the darkening, the big star with its light, the title ribbon, the coin,
/// paw and event-item widgets, the double-coins advert button, the skip line, the coin trail and the flying star.
/// </summary>
public static class LevelEndStatsBuilder
{
    /// <summary>
    /// Used both as the anchor and as the pivot in most placements below, so those offsets run from
    /// the parent's middle to the part's middle.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Color Ink = Color.FromHex("#5B3A29");

    /// <summary>
    /// Height of the reward widgets' centres. At 140 high they cover -240 to -100, which clears the
    /// advert button's top edge at -350 and the score plate's bottom edge at -93.5.
    /// </summary>
    public const float WidgetY = -170f;

    /// <summary>Where the flying star lands: the rooms tab, where stars are spent.</summary>
    public static readonly Vector2 SmallStarAt = new(216, 120);

    /// <summary>The panel's parts, built under the page before the page's component exists.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Starts as a do-nothing action, so attaching a Parts that did not come from Build changes
        /// nothing instead of failing on null.
        /// </summary>
        internal Action<LobbyMainScreen> attach = _ => { };
    }

    /// <summary>
    /// Adds five groups directly under the root: the darkening, the shared stats, the reward
    /// widgets, the coin trail and the star flight. Switching one off leaves the others as they
    /// are, so a caller that ends the display has to deal with each.
    /// </summary>
    public static Parts Build(RectTransform root)
    {
        var parts = new Parts();
        // Made before the other groups so that it lies beneath them; it takes the taps meant for
        // the page behind, while the advert button above can still be pressed.
        var dark = UIBuilder.Panel(root, "LevelEndDarkening", null, new Color(0.09f, 0.05f, 0.12f, 1f));
        dark.rectTransform.Stretch();
        dark.raycastTarget = true;
        var fade = dark.gameObject.AddComponent<AnimatedFade>();
        fade.m_image = dark;
        fade.m_targetAlpha = LobbyMainScreen.DarkeningAlpha;
        fade.m_ignoreOnScreenLevel = true;
        dark.gameObject.SetActive(false);

        // Holds what depends on the common switch: the star panel, the leaderboard panel and the
        // skip line.
        var shared = UIBuilder.Container(root, "LevelEndStats");
        shared.Stretch();

        var panel = UIBuilder.Container(shared, "StarPanel");
        panel.Stretch();

        // The light is made before the star so that it shines from behind. The centre (0, 230) is
        // repeated for the flight's start locator and large star below; move all four together or
        // the star jumps as it takes off.
        var light = Skeleton(panel, "StarLight", "star_light", new Vector2(820, 820), new Vector2(0, 230));
        light.gameObject.SetActive(false);
        var star = Skeleton(panel, "Star", "level_end_star", new Vector2(560, 560), new Vector2(0, 230));
        star.gameObject.SetActive(false);

        // The title on its ribbon, dropping from above.
        var titleSlide = Ribbon(panel, "Title", "LEVEL_COMPLETE", 610);

        // The reward widgets and the advert button answer to their own switches: the leaderboard run shows its coins
        // and the button without the star panel, and the tap leaves the coin and paw widgets for the rewards' flight.
        var widgets = UIBuilder.Container(root, "RewardWidgets");
        widgets.Stretch();
        // Coin and paw start at the places the page defines for a win without an event, so the two
        // files agree on that layout.
        var (coinSlide, coinText, coinIcon) = Reward(widgets, "CoinWidget", "icon_coin", LobbyMainScreen.WidgetsWithoutEvent.coin, AnimatedInOut.Directions.LEFT);
        var (pawSlide, pawText, _) = Reward(widgets, "PawWidget", "icon_paw", LobbyMainScreen.WidgetsWithoutEvent.paw, AnimatedInOut.Directions.RIGHT);
        // The event widget starts with the paw picture as well. Its Image is kept and handed to
        // the page, whereas the paw widget's own icon is dropped because the page has no field for
        // it.
        var (eventSlide, eventText, eventIcon) = Reward(widgets, "EventWidget", "icon_paw", 283.64f, AnimatedInOut.Directions.RIGHT);

        // The advert button: the advert's mark, a coin and what the coins come to when doubled.
        var ad = UIBuilder.Image(widgets, LobbyMainScreen.LevelEndAdButton, "button_green", new Vector2(600, 180));
        // Slicing with the shared border keeps the corners undistorted when the picture is
        // stretched to 600 by 180.
        ad.type = Image.Type.Sliced;
        ad.border = PopupLook.ButtonBorder;
        ad.rectTransform.Place(Centre, new Vector2(600, 180), new Vector2(0, -440), Centre);
        ad.gameObject.AddComponent<Button>().targetGraphic = ad;
        var adIcon = UIBuilder.Image(ad.transform, "AdvertIcon", "icon_advert", new Vector2(120, 120));
        adIcon.raycastTarget = false;
        adIcon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(90, 6), Centre);
        // The button's content is spaced by hand: measured from its middle, the coin covers -75 to
        // 35 and the text 40 to 260, inside a half width of 300. A wider number box needs the coin
        // and the trail's start moved too.
        var adCoin = UIBuilder.Image(ad.transform, "Coin", "icon_coin", new Vector2(110, 110));
        adCoin.raycastTarget = false;
        adCoin.rectTransform.Place(Centre, new Vector2(110, 110), new Vector2(-20, 6), Centre);
        var adText = UIBuilder.Text(ad.transform, "Text", "0", 84, Color.white);
        adText.bold = true;
        adText.alignment = TextAnchor.MiddleLeft;
        adText.rectTransform.Place(Centre, new Vector2(220, 130), new Vector2(150, 8), Centre);
        adText.outlineColor = new Color(0, 0, 0, 0.35f);
        adText.outlineWidth = 5;
        var adSlide = Slide(ad.gameObject, AnimatedInOut.Directions.DOWN);
        // A point without size at the coin picture's centre, (-20, 6), so the flying coins seem to
        // leave that coin. As a child of the button it moves with it.
        var trailStart = UIBuilder.Container(ad.transform, "TrailStart");
        trailStart.Place(Centre, Vector2.Zero, new Vector2(-20, 6), Centre);

        // Belongs to the shared parent rather than the star panel, so hiding the star panel does
        // not take the skip line away from a leaderboard run.
        var skip = Label(shared, "SkipText", "", 56, Color.white);
        skip.rectTransform.Place(Centre, new Vector2(900, 100), new Vector2(0, -700), Centre);
        skip.outlineColor = Ink;
        skip.outlineWidth = 4;
        skip.gameObject.SetActive(false);

        // The doubled coins fly from the advert button into the coin widget.
        var trailParent = UIBuilder.Container(root, "LevelEndCoinTrail");
        trailParent.Stretch();
        var trail = trailParent.gameObject.AddComponent<AnimatedPrizeTrail>();
        trail.m_delay = 0.08f;
        // One icon for each landing sound the page allows, so both counts follow the same
        // constant. ToArray runs the lazy Select once, here; the trail then reuses these icons.
        trail.m_icons = Enumerable.Range(0, LobbyMainScreen.MaxLandingCoinSounds).Select(i =>
        {
            var icon = UIBuilder.Image(trailParent, "Coin" + i, "icon_coin", new Vector2(96, 96));
            icon.raycastTarget = false;
            icon.gameObject.SetActive(false);
            return icon;
        }).ToArray();
        trailParent.gameObject.SetActive(false);

        // The big star's flight from the panel to where stars are spent.
        var flight = UIBuilder.Container(root, "LevelEndStarFlight");
        // This group stays switched on; only the two star pictures are hidden. Being outside the
        // star panel, the flight can go on after that panel is switched off.
        flight.Stretch();
        var startLocator = UIBuilder.Container(flight, "LargeStarLocator");
        startLocator.Place(Centre, Vector2.Zero, new Vector2(0, 230), Centre);
        var largeStar = UIBuilder.Image(flight, "LargeStar", "star", new Vector2(400, 400));
        largeStar.raycastTarget = false;
        largeStar.rectTransform.Place(Centre, new Vector2(400, 400), new Vector2(0, 230), Centre);
        largeStar.gameObject.SetActive(false);
        // Anchored to the bottom edge, not the middle: the landing point stays 216 right of the
        // centre and 120 above the bottom whatever the root's height.
        var smallLocator = UIBuilder.Container(flight, "SmallStarLocator");
        smallLocator.Place(Bottom, Vector2.Zero, SmallStarAt, Centre);
        var smallStar = UIBuilder.Image(smallLocator, "SmallStar", "star", new Vector2(400, 400));
        smallStar.raycastTarget = false;
        smallStar.gameObject.SetActive(false);

        var leaderboard = UIBuilder.Container(shared, "LeaderboardPanel");
        leaderboard.Stretch();
        var lb = BuildLeaderboard(leaderboard);
        leaderboard.gameObject.SetActive(false);

        // The closure captures the locals above and is the only link between them and the page. A
        // part added to Build stays unknown to the page until it gets an assignment here.
        parts.attach = page =>
        {
            page.m_levelEndSharedParent = shared.gameObject;
            page.m_levelEndStatsParent = panel.gameObject;
            page.m_levelEndLeaderboardParent = leaderboard.gameObject;
            page.m_levelEndDarkening = fade;
            page.m_levelEndStatsStar = star;
            page.m_levelEndStatsStarLight = light;
            page.m_levelEndStatsTitleParent = titleSlide;
            page.m_levelEndStatsCoinParent = coinSlide;
            page.m_levelEndStatsCoinText = coinText;
            page.m_levelEndStatsCoin = coinIcon;
            page.m_levelEndStatsPawParent = pawSlide;
            page.m_levelEndStatsPawText = pawText;
            page.m_levelEndStatsEventIconsParent = eventSlide;
            page.m_levelEndStatsEventIconsText = eventText;
            page.m_levelEndStatsEventIcon = eventIcon;
            page.m_levelEndStatsAdButton = adSlide;
            page.m_levelEndStatsAdButtonText = adText;
            page.m_levelEndSkipText = skip;
            page.m_adDoubleCoinTrail = trail;
            page.m_adDoubleCoinTrailLocatorStart = trailStart;
            // The trail ends at the coin icon itself rather than a fixed point, so it still finds
            // its target if the coin widget is moved.
            page.m_adDoubleCoinTrailLocatorEnd = coinIcon.transform;
            page.m_largeStar = largeStar;
            page.m_largeStarLocator = startLocator;
            page.m_smallStarLocator = smallLocator;
            page.m_smallStar = smallStar;
            page.m_levelEndLeaderboardTitleParent = lb.title;
            page.m_levelEndLeaderboardCrownParent = lb.crown;
            page.m_levelEndLeaderboardCrownRay = lb.ray;
            page.m_levelEndLeaderboardScoreParent = lb.score;
            page.m_levelEndLeaderboardScoreText = lb.scoreText;
            page.m_levelEndLeaderboardScoreLabel = lb.scoreLabel;
            page.m_levelEndLeaderboardBestScoreParent = lb.best;
            // The leaderboard run reuses the same two ends, which works because button and coin
            // widget sit outside both panels.
            page.m_adDoubleCoinTrailLeaderboardLocatorStart = trailStart;
            page.m_adDoubleCoinTrailLeaderboardLocatorEnd = coinIcon.transform;
        };
        // Hidden until a level ends; the page shows only the parts each moment asks for.
        panel.gameObject.SetActive(false);
        // With both switched off, the star panel appears only when the shared parent and the panel
        // itself are on. The leaderboard panel likewise needs the shared parent.
        shared.gameObject.SetActive(false);
        return parts;
    }

    /// <summary>
    /// Carries the leaderboard's references from BuildLeaderboard to the attaching closure; the
    /// page receives the members one by one, not the record.
    /// </summary>
    private sealed record LeaderboardParts(AnimatedInOut title, AnimatedInOut crown, SkeletonUIAnimationController ray, AnimatedInOut score,
        Text scoreText, Text scoreLabel, AnimatedScaleWithDelay best);

    /// <summary>The run's title on its ribbon, the crown in its turning light, the score on its plate and the new-best badge.</summary>
    private static LeaderboardParts BuildLeaderboard(RectTransform parent)
    {
        var titleSlide = Ribbon(parent, "LeaderboardTitle", "LEADERBOARD_RUN_TITLE", 640);

        // The light turns behind the crown and does not slide with it.
        var ray = Skeleton(parent, "CrownRay", "crown_ray", new Vector2(900, 900), new Vector2(0, 370));
        // As a sibling of the crown, the light is not hidden or shown along with it and needs its
        // own switch.
        ray.gameObject.SetActive(false);
        var crown = UIBuilder.Image(parent, "Crown", "level_end_crown", new Vector2(420, 330));
        crown.raycastTarget = false;
        crown.preserveAspect = true;
        crown.rectTransform.Place(Centre, new Vector2(420, 330), new Vector2(0, 370), Centre);
        var crownSlide = Slide(crown.gameObject, AnimatedInOut.Directions.UP);

        // The plate covers -93.5 to 173.5 in height, between the crown's lower edge at 205 and the
        // coin widgets' top at -100. Only 6.5 units are free below, so a taller plate would run
        // into the coins.
        var plate = UIBuilder.Image(parent, "LeaderboardScore", "leaderboard_score_plate", new Vector2(640, 267));
        plate.raycastTarget = false;
        plate.rectTransform.Place(Centre, new Vector2(640, 267), new Vector2(0, 40), Centre);
        var label = Label(plate.transform, "ScoreLabel", "LEADERBOARD_RUN_SCORE", 48, new Color(1f, 0.9f, 0.6f, 1f));
        label.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 70), new Vector2(0, -62), Centre);
        // Best fit lets a long translation shrink from 48 down to 28 to stay within the 560 by 70
        // box.
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 28;
        label.resizeTextMaxSize = 48;
        var score = UIBuilder.Text(plate.transform, "ScoreText", "0", 130, Color.white);
        score.bold = true;
        score.rectTransform.Place(Centre, new Vector2(600, 150), new Vector2(0, -30), Centre);
        score.outlineColor = new Color(0.16f, 0.06f, 0.36f, 1f);
        score.outlineWidth = 6;
        // Slides the plate with its label, score and badge, since all three are its children.
        var scoreSlide = Slide(plate.gameObject, AnimatedInOut.Directions.LEFT);

        // Pinned to the plate's corner, tilted, popping outwards when the best falls; the coins come in under the plate.
        var badge = UIBuilder.Image(plate.transform, "BestScoreBadge", "best_score_badge", new Vector2(380, 139));
        badge.raycastTarget = false;
        // The badge's centre lies 60 left of and 10 above the plate's top right corner, so before
        // the tilt it reaches 130 beyond the plate's right edge.
        badge.rectTransform.Place(new Vector2(1, 1), new Vector2(380, 139), new Vector2(-60, 10), Centre);
        badge.transform.localEulerAngles = new Vector3(0, 0, -12);
        var badgeText = Label(badge.transform, "Text", "LEADERBOARD_NEW_BEST", 44, Color.white);
        badgeText.rectTransform.Stretch(70, 36, 70, 40);
        badgeText.resizeTextForBestFit = true;
        badgeText.resizeTextMinSize = 22;
        badgeText.resizeTextMaxSize = 44;
        badgeText.outlineColor = new Color(0.43f, 0.05f, 0.16f, 1f);
        badgeText.outlineWidth = 4;
        var pulse = badge.gameObject.AddComponent<AnimatedScaleWithDelay>();
        pulse.m_targetScale = 1.6f;
        pulse.m_ignoreOnScreenLevel = true;
        // Hidden separately from the plate, so showing the score does not show the badge; the page
        // gets its scale animation and decides when a new best is announced.
        badge.gameObject.SetActive(false);

        return new LeaderboardParts(titleSlide, crownSlide, ray, scoreSlide, score, label, pulse);
    }

    /// <summary>A title on its ribbon, dropping in from above.</summary>
    private static AnimatedInOut Ribbon(RectTransform parent, string name, string id, float y)
    {
        var ribbon = UIBuilder.Image(parent, name, "panel_header", new Vector2(820, 200));
        ribbon.raycastTarget = false;
        ribbon.rectTransform.Place(Centre, new Vector2(820, 200), new Vector2(0, y), Centre);
        var title = Label(ribbon.transform, "TitleText", id, 76, Color.white);
        // The insets leave the title 560 by 110 of the 820 by 200 ribbon, clear of its ends; best
        // fit then shrinks long titles from 76 to no less than 36.
        title.rectTransform.Stretch(130, 30, 130, 60);
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 36;
        title.resizeTextMaxSize = 76;
        title.outlineColor = Ink;
        title.outlineWidth = 5;
        return Slide(ribbon.gameObject, AnimatedInOut.Directions.UP);
    }

    /// <summary>Hands the built parts to the page.</summary>
    public static void Attach(Parts parts, LobbyMainScreen page) => parts.attach(page);

    /// <summary>
    /// Makes one icon with its count beside it. The slide sits on the common parent, so both move
    /// and hide together; x is the icon's centre, not the middle of the pair.
    /// </summary>
    private static (AnimatedInOut slide, Text text, Image icon) Reward(RectTransform panel, string name, string sprite, float x, AnimatedInOut.Directions from)
    {
        var widget = GameObject.CreateUI(name, panel).rectTransform;
        widget.Place(Centre, new Vector2(140, 140), new Vector2(x, WidgetY), Centre);
        var icon = UIBuilder.Image(widget, "Icon", sprite, new Vector2(140, 140));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        var text = UIBuilder.Text(widget, "Text", "0", 80, Color.white);
        text.bold = true;
        text.alignment = TextAnchor.MiddleLeft;
        // Anchored to the icon's right edge with its pivot on its own left, so longer numbers grow
        // to the right. For the event widget at 283.64 the text starts at 361.64.
        text.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(170, 120), new Vector2(8, 0), new Vector2(0, 0.5f));
        text.outlineColor = Ink;
        text.outlineWidth = 5;
        return (Slide(widget.gameObject, from), text, icon);
    }

    /// <summary>
    /// Leaves the object switched off, so nothing flashes up at its resting place before the page
    /// plays it. The direction is the side the object comes in from: UP drops it from above.
    /// </summary>
    private static AnimatedInOut Slide(GameObject go, AnimatedInOut.Directions from)
    {
        var slide = go.AddComponent<AnimatedInOut>();
        slide.m_direction = from;
        slide.m_ignoreOnScreenLevel = true;
        go.SetActive(false);
        return slide;
    }

    /// <summary>
    /// Takes a text id such as LEVEL_COMPLETE, whereas the counts and scores are made with
    /// UIBuilder.Text from a literal that the page overwrites.
    /// </summary>
    private static Text Label(Transform parent, string name, string id, int size, Color color) => LobbyScreenBuilder.Label(parent, name, id, size, color);

    /// <summary>
    /// Fixes the last argument to Centre, so each skeleton's position is measured from its parent's
    /// middle like the pictures around it.
    /// </summary>
    private static SkeletonUIAnimationController Skeleton(Transform parent, string name, string skeleton, Vector2 size, Vector2 at) =>
        LobbyScreenBuilder.Skeleton(parent, name, skeleton, size, at, Centre);
}

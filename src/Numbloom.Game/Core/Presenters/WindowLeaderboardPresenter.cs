/*
 * Shows the player's best scores in a popup with one row per board. Show closes the screen that is
 * still open, reads the online games settings and has LeaderboardScreen.Build lay out a new one
 * under the canvas root. Build wires the frame's buttons to the new component, so a click comes
 * back through ClickHandler and ends in Close. The presenter keeps the last screen it built, and
 * current hides it once it is closed or destroyed.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Core.Presenters;

/// <summary>The online games service's small leaderboard screen: one row per board with the player's best score, and a close button.</summary>
public sealed class WindowLeaderboardPresenter : ILeaderboardPresenter
{
    private readonly GameWorld m_world;
    private readonly PresenterCanvas m_canvas;
    private readonly PresenterTexts m_texts;
    private LeaderboardScreen? m_screen;

    public WindowLeaderboardPresenter(GameWorld world, PresenterCanvas canvas, PresenterTexts texts)
    {
        m_world = world;
        m_canvas = canvas;
        m_texts = texts;
    }

    /// <summary>The screen while it is open.</summary>
    public LeaderboardScreen? current => m_screen is { IsDestroyed: false, closed: false } ? m_screen : null;

    /// <summary>Opens the screen; when it is already open it shows the new scores instead.</summary>
    public void Show(IReadOnlyList<LeaderboardView> boards)
    {
        // Opening is best effort: an exception from the world, the settings or the build is logged
        // and does not reach the caller. If the build fails after the old screen was closed,
        // m_screen still holds that closed screen and current gives null.
        try
        {
            using var scope = m_world.Enter();
            current?.Close();
            // Without game settings or their online section, default settings stand in, so Build
            // can compare board ids without null checks.
            var settings = m_world.Services.Get<GameSettings>()?.OnlineGames ?? new OnlineGamesSettings();
            m_screen = LeaderboardScreen.Build(m_canvas.Root, boards, settings, m_texts);
        }
        catch (Exception e)
        {
            m_world.Log.Write(LogLevel.Error, $"The leaderboard screen could not be opened: {e.GetType().Name}: {e.Message}");
        }
    }
}

/// <summary>The open leaderboard screen.</summary>
public sealed class LeaderboardScreen : Component, IClickHandler
{
    public const string ObjectName = "LeaderboardScreen";
    public const string CloseButtonName = "CloseButton";
    public const string RowPrefix = "Board_";

    private static readonly Vector2 RowSize = new(820, 200);
    private const float FirstRowTop = 230;
    private const float RowGap = 40;

    public bool closed { get; private set; }

    public static LeaderboardScreen Build(Transform parent, IReadOnlyList<LeaderboardView> boards, OnlineGamesSettings settings, PresenterTexts texts)
    {
        // Two boards give 230 + 2 * 240 + 80 = 790. An empty list is sized like one board, 550, so
        // the panel keeps a body.
        var height = FirstRowTop + Math.Max(1, boards.Count) * (RowSize.Y + RowGap) + 80;
        var frame = PopupLook.Begin(parent, ObjectName, new Vector2(940, height), texts.Get(PresenterTexts.LeaderboardsTitle));
        PresenterLook.OneLineTitle(frame.title);
        // ClickHandler compares against this name, so the button must carry it before it can close
        // the screen.
        PopupLook.CloseButton(frame).gameObject.name = CloseButtonName;

        for (var i = 0; i < boards.Count; i++)
        {
            var board = boards[i];
            var best = board.boardId == settings.BestScoreBoard;
            var row = UIBuilder.Image(frame.panel, RowPrefix + board.boardId, "scroll_item", RowSize);
            row.type = Image.Type.Sliced;
            row.border = PopupLook.ButtonBorder;
            row.raycastTarget = false;
            // Each row sits 240 below the one before: row 0 at -230, row 1 at -470. The height
            // above counts the same step, so change both together.
            row.rectTransform.Place(new Vector2(0.5f, 1), RowSize, new Vector2(0, -FirstRowTop - i * (RowSize.Y + RowGap)), new Vector2(0.5f, 1));

            var icon = UIBuilder.Image(row.transform, "Icon", best ? "icon_star" : "icon_leaderboard", new Vector2(120, 120));
            icon.raycastTarget = false;
            icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(36, 0), new Vector2(0, 0.5f));

            // A board that matches neither configured id shows its raw id as its name.
            var nameId = best ? PresenterTexts.LeaderboardBestScore
                : board.boardId == settings.TotalScoreBoard ? PresenterTexts.LeaderboardTotalScore : null;
            var name = UIBuilder.Text(row.transform, "Name", nameId == null ? board.boardId : texts.Get(nameId), PopupLook.BodyFontSize,
                PopupLook.Ink, TextAnchor.UpperLeft);
            name.rectTransform.Stretch(180, 100, 36, 30);
            name.resizeTextForBestFit = true;
            name.resizeTextMinSize = 32;
            name.resizeTextMaxSize = PopupLook.BodyFontSize;

            var scored = board.bestScore != null;
            // Null means no score yet and shows the text for that, while a real zero shows "0".
            // The invariant culture keeps commas in every language: 1234567 becomes "1,234,567".
            var scoreText = board.bestScore is { } value
                ? value.ToString("#,0", CultureInfo.InvariantCulture)
                : texts.Get(PresenterTexts.LeaderboardNoScore);
            var score = UIBuilder.Text(row.transform, "Score", scoreText, scored ? 68 : 44, scored ? Color.FromHex("#8A4B2A") : PopupLook.Ink, TextAnchor.LowerLeft);
            score.rectTransform.Stretch(180, 24, 36, 96);
            score.bold = scored;
            score.resizeTextForBestFit = true;
            score.resizeTextMinSize = 32;
            score.resizeTextMaxSize = scored ? 68 : 44;
        }

        // The component is added after the rows and the close button exist, so the search below
        // finds the buttons to hand to it.
        var screen = frame.root.AddComponent<LeaderboardScreen>();
        foreach (var b in frame.root.GetComponentsInChildren<Button>(true)) b.AddOwner(screen);
        PopupLook.End(frame);
        return screen;
    }

    public void ClickHandler(string buttonName)
    {
        if (buttonName == CloseButtonName) Close();
    }

    /// <summary>Takes the screen away.</summary>
    public void Close()
    {
        if (closed) return;
        // Set before the object is destroyed, so current stops returning this screen at once and a
        // second Close does nothing.
        closed = true;
        gameObject.SetActive(false);
        GameObject.Destroy(gameObject);
    }
}

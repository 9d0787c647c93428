using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Tools;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Level.Screen;

/// <summary>What a play through the main scene met on its way.</summary>
internal sealed class PlayRecord
{
    /// <summary>Every tutorial overlay the player saw, in order, and how it went away.</summary>
    public readonly List<(TutorialType tutorial, string how)> overlays = new();
    public readonly List<string> popups = new();
    public int moves;
    public int retries;
    public bool won;

    public override string ToString() =>
        $"won {won}, moves {moves}, retries {retries}, overlays [{string.Join(", ", overlays.Select(o => $"{o.tutorial}:{o.how}"))}], " +
        $"popups [{string.Join(", ", popups)}]";
}

/// <summary>
/// The whole game started headless from a fresh data folder, with the player standing on one level, played as a player
/// would: each tutorial overlay is followed (its drag made along the hand's cells, its tap made where the hand taps),
/// popups are answered through their buttons, and the rest of the level is played with simple greedy merges.
/// </summary>
internal sealed class MainScenePlayer : IDisposable
{
    public readonly GameRun run;
    public readonly int level;
    public readonly PlayRecord record = new();

    /// <param name="level">The player's level, 0-based; 0 is a brand-new player.</param>
    /// <param name="profile">Changes to the stored profile of a later player (stock, tutorials) before the game starts.</param>
    /// <param name="dataFolder">The data folder to play on; a new temporary one when null.</param>
    public MainScenePlayer(int level, Action<PlayerProfile>? profile = null, string? dataFolder = null)
    {
        this.level = level;
        run = new GameRun(folder: dataFolder, before: world =>
        {
            if (level == 0) return;
            var stored = Numbloom.Tests.Lobby.LobbyRun.LessonsDone(new PlayerProfile(5) { Level = level });
            profile?.Invoke(stored);
            world.Services.Require<IPreferences>().SetString("player_profile", PlayerProfile.Serialize(stored));
        });
    }

    /// <summary>A player for the level of a run that is already going (the run stays the caller's).</summary>
    public MainScenePlayer(GameRun running)
    {
        run = running;
        level = running.host.World.GetSingleton<PlayerManager>()?.playerProfile?.Level ?? 0;
    }

    public HeadlessHost host => run.host;
    public GameScreen Screen => (GameScreen)MenuManager.Instance!.m_availableMenus["GameScreen"];
    public InGameManager Controller => InGameManager.Instance!;
    public Numbloom.Game.Board.Board Board => Controller.m_board!;
    public PlayerManager Player => PlayerManager.Instance!;
    public Camera BoardCamera => GameMgr.Instance!.topCamera!;

    /// <summary>Into the level: a new player is sent there at once, a later one presses the lobby's play button.</summary>
    public void Start()
    {
        Assert.True(host.StepUntil(() => GameMgr.Instance?.state is GameMgr.State.Game or GameMgr.State.Menu, 8f), "the game did not start");
        if (level > 0)
        {
            run.PressPlay();
        }
        Assert.Equal(GameMgr.State.Game, GameMgr.Instance!.state);
        Assert.Equal("GameScreen", MenuManager.Instance!.currentScreen!.name);
    }

    private bool BackInLobby => GameMgr.Instance!.state == GameMgr.State.Menu && GameMgr.Instance.stateHistory.Any(s => s.state == GameMgr.State.Game);

    /// <summary>Plays until the game is back in the lobby, or until <paramref name="stopWhen"/> says so.</summary>
    public PlayRecord Play(float maxGameSeconds, Func<bool>? stopWhen = null)
    {
        var bonus = false;
        var start = host.World.Time.time;
        while (host.World.Time.time - start < maxGameSeconds)
        {
            if (stopWhen?.Invoke() == true) return record;
            if (BackInLobby)
            {
                var args = GameMgr.Instance!.stateHistory[^1].args;
                record.won = args is { Length: 3 } && (string)args[2] == "won";
                return record;
            }
            var s = Screen;
            bonus |= s.m_gameLevel?.HasBonusMission() == true;
            if (AnswerPopup(s)) continue;
            if (TapOpeningOverlay(s)) continue;
            var overlay = s.m_activeTutorial;
            if (overlay != null && overlay.activeSelf && overlay.GetComponent<TutorialOverlay>() is { } step)
            {
                if (step.m_focus == TutorialOverlay.Focus.BoosterDrag)
                {
                    FollowBoosterHand(s, step);
                    continue;
                }
                if (step.m_focus == TutorialOverlay.Focus.BoardMove)
                {
                    FollowHand(s, step);
                    continue;
                }
            }
            // Ordinary play: not while a lesson holds the board, and never on a bonus level, whose board just fills.
            var c = Controller;
            if (!bonus && c.IsInGame() && !c.m_hasActiveTutorial && !s.IsTutorialPlaying() && s.state == GameScreen.State.Idle
                && s.m_activePopup == null && Settled())
            {
                var move = GreedyPlayer.FindMove(Board, c) ?? GreedyPlayer.FindEmptyMove(Board);
                if (move != null)
                {
                    Drag(move);
                    record.moves++;
                    WaitUntilSettled(4f);
                    continue;
                }
            }
            host.Step();
        }
        Assert.Fail($"the level did not end in {maxGameSeconds} s of play: screen {Screen.state}, controller {Controller.m_state}, " +
                    $"{record}\n{Describe()}");
        return record;
    }

    // ---- popups ----

    private bool AnswerPopup(GameScreen s)
    {
        var popup = s.m_activePopup;
        if (popup == null || !popup.gameObject.activeInHierarchy) return false;
        var name = popup.gameObject.name;
        // Let it open as a player would see it.
        host.StepSeconds(0.5f);
        switch (name)
        {
            case BoosterUnlockedPopup.PopupName:
            case BoosterReminderPopup.PopupName:
                record.popups.Add(name);
                ClickObject(popup.transform.FindChildDeep("ContinueButton")!.gameObject);
                break;
            case LostPopup.PopupName:
                record.popups.Add(name);
                record.retries++;
                ClickObject(popup.transform.FindChildDeep("RetryButton")!.gameObject);
                break;
            default:
                Assert.Fail($"an unexpected popup {name}: {record}\n{Describe()}");
                break;
        }
        host.StepSeconds(0.5f);
        return true;
    }

    // ---- overlays ----

    /// <summary>The opening's steps and the first level's mission hint go with a tap where the hand taps.</summary>
    private bool TapOpeningOverlay(GameScreen s)
    {
        foreach (var go in new[] { s.m_missionTutorial2, s.m_missionTutorial3, s.m_tutorialEvent, s.m_bushTutorial, s.m_tutorialMissionAfterMove1 })
        {
            if (go == null || !go.activeSelf) continue;
            var step = go.GetComponent<TutorialOverlay>()!;
            // A moment to read it; it waits as long as it takes.
            host.StepSeconds(1f);
            Assert.True(go.activeSelf, $"{step.m_tutorial} went away by itself");
            Assert.True(step.hole != null, $"{step.m_tutorial} lit nothing");
            Assert.NotEmpty(step.handPath);
            AssertBubbleClear(step);
            host.Click(step.handPath[0]);
            host.Step();
            Assert.False(go.activeSelf, $"{step.m_tutorial} stayed up after the tap");
            Assert.True(Player.IsTutorialComplete(step.m_tutorial), $"{step.m_tutorial} was not completed by the tap");
            record.overlays.Add((step.m_tutorial, "tapped"));
            return true;
        }
        return false;
    }

    /// <summary>Makes the drag the hand shows, and checks that it was what the step wanted.</summary>
    private void FollowHand(GameScreen s, TutorialOverlay step)
    {
        Assert.True(WaitUntilSettled(5f), $"the board did not come to rest under {step.m_tutorial}:\n{Describe()}");
        // The lesson holds the level: no row rises and only the step's tile may be picked up.
        Assert.True(Controller.IsPaused(), $"{step.m_tutorial} does not hold the level");
        host.StepSeconds(0.6f);
        var cells = step.handCells.ToArray();
        Assert.True(cells.Length >= 2, $"{step.m_tutorial} shows no drag");
        Assert.True(step.hole is { } hole && cells.All(c => Contains(hole, CanvasOf(c))), $"{step.m_tutorial}'s window leaves part of the drag dark");
        AssertBubbleClear(step);
        Drag(cells);
        WaitUntilSettled(5f);
        // Read what follows, as a player would: a next step may come a moment later.
        host.StepSeconds(0.6f);
        var tutorial = step.m_tutorial;
        Assert.True(Player.IsTutorialComplete(tutorial),
            $"the hand's drag did not finish {tutorial}: cells {string.Join(" ", cells)}; active {Controller.m_activeTutorialType}\n{Describe()}");
        Assert.False(step.gameObject.activeSelf && s.m_activeTutorial == step.gameObject, $"{tutorial} stayed up after its move");
        record.overlays.Add((tutorial, "moved"));
    }

    /// <summary>
    /// Drags the booster the way the hand shows it, from its slot onto the board, and checks that the lesson was ready
    /// for it (the level held, the free piece on the slot under the hand) and that the drag ended it.
    /// </summary>
    private void FollowBoosterHand(GameScreen s, TutorialOverlay step)
    {
        var tutorial = step.m_tutorial;
        Assert.True(WaitUntilSettled(5f), $"the board did not come to rest under {tutorial}:\n{Describe()}");
        Assert.True(Controller.IsPaused(), $"{tutorial} does not hold the level");
        host.StepSeconds(0.6f);
        var type = BoosterTypeOf(tutorial);
        var slot = Slot(type);
        var piece = slot.m_readyBooster;
        Assert.True(piece != null && piece.m_subscribedToDragEvents, $"{tutorial}: no piece to drag on the slot");
        Assert.Equal(1, Player.playerProfile!.UnlimitedBoosters[type]);
        Assert.True(slot.m_freeParent!.activeInHierarchy, $"{tutorial}: the slot does not show the booster as free");
        var stock = Player.playerProfile.BoosterAmount[type];

        var path = step.handPath.ToArray();
        Assert.True(path.Length == 2, $"{tutorial} shows no drag");
        var onPiece = BoardCamera.WorldToScreenPoint(piece!.transform.position);
        Assert.True(Vector2.Distance(path[0], new Vector2(onPiece.X, onPiece.Y)) < 12f, $"{tutorial}: the hand starts at {path[0]}, the piece lies at {onPiece}");
        var cell = step.m_cells[0];
        Assert.True(Vector2.Distance(path[^1], CanvasOf((cell.x, cell.y))) < 1f, $"{tutorial}: the hand does not end on {cell}");
        Assert.True(step.hole is { } hole && path.All(p => Contains(hole, p)), $"{tutorial}'s window leaves part of the drag dark");
        AssertBubbleClear(step);

        DragCanvas(path[0], path[^1]);
        Assert.True(host.StepUntil(() => Player.IsTutorialComplete(tutorial), 3f),
            $"the hand's drag did not finish {tutorial}; active {Controller.m_activeTutorialType}\n{Describe()}");
        WaitUntilSettled(5f);
        Assert.False(step.gameObject.activeSelf, $"{tutorial} stayed up after its booster was used");
        Assert.Null(s.m_activeTutorial);
        Assert.False(s.IsTutorialPlaying());
        Assert.False(Controller.IsPaused(), $"the level stayed held after {tutorial}");
        // The lesson's booster is free: using it cost nothing.
        Assert.Equal(stock, Player.playerProfile.BoosterAmount[type]);
        record.overlays.Add((tutorial, "dragged"));
    }

    public static PlayerProfile.BoosterType BoosterTypeOf(TutorialType tutorial) => tutorial switch
    {
        TutorialType.BoosterBomb => PlayerProfile.BoosterType.Bomb,
        TutorialType.BoosterHammer => PlayerProfile.BoosterType.Hammer,
        _ => PlayerProfile.BoosterType.HorizontalLine,
    };

    public Numbloom.Game.Level.Boosters.BoosterController Slot(PlayerProfile.BoosterType type) =>
        (Numbloom.Game.Level.Boosters.BoosterController)(type switch
        {
            PlayerProfile.BoosterType.Bomb => Controller.m_boosterBombParent,
            PlayerProfile.BoosterType.Hammer => Controller.m_boosterHammerParent,
            _ => Controller.m_boosterLineParent,
        })!;

    /// <summary>The step's text is on the screen and covers neither the lit window nor the hand's path.</summary>
    private void AssertBubbleClear(TutorialOverlay step)
    {
        var corners = new Vector3[4];
        step.m_bubble!.GetWorldCorners(corners);
        var bubble = Rect.MinMax(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
        var hole = step.hole!.Value;
        var overlaps = bubble.xMin < hole.xMax && hole.xMin < bubble.xMax && bubble.yMin < hole.yMax && hole.yMin < bubble.yMax;
        Assert.False(overlaps, $"{step.m_tutorial}'s bubble {bubble} covers its window {hole}");
        Assert.True(bubble.yMin >= 0f && bubble.yMax <= 1920f, $"{step.m_tutorial}'s bubble {bubble} leaves the screen");
        Assert.DoesNotContain(step.handPath, p => Contains(bubble, p));
    }

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    // ---- input ----

    public Vector2 CanvasOf((int x, int y) cell)
    {
        var p = BoardCamera.WorldToScreenPoint(Board.SlotWorldCentre(cell.x, cell.y));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A drag through board cells: down on the first, along the others in steps under 0.15 units, up on the last.</summary>
    public void Drag((int x, int y)[] cells)
    {
        var points = cells.Select(c => Board.SlotWorldCentre(c.x, c.y)).Select(v => new Vector2(v.X, v.Y)).ToArray();
        host.PointerDown(Canvas(points[0]));
        host.Step();
        for (var i = 1; i < points.Length; i++)
        {
            var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(points[i - 1], points[i]) / 0.15f));
            for (var k = 1; k <= n; k++)
            {
                host.PointerMove(Canvas(Vector2.Lerp(points[i - 1], points[i], k / (float)n)));
                host.Step();
            }
        }
        host.PointerUp(Canvas(points[^1]));
        host.Step();
    }

    /// <summary>A drag between two canvas points (y up), in steps of 20 units.</summary>
    public void DragCanvas(Vector2 from, Vector2 to)
    {
        host.PointerDown(from);
        host.Step();
        var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 20f));
        for (var k = 1; k <= n; k++)
        {
            host.PointerMove(Vector2.Lerp(from, to, k / (float)n));
            host.Step();
        }
        host.PointerUp(to);
        host.Step();
    }

    private Vector2 Canvas(Vector2 world)
    {
        var p = BoardCamera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A click in the middle of a UI object, through the pointer as a player's would go.</summary>
    public void ClickObject(GameObject go)
    {
        var r = host.World.Rendering.CanvasRectOf(go);
        host.Click(new Vector2(r.X + r.Z / 2, host.World.Rendering.canvasSize.Y - (r.Y + r.W / 2)));
    }

    // ---- the board ----

    public bool Settled()
    {
        var board = Board;
        if (!board.IsIdle()) return false;
        foreach (var e in board.m_entities)
        {
            if (e is Cube c && c.m_state is not (Cube.State.Idle or Cube.State.Inactive)) return false;
            if (e is Blocker b && b.m_state != Blocker.State.Idle) return false;
        }
        return true;
    }

    public bool WaitUntilSettled(float maxSeconds)
    {
        var still = 0;
        return host.StepUntil(() =>
        {
            still = Settled() ? still + 1 : 0;
            return still >= 3;
        }, maxSeconds);
    }

    public string Describe()
    {
        var board = Board;
        var rows = new List<string>();
        for (var y = board.m_height - 1; y >= 0; y--)
        {
            var cells = new string[board.m_width];
            for (var x = 0; x < board.m_width; x++)
                cells[x] = board.m_slots[x, y].Entity switch { null => ".", Cube c => c.m_strength.ToString(), var e => e.GetType().Name[..2] };
            rows.Add(string.Join(' ', cells));
        }
        return string.Join('\n', rows);
    }

    public void Dispose() => run.Dispose();
}

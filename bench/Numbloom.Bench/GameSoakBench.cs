/*
 * Drives the headless game through many short sittings on one data folder and tallies what goes
 * wrong. Run divides the plays over the sittings and samples memory between them; Sitting launches
 * a world, then alternates between bringing the lobby to rest, collecting gifts and crates, and
 * playing a level. The world is disposed after each sitting, so progress passes to the next
 * through the data folder alone, while a single Tally gathers the figures. Helpers act through the
 * game's singletons, so they need a launched world, and waiting means stepping the host, since
 * game time moves no other way here.
 */
using System.Diagnostics;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Tools;
using Numbloom.Game.UI;

namespace Numbloom.Bench;

/// <summary>
/// The whole game soaked: one data folder played for weeks of simulated days, three sittings a day (a fresh world
/// each, the server's clock answering with the sitting's time), the lobby between levels (the level-end panel, crates
/// that open, the daily gift, popups that come) and each level through the real level screen with plain greedy moves.
/// Counts exceptions, error log lines and stalls (a minute of game time without progress), and follows managed memory
/// across the sittings.
/// </summary>
public static class GameSoakBench
{
    /// <summary>
    /// Fixed rather than the current time, so the simulated dates, and the seeds made from them,
    /// are the same on every run.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);
    private static readonly Vector2 Middle = new(540, 960);
    private const int SittingsADay = 3;
    /// <summary>
    /// Game time, not wall time, without a change in controller state, spawned rows or merges.
    /// </summary>
    private const float StallSeconds = 60f;
    private const float LongestPlaySeconds = 600f;
    private const int Reported = 12;

    /// <summary>
    /// Shared by all sittings of a run, so its counts are totals; firsts keeps the earliest
    /// incidents and errorKinds counts error lines by message.
    /// </summary>
    private sealed class Tally
    {
        public int plays, won, lost, leftStalled, leftLong, stuck, exceptions, errorLines, sittings, gifts, crates, noLives;
        public long frames;
        public readonly List<string> firsts = new();
        public readonly SortedDictionary<string, int> errorKinds = new(StringComparer.Ordinal);

        public void First(string what)
        {
            // Later incidents are dropped from the text once the cap is reached, though their
            // counters still rise.
            if (firsts.Count < Reported) firsts.Add(what);
        }
    }

    public static void Run(string? only, string[] args)
    {
        const string name = "game soak";
        if (only == null || !"game-soak".Equals(only, StringComparison.OrdinalIgnoreCase))
        {
            if (only == null) Console.WriteLine($"{name,-28} not run by default: run \"game-soak [plays] [days]\"");
            return;
        }
        // The first argument is the bench's own name. A missing, unreadable or non-positive number
        // falls back to 1000 plays, and below to 60 days.
        var plays = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 1000;
        var days = args.Length > 2 && int.TryParse(args[2], out var d) && d > 0 ? d : 60;
        var folder = Directory.CreateTempSubdirectory("nb-game-soak-").FullName;
        var t = new Tally();
        var memory = new List<string>();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The baseline is taken after a forced full collection, as the later samples are, so the
        // figures compare live memory and not garbage.
        var startBytes = GC.GetTotalMemory(true);
        var wall = Stopwatch.StartNew();
        var sittings = days * SittingsADay;
        try
        {
            // Ends at whichever comes first, the last sitting or the wanted number of plays. The
            // share is rounded up: 1000 plays over 180 sittings give (1000 + 179) / 180 = 6 for
            // the first one.
            for (var s = 0; s < sittings && t.plays < plays; s++)
            {
                // Spread what is left over the sittings left, so the last day is played too.
                var share = (plays - t.plays + (sittings - s) - 1) / (sittings - s);
                // Sittings fall at 9:00, 14:00 and 19:00. For s = 4 that is one day after the
                // start, at 14:00.
                var when = Start.AddDays(s / SittingsADay).AddHours(5 * (s % SittingsADay));
                Sitting(folder, when, share, s, t);
                // About six samples over the run: with 180 sittings, after every 30th. Max keeps
                // the divisor at 1 when there are fewer than six. The sitting's host is already
                // disposed here, so growth points to something that outlives a world.
                if ((s + 1) % Math.Max(1, sittings / 6) == 0 || s == sittings - 1)
                    memory.Add($"day {s / SittingsADay + 1}: {GC.GetTotalMemory(true) / 1048576.0:F1} MiB");
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        wall.Stop();
        Console.WriteLine($"{name,-28} {t.plays} plays over {days} days ({t.sittings} sittings) in {wall.Elapsed.TotalSeconds:F1} s = " +
                          $"{t.plays / wall.Elapsed.TotalSeconds:F1} plays/s  ({t.frames / (double)Math.Max(1, t.plays):F0} frames a play, lobby included)  " +
                          $"won {t.won}  lost {t.lost}  left stalled {t.leftStalled}  left after {LongestPlaySeconds / 60:F0} min {t.leftLong}  could not leave {t.stuck}  " +
                          $"exceptions {t.exceptions}  error log lines {t.errorLines}");
        Console.WriteLine($"{"",-28} the lobby between: daily gifts {t.gifts}  crates opened {t.crates}  sittings out of lives {t.noLives}");
        Console.WriteLine($"{"",-28} managed memory after a full collection: start {startBytes / 1048576.0:F1} MiB, {string.Join(", ", memory)}");
        foreach (var e in t.firsts) Console.WriteLine($"{"",-28} {e}");
        foreach (var (kind, count) in t.errorKinds) Console.WriteLine($"{"",-28} error x{count}, {kind}");
    }

    /// <summary>One sitting: start the game, play up to <paramref name="plays"/> levels from the lobby, close it.</summary>
    private static void Sitting(string folder, DateTime when, int plays, int index, Tally t)
    {
        // Declared outside the try so that the finally block can still read the log and frame
        // count after an exception.
        HeadlessHost? host = null;
        try
        {
            // The first sitting alone writes a starting profile; the others continue from what the
            // game saved in the folder.
            host = Launch(folder, when, index == 0);
            t.sittings++;
            if (!host.StepUntil(() => GameMgr.Instance?.state is GameMgr.State.Menu, 15f))
            {
                t.First($"sitting {index} did not reach the lobby: {GameMgr.Instance?.state}");
                return;
            }
            for (var i = 0; i < plays; i++)
            {
                // The gift, the crates and the play button are pressed on a lobby at rest. If it
                // does not come to rest, the sitting ends here, already reported by Settle.
                if (!Settle(host, t, $"sitting {index}")) return;
                TakeDailyGift(host, t);
                OpenEarnedCrates(host, t);
                var player = PlayerManager.Instance!;
                if (player.playerProfile!.Lives <= 0 && !player.IsUnlimitedHealthActive())
                {
                    // Running out of lives ends the sitting early. The plays it did not use are
                    // spread over the later sittings, because Run works out each share from the
                    // plays made so far.
                    t.noLives++;
                    return;
                }
                if (!Play(host, t, $"sitting {index} play {i}")) return;
            }
            Settle(host, t, $"sitting {index} end");
        }
        catch (Exception e)
        {
            // An exception costs this sitting but not the soak: it is counted, and the next
            // sitting launches a new world.
            t.exceptions++;
            t.First($"sitting {index} threw {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (host != null)
            {
                // Log and frame count are read before Dispose, while the world still exists. Lines
                // with the same message are grouped, so one repeated error prints as one row with
                // its count.
                foreach (var line in host.LogLines.Lines.Where(l => l.level == LogLevel.Error))
                {
                    t.errorLines++;
                    t.errorKinds[line.message] = t.errorKinds.GetValueOrDefault(line.message) + 1;
                }
                t.frames += host.World.Time.frameCount;
                host.Dispose();
            }
        }
    }

    private static HeadlessHost Launch(string folder, DateTime when, bool first)
    {
        // Seeding from the sitting's time gives the sittings different seeds that repeat from run
        // to run.
        var host = new HeadlessHost(new WorldOptions { dataFolder = folder, seed = when.Ticks });
        var http = new ScriptedHttpService(host.World);
        var urls = new[] { "https://a.test/", "https://b.test/", "https://c.test/" };
        // The scripted answers carry the sitting's time in the Date header, in the RFC 1123 form
        // that HTTP uses. The format does not convert time zones, so the value has to be UTC
        // already, as Start is.
        var header = new Dictionary<string, string> { ["Date"] = when.ToString("r") };
        foreach (var url in urls) http.Answer(url, 200, "", header);
        host.World.Services.Set(new AppInfo { version = "1.0.0", dataFolder = folder });
        LocalServices.InstallAll(host.World, new GameSettings { ServerTimeUrls = urls }, folder,
            new LocalServicesOptions { fileLog = false, http = http });
        if (first)
        {
            // The soak's player has been through the lessons (the first-week test follows them); it starts in the lobby.
            var profile = new PlayerProfile(5) { Level = 1, AcceptedTerms = true };
            // Marks the lessons from Merge1 up to, but not including, All as done.
            for (var k = PlayerProfile.TutorialType.Merge1; k < PlayerProfile.TutorialType.All; k++) profile.Tutorial[k] = true;
            // The profile goes in after the services are installed, because it is stored through
            // IPreferences, and before GameStartup runs, so that it is there when the game starts.
            host.World.Services.Require<IPreferences>().SetString(PlayerManager.ProfileKey, PlayerProfile.Serialize(profile));
        }
        GameStartup.Start(host.World);
        return host;
    }

    /// <summary>
    /// Looked up on each use and not kept, since every sitting has a world of its own.
    /// </summary>
    private static LobbyScreen Lobby => (LobbyScreen)MenuManager.Instance!.m_availableMenus["LobbyScreen"];

    /// <summary>Brings the lobby to rest as a player would: taps through panels and crates, closes what opens by itself.</summary>
    private static bool Settle(HeadlessHost host, Tally t, string where)
    {
        // Allows 60 seconds of the world's unscaled time for the lobby to come to rest; after that
        // the sitting is given up.
        var start = host.World.Time.unscaledTime;
        var still = 0;
        while (host.World.Time.unscaledTime - start < 60f)
        {
            var lobby = Lobby;
            var page = lobby.mainScreen!;
            var opening = LootCrateOpening.Instance;
            // Rest means that the pager and the page are both idle, no popup is set, no crate is
            // opening and the lobby is the current screen. A missing crate opening counts as not
            // opening.
            if (GameMgr.Instance?.state == GameMgr.State.Menu && lobby.state == LobbyScreen.State.Idle && page.state == LobbyMainScreen.State.Idle
                && page.m_activePopup == null && opening?.isOpening != true && MenuManager.Instance!.currentScreen == lobby)
            {
                // Rest must hold for 30 checks in a row, one step apart, so that a popup which
                // comes a few frames late is still caught. Any interruption sets the count back to
                // zero.
                if (++still >= 30) return true;
                host.Step();
                continue;
            }
            still = 0;
            if (page.state == LobbyMainScreen.State.EndLevelStatsIdle || opening?.isOpening == true)
            {
                // Waits a little before the tap, then looks at the state again, so a sequence that
                // needs several taps gets them one per pass.
                host.StepSeconds(0.6f);
                host.Click(Middle);
                continue;
            }
            // A new chapter shows its screen: back to the lobby from it.
            if (MenuManager.Instance!.currentScreen is Numbloom.Game.Features.Chapters.ChapterScreen chapters && chapters.state == Numbloom.Game.Features.Chapters.ChapterScreen.State.Idle)
            {
                host.StepSeconds(1f);
                chapters.ClickHandler(Numbloom.Game.Features.Chapters.ChapterScreen.BackButton);
                host.StepSeconds(1f);
                continue;
            }
            if (page.m_activePopup is { } popup && popup.gameObject.activeInHierarchy)
            {
                host.StepSeconds(1f);
                // The popup may have closed or been replaced during the wait, so it is closed only
                // if it is still the same one.
                if (page.m_activePopup == popup) Close(host, popup);
                host.StepSeconds(0.5f);
                continue;
            }
            host.Step();
        }
        t.First($"{where}: the lobby did not come to rest (pager {Lobby.state}, page {Lobby.mainScreen!.state}, " +
                $"popup {Lobby.mainScreen.m_activePopup?.gameObject.name}, screen {MenuManager.Instance!.currentScreen?.name})");
        return false;
    }

    /// <summary>Through its way out; a popup without one (the chapter's news) goes with a tap anywhere.</summary>
    private static void Close(HeadlessHost host, MenuPopup popup)
    {
        // The order decides: the first of these that exists and is active is pressed, so a plain
        // close is preferred to OpenButton or NoButton. One press per call; callers loop when
        // another popup follows.
        foreach (var button in new[] { "CloseButton", "OkButton", "ContinueButton", "OpenButton", "NoButton" })
        {
            if (popup.transform.FindChildDeep(button) is { } go && go.gameObject.activeInHierarchy)
            {
                popup.ClickHandler(button);
                return;
            }
        }
        host.Click(Middle);
    }

    private static void TakeDailyGift(HeadlessHost host, Tally t)
    {
        var page = Lobby.mainScreen!;
        if (!page.DailyGiftDue()) return;
        page.ClickHandler(LobbyMainScreen.DailyGiftReadyButton);
        var section = page.m_dailyGift!;
        // The items have to be ready before one is pressed. If they are not within 4 seconds, the
        // gift is left and not counted.
        if (!host.StepUntil(() => section.gameObject.activeSelf && section.m_dailyGiftItems.All(i => i.state == Numbloom.Game.Features.DailyGift.DailyGiftItem.State.Ready), 4f)) return;
        // Moves on to the next item with each gift taken, wrapping at the end: with three items,
        // the fifth gift (t.gifts = 4) uses index 1.
        section.m_dailyGiftItems[t.gifts % section.m_dailyGiftItems.Length].ClickHandler(Numbloom.Game.Features.DailyGift.DailyGiftItem.BalloonButton);
        host.StepUntil(() => section.m_descriptionText!.text.Length > 0, 5f);
        host.Click(new Vector2(540, 300));
        // Counted once the section has closed and the page is idle again, not at the press.
        if (host.StepUntil(() => page.state == LobbyMainScreen.State.Idle && !section.gameObject.activeSelf, 3f)) t.gifts++;
        Settle(host, t, "after the daily gift");
    }

    /// <summary>
    /// Opens at most one crate of each kind per call; any further one that is due waits until the
    /// next pass through the lobby.
    /// </summary>
    private static void OpenEarnedCrates(HeadlessHost host, Tally t)
    {
        var page = Lobby.mainScreen!;
        var profile = PlayerManager.Instance!.playerProfile!;
        var crates = LootCrateManager.Instance!;
        if (profile.Paws >= crates.GetNextPawsLootCrate(profile.NextPawsLootCrate).requirementInt)
        {
            page.ClickHandler(LobbyMainScreen.PawsCrateButton);
            // Checked straight after the press with no step between, so a crate counts only if the
            // press itself began the opening.
            if (LootCrateOpening.Instance?.isOpening == true) t.crates++;
            Settle(host, t, "after the paws crate");
        }
        // The profile is the same object as above, but its level and crate fields are read afresh
        // after the paws crate has been opened and settled.
        if (profile.Level >= crates.LevelsCrateTarget(profile.NextLevelsLootCrate, profile.PreviousLevelsLootCrateLevel))
        {
            page.ClickHandler(LobbyMainScreen.LevelsCrateButton);
            if (LootCrateOpening.Instance?.isOpening == true) t.crates++;
            Settle(host, t, "after the levels crate");
        }
    }

    /// <summary>Presses play and plays the level to its end with greedy moves; a stalled or endless play is left through the pause popup.</summary>
    private static bool Play(HeadlessHost host, Tally t, string where)
    {
        // Returns true when the level was left one way or another and the sitting can go on, false
        // when it did not start or could not be left.
        Lobby.mainScreen!.ClickHandler(LobbyMainScreen.PlayButton);
        if (!host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Game, 8f))
        {
            t.First($"{where}: the play button did not start a level ({Lobby.mainScreen.state})");
            return false;
        }
        var screen = (GameScreen)MenuManager.Instance!.m_availableMenus["GameScreen"];
        var c = InGameManager.Instance!;
        // Zero-based, so the messages add one; without a level it is -1 and prints as 0.
        var level = c.gameLevel?.level ?? -1;
        var start = host.World.Time.time;
        var lastProgress = start;
        // The three values that stand for progress. If none of them changes, the stall clock keeps
        // running from lastProgress.
        var last = (c.m_state, rows: 0, merges: 0);
        var log = new List<string>();
        // Counted only once the game state is reached, so a play button that fails does not count
        // as a play.
        t.plays++;
        while (GameMgr.Instance!.state == GameMgr.State.Game)
        {
            var now = (c.m_state, rows: c.m_board?.m_linesSpawned ?? 0, merges: c.totalMerges);
            if (now != last)
            {
                last = now;
                lastProgress = host.World.Time.time;
            }
            var stalled = host.World.Time.time - lastProgress > StallSeconds;
            var endless = host.World.Time.time - start > LongestPlaySeconds;
            if (stalled || endless)
            {
                // A play that is both stalled and too long counts as stalled. Plays left here
                // return before the end of the method, so they are in neither won nor lost.
                if (stalled) t.leftStalled++;
                else t.leftLong++;
                // Records the state before Leave changes it: screen, controller, popup, lesson,
                // board, flying entities and mission counts. A shown count of -1 means the screen
                // has no entry for that mission.
                t.First($"{where} (level {level + 1}) {(stalled ? "stalled" : "still going")}: screen {screen.state}, controller {c.m_state}, " +
                        $"popup {screen.m_activePopup?.gameObject.name}, in game {c.IsInGame()}, lesson {c.m_hasActiveTutorial} {c.m_activeTutorialType}, " +
                        $"board at rest {(c.m_board is { } b ? Settled(b) : false)}, paused {c.m_paused}, in the air {string.Join(" ", ((c.m_animatedEntitiesManager as Numbloom.Game.UI.Flights.AnimatedEntitiesManager)?.m_activeEntities ?? new()).Select(e =>
                            $"{e.Value.GetType().Name} done {e.Value.IsDone()} active {e.Key.activeInHierarchy} self {e.Key.activeSelf} enabled {e.Value.enabled} parent {e.Key.transform.parent?.gameObject.name} state {(e.Value as Numbloom.Game.UI.Flights.InGameCubeToMissionWithShake)?.m_state} at {e.Key.transform.localPosition} timer {(e.Value as Numbloom.Game.UI.Flights.InGameCubeToMissionWithShake)?.m_timer} of {(e.Value as Numbloom.Game.UI.Flights.InGameCubeToMissionWithShake)?.m_normalizedDuration} from {(e.Value as Numbloom.Game.UI.Flights.InGameCubeToMissionWithShake)?.m_startPosition} to {(e.Value as Numbloom.Game.UI.Flights.InGameCubeToMissionWithShake)?.m_endPosition} own {ReferenceEquals((e.Value as Numbloom.Game.UI.Flights.InGameCubeToMissionWithShake)?.m_transform, e.Key.transform)}"))}, " +
                        $"lessons {string.Join(" ", log)}, missions " +
                        string.Join(" ", (c.gameLevel?.missions ?? []).Select((m, k) =>
                            $"{m.type}/{m.block}: {c.GetMissionProgress(m)} of {m.requirement}, shown {(k < screen.m_missionCountForUI.Length ? screen.m_missionCountForUI[k] : -1)}")));
                Leave(host, screen, c);
                if (GameMgr.Instance.state != GameMgr.State.Game) return true;
                // The game holds the player in the level: only closing the game gets out.
                t.stuck++;
                t.First($"{where} (level {level + 1}): the pause popup could not leave the level; the game is closed");
                return false;
            }
            if (screen.m_activePopup is { } popup && popup.gameObject.activeInHierarchy)
            {
                // Gives the popup half a second, then closes it only if it is still the active
                // one.
                host.StepSeconds(0.5f);
                // A lost level is left: the lobby is what the soak is after.
                if (screen.m_activePopup == popup) Close(host, popup);
                host.StepSeconds(0.5f);
                continue;
            }
            if (screen.state is GameScreen.State.GameWonCoins)
            {
                host.StepSeconds(0.3f);
                host.Click(Middle);
            }
            var board = c.m_board;
            // Lessons come before free moves. True means the lesson was acted on and time has
            // passed, so the loop starts again from fresh state.
            if (board != null && FollowLesson(host, screen, c, board, log)) continue;
            // A move is made only when the controller is in play, no lesson is active, the screen
            // is idle and the board has settled; otherwise the loop just steps.
            if (board != null && c.IsInGame() && !c.m_hasActiveTutorial && screen.state == GameScreen.State.Idle && Settled(board))
            {
                // A move without a merge is the fallback. If there is none either, the loop steps
                // on, and the stall limit ends a board that stays that way.
                var move = GreedyPlayer.FindMove(board, c) ?? GreedyPlayer.FindEmptyMove(board);
                if (move != null)
                {
                    Drag(host, board, move);
                    continue;
                }
            }
            host.Step();
        }
        // The last state change tells how the level ended: three arguments with "won" as the third
        // is a win, and anything else counts as lost.
        var args = GameMgr.Instance.stateHistory[^1].args;
        if (args is { Length: 3 } && (string)args[2] == "won") t.won++;
        else t.lost++;
        return true;
    }

    /// <summary>The level's lessons play on their level every time: the soak does what the hand shows.</summary>
    private static bool FollowLesson(HeadlessHost host, GameScreen screen, InGameManager c, Board board, List<string> log)
    {
        // These overlays want a tap: at the first point of the hand's path, or in the middle when
        // it has none. The first active one is handled, and the others wait for the next pass.
        foreach (var go in new[] { screen.m_missionTutorial2, screen.m_missionTutorial3, screen.m_tutorialEvent, screen.m_bushTutorial, screen.m_tutorialMissionAfterMove1 })
        {
            if (go == null || !go.activeSelf || go.GetComponent<TutorialOverlay>() is not { } tap) continue;
            host.StepSeconds(0.5f);
            host.Click(tap.handPath.Count > 0 ? tap.handPath[0] : Middle);
            host.Step();
            return true;
        }
        var overlay = screen.m_activeTutorial;
        // The step-by-step overlay is followed only on a settled board; false sends the caller on
        // to its ordinary step.
        if (overlay == null || !overlay.activeSelf || overlay.GetComponent<TutorialOverlay>() is not { } step || !Settled(board)) return false;
        host.StepSeconds(0.6f);
        // One entry per lesson step for the stall message: lesson, focus, hand cells and path
        // points, then the first mission's progress and the count shown for it.
        log.Add($"{step.m_tutorial}:{step.m_focus}:{step.handCells.Count}/{step.handPath.Count}@{c.GetMissionProgress(c.gameLevel!.missions![0]!)}/{(screen.m_missionCountForUI.Length > 0 ? screen.m_missionCountForUI[0] : -1)}");
        // A board move with two or more cells is dragged through all of them. Otherwise a path of
        // two or more points becomes a drag from first to last, and anything shorter a tap.
        if (step.m_focus == TutorialOverlay.Focus.BoardMove && step.handCells.Count >= 2) Drag(host, board, step.handCells.ToArray());
        else if (step.handPath.Count >= 2) host.Drag(step.handPath[0], step.handPath[^1], 30);
        else host.Click(step.handPath.Count == 1 ? step.handPath[0] : Middle);
        host.StepSeconds(0.6f);
        return true;
    }

    /// <summary>Out through the pause popup as a player leaves a level that goes nowhere: exit, confirm, close the lost popup.</summary>
    private static void Leave(HeadlessHost host, GameScreen screen, InGameManager c)
    {
        // Goes through the pause popup only when no other popup is up; with one already open, the
        // loop below closes that instead.
        if (screen.m_activePopup == null && screen.transform.FindChildDeep("Exit") is { } exit)
        {
            Click(host, exit.gameObject);
            host.StepSeconds(0.6f);
            if (screen.m_activePopup is SettingsPopupInGame pause)
            {
                Click(host, pause.transform.FindChildDeep("ExitButton")!.gameObject);
                host.StepSeconds(0.6f);
                Click(host, pause.transform.FindChildDeep(SettingsPopupInGame.ConfirmExitButton)!.gameObject);
                host.StepSeconds(0.6f);
            }
        }
        // The condition also acts: on each check it closes whatever popup is showing, as leaving
        // can bring up more than one. The result is not returned, so the caller looks at the game
        // state itself.
        host.StepUntil(() =>
        {
            if (screen.m_activePopup is { } popup && popup.gameObject.activeInHierarchy) Close(host, popup);
            return GameMgr.Instance!.state != GameMgr.State.Game;
        }, 10f);
    }

    private static void Click(HeadlessHost host, GameObject go)
    {
        var r = host.World.Rendering.CanvasRectOf(go);
        // Takes the centre of the rectangle and flips it vertically, because pointer positions run
        // the other way from the canvas rectangle. On a canvas 1920 high, a rectangle with Y 100
        // and height 50 is clicked at 1920 - 125 = 1795.
        host.Click(new Vector2(r.X + r.Z / 2, host.World.Rendering.canvasSize.Y - (r.Y + r.W / 2)));
    }

    /// <summary>
    /// An idle board is not enough: a cube that is neither idle nor inactive, or a blocker that is
    /// not idle, still means movement. Other kinds of entity are not looked at.
    /// </summary>
    private static bool Settled(Board board)
    {
        if (!board.IsIdle()) return false;
        foreach (var e in board.m_entities)
        {
            if (e is Cube cube && cube.m_state is not (Cube.State.Idle or Cube.State.Inactive)) return false;
            if (e is Blocker b && b.m_state != Blocker.State.Idle) return false;
        }
        return true;
    }

    /// <summary>
    /// Needs at least one cell, since the pointer goes down on the first. The pointer passes
    /// through the cells in the order given.
    /// </summary>
    private static void Drag(HeadlessHost host, Board board, (int x, int y)[] cells)
    {
        var camera = GameMgr.Instance!.topCamera!;
        Vector2 Canvas(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
        var points = cells.Select(cell => board.SlotWorldCentre(cell.x, cell.y)).ToArray();
        host.PointerDown(Canvas(points[0]));
        host.Step();
        for (var i = 1; i < points.Length; i++)
        {
            // Cuts the way between two cells into moves of at most 0.15 world units, one per
            // frame, so the pointer does not jump over a cell. A distance of 1 gives 7 moves; the
            // minimum of 1 avoids dividing by zero when a cell repeats.
            var n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(points[i - 1], points[i]) / 0.15f));
            for (var k = 1; k <= n; k++)
            {
                host.PointerMove(Canvas(Vector3.Lerp(points[i - 1], points[i], k / (float)n)));
                host.Step();
            }
        }
        // Releases on the last cell's centre and steps once more, so that the game has a frame in
        // which to see the release.
        host.PointerUp(Canvas(points[^1]));
        host.Step();
    }
}

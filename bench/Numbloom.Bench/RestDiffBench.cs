/*
 * Measures how much the picture changes while nobody touches the game. Run boots a headless world
 * through InLobby, reports on the lobby, then enters a level, waits for its board to settle and
 * reports again. Each report steps 300 frames and compares every draw list with the one before it,
 * so a frame counts only when its commands differ. InLobby also supplies the started game for the
 * resttour bench.
 */
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Tools;

namespace Numbloom.Bench;

/// <summary>
/// "restdiff": the whole game headless, left alone in the lobby and then in a level at rest; for each place, how
/// many of 300 frames draw something new, and the first commands that changed. A place at rest should draw nothing
/// new, so the window can skip its frames; this names what keeps it drawing.
/// </summary>
public static class RestDiffBench
{
    public static void Run(string? only)
    {
        const string name = "restdiff";
        if (only == null || !name.Equals(only, StringComparison.OrdinalIgnoreCase))
        {
            if (only == null) Console.WriteLine($"{name,-28} not run by default: run \"restdiff\"");
            return;
        }
        var data = Directory.CreateTempSubdirectory("nb-restdiff-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it was given.
            using var host = InLobby(data);
            if (host == null)
            {
                Console.WriteLine($"{name,-28} the lobby never showed");
                return;
            }
            host.StepSeconds(3f);
            Report("lobby", host);
            using (host.World.Enter()) GameMgr.Instance!.GoToGame();
            // Both must hold before the limit runs out: the controller in its Game state and the
            // board at rest. Otherwise the level's opening movement would be reported as idle
            // drawing.
            if (!host.StepUntil(() => InGameManager.Instance is { m_state: InGameManager.State.Game, m_board: { } b } && BusyPlay.AtRest(b), 20f))
            {
                Console.WriteLine($"{name,-28} the level never came to rest");
                return;
            }
            host.StepSeconds(3f);
            Report("idle level", host);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The whole game headless in <paramref name="data"/>: a returning player past the first levels with lives to
    /// refill, offline, in the lobby. Null when the lobby never showed.
    /// </summary>
    internal static HeadlessHost? InLobby(string data)
    {
        var host = new HeadlessHost(new WorldOptions { dataFolder = data });
        host.World.Services.Set(new AppInfo { version = "1.0.0", dataFolder = data });
        var catalog = FileSpriteCatalog.FromAssets(AssetPaths.FindAssetsFolder());
        host.World.Services.Set<ISpriteCatalog>(catalog);
        host.World.Rendering.spriteCatalog = catalog;
        LocalServices.InstallAll(host.World, new GameSettings(), data, new LocalServicesOptions { fileLog = false, http = new ScriptedHttpService(host.World) });
        var profile = new PlayerProfile(5) { Level = BusyLevel.PlayerLevel, Lives = 2 };
        host.World.Services.Require<IPreferences>().SetString("player_profile", PlayerProfile.Serialize(profile));
        // Subscribed before GameStartup.Start, so a main scene loaded during start-up is caught
        // too. The built level goes in under PlayerLevel, the same number the stored profile
        // carries.
        host.World.Scenes.sceneLoaded += (scene, _) =>
        {
            if (scene.name != MainScene.Name) return;
            PlayerManager.Instance!.CompleteTutorial(PlayerProfile.TutorialType.All);
            BusyLevel.GiveFirstFlower();
            var level = BusyLevel.Build();
            level.level = BusyLevel.PlayerLevel;
            GameLevelManager.Instance!.SetLevel(BusyLevel.PlayerLevel, level);
        };
        GameStartup.Start(host.World);
        // On success the caller owns the host and must dispose it. On a timeout it is disposed
        // here, since null leaves the caller nothing to release.
        if (host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 20f)) return host;
        host.Dispose();
        return null;
    }

    private static void Report(string place, HeadlessHost host)
    {
        var last = new DrawList();
        last.CopyFrom(host.DrawList);
        var changed = 0;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var examples = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (var f = 0; f < 300; f++)
        {
            host.Step();
            var now = host.DrawList;
            // An equal frame needs no copy, because last already holds the same picture. A change
            // that then stays put counts once, not again on each later frame.
            if (now.SameAs(last)) continue;
            changed++;
            if (now.Count != last.Count) Count(examples, $"count {last.Count} -> {now.Count}");
            // Commands are paired by index over the shorter list, so one inserted early shifts
            // those behind it. Going from 40 to 41 commands with the new one at index 10, up to 30
            // pairs (10 to 39) can be listed though only one command is new.
            for (var i = 0; i < Math.Min(now.Count, last.Count); i++)
                if (!DrawCommand.Same(now[i], last[i])) Count(examples, Describe(now[i]));
            last.CopyFrom(now);
        }
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        Console.WriteLine($"{"restdiff " + place,-28} {changed} of 300 frames drew something new; {host.DrawList.Count} commands; " +
                          $"{alloc / 300.0:F0} B allocated a frame (the comparison's own copies included)");
        // The sort is stable, so equal counts stay in the dictionary's ordinal order and the list
        // reads the same from run to run.
        foreach (var (what, n) in examples.OrderByDescending(p => p.Value).Take(12)) Console.WriteLine($"{"",-28} x{n} {what}");
    }

    private static void Count(SortedDictionary<string, int> into, string what) => into[what] = into.GetValueOrDefault(what) + 1;

    /// <summary>
    /// Positions are rounded to tens so that a command drifting slightly keeps one key and its
    /// count adds up: x = 123.4 and x = 121 both give 120.
    /// </summary>
    private static string Describe(in DrawCommand c) => string.Create(CultureInfo.InvariantCulture,
        $"{c.kind} {c.sprite ?? ""} '{c.text ?? ""}' near ({MathF.Round(c.Position.X / 10) * 10}, {MathF.Round(c.Position.Y / 10) * 10})");
}

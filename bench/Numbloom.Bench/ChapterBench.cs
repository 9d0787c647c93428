/*
 * Plays the built-in levels in parallel and condenses the results into a table by chapter. Run
 * starts one thread per core; the threads draw level indices from a shared counter and write into
 * a shared array, one slot per index. Once all threads have joined, the array is cut into chapters
 * and halves, and Line prints a row for each group with a win.
 */
using System.Diagnostics;
using Numbloom.Game.Level;
using Numbloom.Game.Resources;
using Numbloom.Game.Tools;

namespace Numbloom.Bench;

/// <summary>
/// Every built-in level played by the mission player, each in a world of its own on every core, and per chapter
/// (and per half chapter) the mean moves and game seconds to a win and the share won at the first try: the
/// difficulty curve as the player meets it. Level 1 is the merge tutorial and is left out.
/// </summary>
public static class ChapterBench
{
    private const int ChapterSize = 50;
    private const float PlayLimitSeconds = 900f;

    private sealed record Play(int level, bool won, int losses, int moves, double seconds);

    public static void Run(string? only, string[] args)
    {
        const string name = "chapters";
        if (only == null || !name.Equals(only, StringComparison.OrdinalIgnoreCase))
        {
            if (only == null) Console.WriteLine($"{name,-28} not run by default: run \"chapters\"");
            return;
        }
        if (!GameLevelJson.TryParseList(BuiltInText.Read("levels.json"), out var levels, out var error))
        {
            Console.WriteLine($"{name,-28} the built-in list does not load: {error}");
            return;
        }
        var wall = Stopwatch.StartNew();
        var plays = new Play[levels.Length];
        // Starts at index 1, so slot 0 stays null; the filters below for null depend on that.
        var next = 1;
        var threads = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            while (true)
            {
                // Increment returns the new value, so subtracting one gives the claimed index. No
                // two threads get the same one, which is why plays needs no lock.
                var i = Interlocked.Increment(ref next) - 1;
                if (i >= levels.Length) return;
                plays[i] = PlayLevel(i, levels[i].failRequired + 2);
            }
        }, 16 * 1024 * 1024)).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Console.WriteLine($"{"chapter",-12} {"levels",6} {"won",5} {"moves",7} {"seconds",8} {"first try",10}");
        for (var c = 0; c * ChapterSize < levels.Length; c++)
        {
            var chapter = plays.Skip(c * ChapterSize).Take(ChapterSize).Where(p => p != null).ToArray();
            Line($"{c + 1}", chapter);
            // Levels count from 1, hence the minus one: level 25 gives 24 and falls in the first
            // half, level 26 gives 25 and falls in the second.
            Line($"{c + 1} first half", chapter.Where(p => (p.level - 1) % ChapterSize < ChapterSize / 2).ToArray());
            Line($"{c + 1} second half", chapter.Where(p => (p.level - 1) % ChapterSize >= ChapterSize / 2).ToArray());
        }
        var lost = plays.Where(p => p is { won: false }).Select(p => p.level).ToArray();
        Console.WriteLine($"{plays.Count(p => p != null)} levels in {wall.Elapsed.TotalSeconds:F0} s" +
                          (lost.Length > 0 ? $"; NOT WON: {string.Join(", ", lost)}" : "; every level won"));
    }

    private static void Line(string label, Play[] plays)
    {
        var won = plays.Where(p => p.won).ToArray();
        // Average throws on an empty sequence, so a group without a win gets no row.
        if (won.Length == 0) return;
        // Moves and seconds average over the won plays, but the first-try share divides by all
        // plays of the group: 30 clean wins in 50 plays print 60%.
        Console.WriteLine($"{label,-12} {plays.Length,6} {won.Length,5} {won.Average(p => p.moves),7:F1} {won.Average(p => p.seconds),8:F1} " +
                          $"{100.0 * plays.Count(p => p.won && p.losses == 0) / plays.Length,9:F0}%");
    }

    private static Play PlayLevel(int index, int retries)
    {
        using var rig = new HeadlessLevelRig(level: null, playerLevel: index, tutorialsDone: true);
        for (var k = 0; k < retries; k++) rig.lostAnswers.Enqueue(true);
        // A level that does not start is recorded as not won, so it shows up in the closing list.
        if (!rig.StartLevel()) return new Play(index + 1, false, 0, 0, 0);
        var player = new MissionPlayer(rig);
        // Read after the level has started, so loading is left out of the seconds.
        var start = rig.host.World.Time.time;
        player.Play(PlayLimitSeconds);
        return new Play(index + 1, rig.gameWon, rig.Screen.Count("Death"), player.merges + player.emptyMoves,
            rig.host.World.Time.time - start);
    }
}

/*
 * Times saving and loading one large player profile through a preferences file on disk, then
 * prints the median and 90th percentile of each. The temporary folder is what links the two
 * halves: MeasureSaves has to run first, because MeasureLoads reads back the profile it left
 * there. BuildLargeProfile fills the profile in memory before any timing starts. Run gives each
 * invocation a folder with a unique name and deletes it afterwards.
 */
using System.Diagnostics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Bench;

/// <summary>
/// Load and save of a large profile (many rooms, flowers, event opponents, daily missions and offers) through the
/// preferences file in a temporary folder: wall time, since a save ends with the file flushed to the disk.
/// </summary>
public static class ProfileBench
{
    /// <summary>
    /// Timed samples per measurement. With 200, Median and P90 read indexes 100 and 180 of the
    /// sorted samples.
    /// </summary>
    private const int Runs = 200;

    /// <summary>
    /// A non-null filter selects this benchmark when it is part of the name, ignoring case: "load"
    /// runs it, "raycast" does not.
    /// </summary>
    public static void Run(string? only)
    {
        const string name = "profile load/save";
        if (only != null && !name.Contains(only, StringComparison.OrdinalIgnoreCase)) return;

        var dir = Path.Combine(Path.GetTempPath(), "numbloom-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (bytes, save) = MeasureSaves(dir);
            var load = MeasureLoads(dir);
            Console.WriteLine($"{name,-28} profile {bytes / 1024.0:F1} KiB  load median {Median(load):F3} ms  p90 {P90(load):F3} ms  " +
                              $"save median {Median(save):F3} ms  p90 {P90(save):F3} ms  ({Runs} runs each)");
        }
        finally
        {
            // Cleanup is best effort: an IOException while deleting leaves the folder behind but
            // does not stop the benchmarks that follow.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Saves through one manager for the whole run, so these samples measure repeated saves of a
    /// profile already in memory, unlike the loads, which start afresh each time.
    /// </summary>
    private static (int bytes, double[] samples) MeasureSaves(string dir)
    {
        using var host = new HeadlessHost();
        host.World.Services.Set<IPreferences>(new FilePreferences(dir, host.World.Log));
        var manager = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        manager.playerProfile = BuildLargeProfile(host.World);
        manager.Save(true);
        manager.Save(true); // warm up

        var samples = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            // Changing the coins before the timer starts means no two consecutive saves hold the
            // same profile, and the change itself is not timed.
            manager.playerProfile.Coins = i;
            var t0 = Stopwatch.GetTimestamp();
            manager.Save(false);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // The size is the UTF-8 length of the profile serialized in memory. It is taken after the
        // loop, so it stays out of the samples and reflects the last coin count, 199.
        return (System.Text.Encoding.UTF8.GetByteCount(PlayerProfile.Serialize(manager.playerProfile)), samples);
    }

    private static double[] MeasureLoads(string dir)
    {
        var samples = new double[Runs + 1];
        for (var i = 0; i <= Runs; i++)
        {
            // A new host, manager and preferences object for each pass keep a load from being
            // served by objects of the previous pass.
            using var host = new HeadlessHost();
            var manager = new GameObject("PlayerManager").AddComponent<PlayerManager>();
            // The clock starts before FilePreferences is constructed, so its construction counts
            // as part of the load, while creating the host and manager does not.
            var t0 = Stopwatch.GetTimestamp();
            host.World.Services.Set<IPreferences>(new FilePreferences(dir, host.World.Log));
            var p = manager.Load();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The saved profile has 30 rooms, so fewer than two means the data did not come back;
            // throwing avoids reporting times for an empty load. The check comes after the sample
            // is taken.
            if (p.Rooms.Count < 2) throw new InvalidOperationException("The large profile did not load back.");
        }
        return samples[1..]; // the first run is the warm-up
    }

    /// <summary>
    /// The bulk comes from entry counts rather than from particular values: 30 rooms of 60 items
    /// already give 1,800 placements and 1,800 purchases. Lowering any loop bound makes the results
    /// incomparable with earlier figures.
    /// </summary>
    private static PlayerProfile BuildLargeProfile(GameWorld world)
    {
        var rnd = world.Random;
        var p = new PlayerProfile(5) { Level = 480, Coins = 123_456, Gems = 9_876, Stars = 3_000, Paws = 2_500, DollarsSpent = 49.95f };
        for (var room = 0; room < 30; room++)
        {
            var placed = new Dictionary<string, string>();
            var bought = new Dictionary<string, bool>();
            for (var item = 0; item < 60; item++)
            {
                placed[$"room{room}_item{item}"] = "variant" + rnd.Range(0, 4);
                bought[$"room{room}_item{item}_variant{rnd.Range(0, 4)}"] = true;
            }
            p.Rooms[room] = placed;
            p.RoomPurchases[room] = bought;
            p.RoomPrizesClaimed[room] = rnd.Range(0, 5);
        }
        var requirements = Enum.GetValues<Flower.Requirement>();
        for (var f = 0; f < 200; f++)
        {
            var id = "flower_" + f;
            p.FlowerProgress[id] = rnd.Range(0, 3);
            p.FlowerGiftClaimed[id] = f % 2 == 0;
            var ingredients = new Dictionary<Flower.Requirement, int>();
            // Every flower gets an entry for each requirement, so this part grows as 200 times the
            // number of enum values.
            foreach (var r in requirements) ingredients[r] = rnd.Range(0, 50);
            p.FlowerIngredientsProgress[id] = ingredients;
        }
        foreach (var r in requirements) p.Ingredients[r] = rnd.Range(0, 500);

        p._CurrentEvent = new LiveEvent
        {
            id = Guid.NewGuid(),
            name = "Spring festival",
            duration = 86_400,
            prizes = Enumerable.Range(0, 20)
                .Select(i => new[] { new Prize(Prize.PrizeType.Gold, 10 * i, null, null, 1f), new Prize(Prize.PrizeType.Bomb, i, null, null, 1f) })
                .ToArray(),
        };
        for (var o = 0; o < 100; o++)
        {
            p.CurrentEventOpponents.Add(new LiveEventOpponent
            {
                name = "opponent" + o,
                score = rnd.Range(0, 5_000),
                multiplier = 1.1f,
                visibilityTime = DateTime.UtcNow,
                lastUpdateTime = DateTime.UtcNow,
                updateIntervalSeconds = 30,
            });
        }
        for (var d = 0; d < 20; d++)
        {
            // The remainder cycles the mission type through 0 to 8, so mission 10 gets type 1.
            p.DailyMissionsCurrent.Add(new DailyMission
            {
                missionType = (DailyMission.DailyMissionType)(d % 9),
                requiredAmount = 10 + d,
                currentAmount = d,
                extraInfoString = "tile" + d,
                pointsToAward = 5,
            });
        }
        for (var o = 0; o < 100; o++)
        {
            var offer = new OfferProgress { id = Guid.NewGuid(), triggerDate = DateTime.UtcNow, triggersCount = o, purchasesCount = o % 3 };
            p.OffersProgress[offer.id] = offer;
        }
        for (var a = 0; a < 40; a++) p.OwnedAccessories.Add(a);
        // The keys are copied first so that the loop does not enumerate the collection it is
        // writing to.
        foreach (var t in p.Tutorial.Keys.ToArray()) p.Tutorial[t] = true;
        return p;
    }

    /// <summary>
    /// With an even count this takes the upper of the two middle values, not their mean.
    /// </summary>
    private static double Median(double[] samples) => Sorted(samples)[samples.Length / 2];

    private static double P90(double[] samples) => Sorted(samples)[samples.Length * 9 / 10];

    /// <summary>
    /// Sorts a copy, so the caller's samples keep their run order.
    /// </summary>
    private static double[] Sorted(double[] samples)
    {
        var copy = samples.ToArray();
        Array.Sort(copy);
        return copy;
    }
}

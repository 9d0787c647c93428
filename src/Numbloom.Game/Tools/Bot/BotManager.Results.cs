using System.Globalization;
using System.Text;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Tools.Bot;

// The bookkeeping of attempts, iterations, passes and levels, and the result files. Numbers are written in the
// invariant culture: a comma decimal would break the columns.
public sealed partial class BotManager
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The nearest whole number, halves to the even neighbour.</summary>
    public static float R(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The file names' stamp: year to second, hours on the 12-hour clock with no day-half mark.</summary>
    public static string Stamp(DateTime utc) => utc.ToString("yyyyMMddhhmmss", Inv);

    public string ResultsFolder =>
        string.IsNullOrEmpty(m_resultsFolder) ? Path.Combine(Application.persistentDataPath, ResultsFolderName) : m_resultsFolder;

    private void StartResultsFile()
    {
        TryWrite(TotalResultsFileName, () =>
        {
            Directory.CreateDirectory(ResultsFolder);
            File.WriteAllText(Path.Combine(ResultsFolder, m_totalResultsFileName), "level,score,avgTime\n");
        });
    }

    /// <summary>A result that cannot be written is logged and kept in <see cref="writeError"/>; play goes on.</summary>
    private void TryWrite(string what, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var message = $"The balancing bot could not write {what} in '{ResultsFolder}': {e.Message}";
            writeError ??= message;
            Debug.LogError(message);
        }
    }

    private void Append(string fileName, string text) =>
        TryWrite(fileName, () =>
        {
            Directory.CreateDirectory(ResultsFolder);
            File.AppendAllText(Path.Combine(ResultsFolder, fileName), text);
        });

    // ---- one attempt ----

    /// <summary>
    /// What an attempt got done: each mission's progress, up to its requirement, over all requirements. Missions that
    /// share a counter are filled one after the other, as the level counts them.
    /// </summary>
    public static float Completion(GameLevelMission[]? missions, Func<GameLevelMission, int> counter)
    {
        if (missions == null) return 0f;
        var done = 0;
        var required = 0;
        for (var i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m == null) continue;
            var before = 0;
            for (var j = 0; j < i; j++)
                if (missions[j] is { } e && e.type == m.type && (m.type != MissionType.Cube || e.block == m.block)) before += e.requirement;
            done += Math.Clamp(counter(m) - before, 0, Math.Max(0, m.requirement));
            required += Math.Max(0, m.requirement);
        }
        return required > 0 ? done / (float)required : 0f;
    }

    /// <summary>The controller's counter of a mission's kind (tiles of its block, the coins of a bonus level).</summary>
    public static int Counter(InGameManager controller, GameLevelMission mission) => mission.type switch
    {
        MissionType.Cube => controller.GetCompletedMissionTiles(mission.block),
        MissionType.Bonus => controller.extraCoinToAward,
        _ => controller.GetRemovalCount(mission.type),
    };

    public void ProcessRegularMode(bool won)
    {
        var controller = Controller;
        var completion = controller == null ? 0f : Completion(controller.gameLevel?.missions, m => Counter(controller, m));
        attemptEnded?.Invoke(won, completion, m_stalledAttempts.Contains(m_currentAttempt));
        m_boostersUsedPerRound[m_currentAttempt] = m_boostersToUse - m_boostersLeftToUse;
        m_results[m_currentAttempt] = completion;
        m_resultsTime[m_currentAttempt] = m_totalDuration;
        m_boostersLeftToUse = 0;
        m_currentAttempt++;
        Time.timeScale = 1f;
        if (m_currentAttempt < m_attempts) return;

        ProcessIterationResults();
        m_results.Clear();
        m_resultsTime.Clear();
        m_boostersUsedPerRound.Clear();
        m_stalledAttempts.Clear();
        if (m_fullCurrentAttempt + 1 < m_fullAttempts)
        {
            m_currentAttempt = 0;
            m_fullCurrentAttempt++;
            return;
        }

        ProcessFinalResults();
        var profile = PlayerManager.Instance?.playerProfile;
        if (m_levelAdjustmentMode)
        {
            m_done = ProcessLevelAdjustmentModeResults();
            if (!m_done)
            {
                ResetLevelSums();
                return;
            }
            Append(m_totalResultsFileName, string.Format(Inv, "{0},{1},{2}\n", m_currentLevel,
                m_levelAdjustmentBestScore.ToString("G7", Inv), m_averageTime));
            lastBestScore = m_levelAdjustmentBestScore;
            lastTunedLevel = m_bestLevel;
            m_bestLevel = null;
            m_levelAdjustmentBestScore = 999f;
            if (profile != null) profile.Level = m_currentLevel;
            m_currentLevel++;
            ResetLevelSums();
            m_done = true;
            if (m_currentLevel <= m_maxLevel)
            {
                if (m_levelAdjustmentAutoMode && profile != null) SkipUnmarkedLevels(profile);
                if (m_currentLevel <= m_maxLevel)
                {
                    m_levelAdjustmentAttempts = m_levelAdjustmentInitialAttempts;
                    PlayerManager.Instance?.ResetRetries(false);
                    m_levelAdjustmentOriginalLevel = Levels?.GetLevel(m_currentLevel - 1);
                    m_averageRetries = 0f;
                    m_done = false;
                    CreateNewLevelAdjustLevel();
                }
            }
            if (m_done) Finish();
            return;
        }

        if (profile != null) profile.Level = m_currentLevel;
        m_currentLevel++;
        ResetLevelSums();
        if (m_currentLevel > m_maxLevel) Finish();
    }

    private void ResetLevelSums()
    {
        m_fullCurrentAttempt = 0;
        m_currentAttempt = 0;
        m_totalRetries.Clear();
        m_totalPercentage = 0f;
        m_totalTime = 0f;
        m_totalBoostersUsed = 0;
        m_totalStalls = 0;
    }

    // ---- one iteration ----

    /// <summary>Attempts before the first that got 99 % of the missions done; all of them when none did.</summary>
    public static int IterationRetries(IReadOnlyList<float> completions)
    {
        for (var i = 0; i < completions.Count; i++)
            if (completions[i] >= 0.99f) return i;
        return completions.Count;
    }

    /// <summary>The iteration file's text (attempts in order); the watchdog's stalls are listed after the retries.</summary>
    public static string IterationCsv(IReadOnlyList<float> completions, IReadOnlyList<float> times, IReadOnlyList<int> boosters,
        int attempts, IReadOnlyCollection<int>? stalled = null)
    {
        var sb = new StringBuilder("attempt,percentage,time,boosters_used\n");
        var sum = 0f;
        for (var i = 0; i < completions.Count; i++)
        {
            sb.Append(string.Format(Inv, "{0},{1},{2},{3}\n", i, R(completions[i] * 100f), times[i].ToString("F2", Inv), boosters[i]));
            sum += times[i];
        }
        var retries = IterationRetries(completions);
        var written = retries == completions.Count && !completions.Any(c => c >= 0.99f) ? -1 : retries;
        var average = attempts > 0 ? sum / attempts : 0f;
        sb.Append(string.Format(Inv, "retries,{0},{1}\n", written, average.ToString("F2", Inv)));
        if (stalled is { Count: > 0 }) sb.Append(string.Format(Inv, "stalled,{0}\n", string.Join(";", stalled.OrderBy(a => a))));
        return sb.ToString();
    }

    public void ProcessIterationResults()
    {
        var count = m_results.Count;
        var completions = new float[count];
        var times = new float[count];
        var boosters = new int[count];
        for (var i = 0; i < count; i++)
        {
            completions[i] = m_results.GetValueOrDefault(i);
            times[i] = m_resultsTime.GetValueOrDefault(i);
            boosters[i] = m_boostersUsedPerRound.GetValueOrDefault(i);
            m_totalPercentage += completions[i] * 100f;
            m_totalTime += times[i];
            m_totalBoostersUsed += boosters[i];
        }
        m_totalStalls += m_stalledAttempts.Count;
        m_totalRetries.Add(IterationRetries(completions));
        Append(FileName("BotResult_", ".csv"), IterationCsv(completions, times, boosters, m_attempts, m_stalledAttempts));
    }

    // ---- one pass ----

    /// <summary>The pass's average retries: −1 when no iteration ever reached 99 %.</summary>
    public static float AverageRetries(IReadOnlyList<int> totalRetries, int attempts)
    {
        if (totalRetries.Count == 0) return -1f;
        var r = (float)totalRetries.Average();
        return attempts == (int)r ? -1f : r;
    }

    public static string FinalCsv(int iterations, float averageRetries, float averageCompletion, int averageTime, float boosterShare, int stalls)
    {
        var sb = new StringBuilder("attempts,average_retries,average_completion,average_time,average_boosters\n");
        sb.Append(string.Format(Inv, "{0},{1},{2},{3},{4}\n", iterations, averageRetries.ToString("F2", Inv), R(averageCompletion),
            averageTime, boosterShare.ToString("F2", Inv)));
        if (stalls > 0) sb.Append(string.Format(Inv, "stalled,{0}\n", stalls));
        return sb.ToString();
    }

    public void ProcessFinalResults()
    {
        var a = m_attempts * m_fullAttempts;
        m_averageRetries = AverageRetries(m_totalRetries, m_attempts);
        m_averageTime = a > 0 ? (int)R(m_totalTime / a) : 0;
        var completion = a > 0 ? m_totalPercentage / a : 0f;
        // No boosters to use: none were used, rather than a division by nothing.
        var share = m_boostersToUse * a > 0 ? m_totalBoostersUsed / (float)(m_boostersToUse * a) : 0f;
        Append(FileName("BotResultFinal_", ".csv"), FinalCsv(m_fullAttempts, m_averageRetries, completion, m_averageTime, share, m_totalStalls));
    }

    private string FileName(string prefix, string extension) => UniqueName(prefix + m_currentLevel.ToString(Inv) + "_", extension);

    // Names this bot has written. On the 12-hour stamp two files twelve hours apart would share a name; the later one
    // moves on by a second instead (a long headless run passes twelve simulated hours in minutes).
    private readonly HashSet<string> m_fileNames = new(StringComparer.Ordinal);

    private string UniqueName(string head, string extension)
    {
        var at = clock();
        var name = string.Concat(head, Stamp(at), extension);
        while (!m_fileNames.Add(name))
        {
            at = at.AddSeconds(1);
            name = string.Concat(head, Stamp(at), extension);
        }
        return name;
    }
}

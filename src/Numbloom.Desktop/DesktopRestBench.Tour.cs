/*
 * Measures the lobby's places one after another, as a state machine that BeginFrame advances by
 * one call per frame once the lobby is reached. Each stop is entered, left to settle, measured and
 * left again before the index moves on. Only frames of the measuring step are opened for CPU
 * timing; the next BeginFrame closes them into m_frames, which Report summarises per stop.
 */
using System.Diagnostics;
using Numbloom.Engine;
using Numbloom.Game.Tools;

namespace Numbloom.Desktop;

/// <summary>
/// --bench-rest tour: every lobby page, every popup over the main page and every screen the lobby opens, each left
/// alone and measured for a few seconds as the lobby is, one "bench-rest-stop:" line each.
/// </summary>
internal sealed partial class DesktopRestBench
{
    /// <summary>
    /// A stop that opens takes at least 1.5 + 3 + 0.7 = 5.2 seconds.
    /// </summary>
    private const double StopSettleSeconds = 1.5;
    private const double StopMeasureSeconds = 3;
    private const double StopLeaveSeconds = 0.7;

    private enum TourStep { Settle, Enter, Settling, Measuring, Leaving }

    private List<RestTour.Stop>? m_stops;
    private int m_stopIndex;
    private TourStep m_tourStep;
    /// <summary>
    /// In m_wall seconds; Settle counts from m_arrivedAt instead, which BeginFrame keeps moving
    /// forward while start-up work runs.
    /// </summary>
    private double m_stepFrom;
    private int m_stopsMeasured;

    private void TourFrame(GameWorld world, double now, RedrawDecisionCounts counts)
    {
        switch (m_tourStep)
        {
            case TourStep.Settle:
                if (now - m_arrivedAt < SettleSeconds) return;
                m_stops = RestTour.Stops();
                m_tourStep = TourStep.Enter;
                return;
            case TourStep.Enter:
                if (m_stops == null || m_stopIndex >= m_stops.Count)
                {
                    Console.Out.WriteLine($"bench-rest: tour {m_stopsMeasured} of {m_stops?.Count ?? 0} places measured");
                    finished = true;
                    return;
                }
                // A refused stop is skipped without counting as measured, and the next one is
                // tried on the following frame.
                if (!m_stops[m_stopIndex].enter())
                {
                    Console.Out.WriteLine($"bench-rest-stop: {m_stops[m_stopIndex].name} not shown from the lobby");
                    m_stopIndex++;
                    return;
                }
                (m_tourStep, m_stepFrom) = (TourStep.Settling, now);
                return;
            case TourStep.Settling:
                if (now - m_stepFrom < StopSettleSeconds) return;
                (m_tourStep, m_stepFrom) = (TourStep.Measuring, now);
                // Drops the previous stop's samples, which would otherwise mix into this stop's
                // median and p95.
                m_frames.Clear();
                StartWindow(counts);
                break;
            case TourStep.Measuring:
                if (now - m_stepFrom < StopMeasureSeconds) break;
                // Reported before leave(), so the draw command count is still this place's; rates
                // use the real elapsed time, which can exceed 3 seconds.
                Report(world, now - m_stepFrom, counts, "bench-rest-stop: " + m_stops![m_stopIndex].name);
                m_stopsMeasured++;
                m_stops[m_stopIndex].leave();
                (m_tourStep, m_stepFrom) = (TourStep.Leaving, now);
                return;
            case TourStep.Leaving:
                if (now - m_stepFrom < StopLeaveSeconds) return;
                m_stopIndex++;
                m_tourStep = TourStep.Enter;
                return;
        }
        // Other steps return earlier, leaving m_inFrame false so Lap and EndFrame ignore their
        // frames.
        m_inFrame = true;
        m_frameCpu = 0;
        m_frameStart = ThreadClock.CpuMilliseconds();
    }
}

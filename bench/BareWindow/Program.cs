/*
 * Measures what an almost empty game loop costs in CPU, for comparison with the game at rest. Main
 * blocks in Run while Update does the timing by wall clock: it lets the settling time pass, takes
 * a starting CPU figure, and after the measuring time prints the difference and exits. The
 * stopwatch starts with the object, so opening the window counts as settling.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Numbloom.BareWindow;

/// <summary>
/// The yardstick of the rest benchmarks: a MonoGame window of the game's size and pace that only clears the screen.
/// After the same settling time it measures the same ten seconds of process CPU and prints a "bench-rest:" line.
/// </summary>
public static class Program
{
    public static int Main()
    {
        using var game = new Bare();
        game.Run();
        return 0;
    }

    private sealed class Bare : Game
    {
        private const double SettleSeconds = 3;
        private const double MeasureSeconds = 10;
        private readonly Stopwatch m_wall = Stopwatch.StartNew();
        /// <summary>
        /// Negative means the measurement has not begun; afterwards it holds the wall second at
        /// which it did.
        /// </summary>
        private double m_from = -1;
        private TimeSpan m_cpuFrom;
        private int m_frames;

        public Bare()
        {
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 540,
                PreferredBackBufferHeight = 960,
                SynchronizeWithVerticalRetrace = true,
                GraphicsProfile = GraphicsProfile.HiDef,
            };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
            // Without a sleep while inactive, losing focus does not slow the loop and lower the
            // figure.
            InactiveSleepTime = TimeSpan.Zero;
        }

        protected override void Update(GameTime gameTime)
        {
            var now = m_wall.Elapsed.TotalSeconds;
            if (m_from < 0 && now >= SettleSeconds)
            {
                m_from = now;
                m_cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
                m_frames = 0;
            }
            else if (m_from >= 0 && now - m_from >= MeasureSeconds)
            {
                var seconds = now - m_from;
                // Processor time sums the process's threads: 0.5 s of CPU over 10 s prints as
                // 0.050 cores, and several busy threads can exceed 1.
                var cpu = (Process.GetCurrentProcess().TotalProcessorTime - m_cpuFrom).TotalSeconds;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench-rest: bare {seconds:F1} s  process CPU {cpu / seconds:F3} cores  frames {m_frames} ({m_frames / seconds:F0}/s)"));
                Exit();
            }
            // Counts updates, not draws, beginning with the one that opened the measurement.
            m_frames++;
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.CornflowerBlue);
            base.Draw(gameTime);
        }
    }
}

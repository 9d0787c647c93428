using Numbloom.Desktop;

namespace Numbloom.Tests.Desktop;

public class MixQueueTests
{
    private static float[] Counting(int from, int n) => Enumerable.Range(from, n).Select(i => (float)i).ToArray();

    private static List<float> Drain(MixQueue q)
    {
        var out_ = new List<float>();
        while (q.count > 0) out_.Add(q.Take());
        return out_;
    }

    [Theory]
    // capacity, backlog, samples taken between appends, append sizes; the queue then holds the newest samples in order
    [InlineData(16, 16, 0, new[] { 6, 6 }, 0, 12)]          // fits: everything, in order
    [InlineData(16, 16, 5, new[] { 6, 6, 6 }, 15, 18)]      // wraps round the end of the ring after takes
    [InlineData(16, 16, 0, new[] { 10, 10 }, 4, 20)]        // full: the oldest give way to the new
    [InlineData(16, 16, 0, new[] { 40 }, 24, 40)]           // one append bigger than the ring keeps its newest part
    [InlineData(64, 8, 0, new[] { 6, 6 }, 4, 12)]           // over the backlog: the old end is dropped
    public void The_queue_keeps_the_newest_samples_in_order(int capacity, int backlog, int takeBetween, int[] appends, int firstKept, int end)
    {
        var q = new MixQueue(capacity, backlog);
        var next = 0;
        var taken = new List<float>();
        foreach (var n in appends)
        {
            q.Append(Counting(next, n));
            next += n;
            for (var i = 0; i < takeBetween && q.count > 0; i++) taken.Add(q.Take());
        }

        var rest = Drain(q);

        Assert.Equal(Counting(firstKept, end - firstKept), rest);
        Assert.True(taken.SequenceEqual(taken.Order()), "taken in order");
        Assert.Equal(0f, q.Take()); // empty gives silence
    }

    [Fact]
    public void Dropping_for_the_backlog_never_swaps_left_and_right()
    {
        var q = new MixQueue(64, 9);
        q.Append(Counting(0, 12));
        // Ten kept: two over the backlog would be one stereo frame and a half; only whole frames go.
        Assert.Equal(10, q.count);
        Assert.Equal(2f, q.Take());
    }
}

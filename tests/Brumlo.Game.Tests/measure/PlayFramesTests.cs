/*
 * Feeds made-up frame costs (milliseconds, allocated bytes, whether a scene loaded) to a
 * PlayFrames and checks the figures it reports, so no game or clock is involved. Each test builds
 * its own instance and spends the first Add on a frame that is not counted; without it the first
 * real sample would be dropped.
 */
using Brumlo.Autoplay;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.measure;

/// <summary>The frame figures of a run's summary: which frames count as play, and the quantiles.</summary>
public sealed class PlayFramesTests
{
    [Fact]
    public void SceneLoadsAndTheirStartUpFramesAreLeftOutOfTheFramesOfPlay()
    {
        // Counted are the 100 small frames and the last one: 100 * 100 bytes over 101 frames, and
        // 20 ms as the maximum, not 90, 400 or 60.
        var f = new PlayFrames();
        f.Add(new FrameCost(90, 500_000, false));  // the run's first frame: the scene's start-ups
        for (int i = 1; i <= 100; i++) f.Add(new FrameCost(i * 0.1, 100, false));
        f.Add(new FrameCost(400, 9_000_000, true)); // a retry loads the scene
        f.Add(new FrameCost(60, 2_000_000, false)); // and its objects start
        f.Add(new FrameCost(20, 0, false));

        Assert.Equal(101, f.Frames);
        Assert.Equal(100.0 * 100 / 101, f.MeanAllocatedBytes, 6);
        Assert.Equal(20, f.MaxMs);
    }

    [Theory]
    [InlineData(0.5, 5.0)]
    [InlineData(0.99, 9.9)]
    [InlineData(1.0, 10.0)]
    public void QuantilesComeToAHundredthOfAMillisecond(double q, double expected)
    {
        // 101 is prime, so the sort keys are all different and the order is fixed. The upper bound
        // leaves room for rounding up by one hundredth.
        var f = new PlayFrames();
        f.Add(new FrameCost(1, 0, false));
        // 0.1, 0.2 ... 10 ms in a shuffled order.
        foreach (int i in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101)) f.Add(new FrameCost(i * 0.1, 0, false));
        Assert.InRange(f.Percentile(q), expected - 0.001, expected + 0.0101);
    }

    [Fact]
    public void SlowFramesBeyondTheFineRangeKeepTheirRankAndTheMaximumIsExact()
    {
        // 100 frames count, so 0.99 falls on the 99th, 120.4 ms, where up to 121 is accepted.
        var f = new PlayFrames();
        f.Add(new FrameCost(1, 0, false));
        for (int i = 0; i < 98; i++) f.Add(new FrameCost(2, 0, false));
        f.Add(new FrameCost(120.4, 0, false));
        f.Add(new FrameCost(670.25, 0, false));
        Assert.InRange(f.Percentile(0.5), 2, 2.0101);
        Assert.InRange(f.Percentile(0.99), 120.4, 121);
        Assert.Equal(670.25, f.Percentile(1));
        Assert.Equal(670.25, f.MaxMs);
    }

    [Fact]
    public void FreezesAreCountedAndTheSlowestFramesKeepTheirNumbers()
    {
        // Frame 20 at exactly 33 ms is not over 33. Unlisted frames stay at or below 1.6 ms and
        // fill the last three slowest places.
        var f = new PlayFrames();
        f.Add(new FrameCost(500, 0, false), 0); // the run's first frame is no play
        var times = new Dictionary<long, double> { [7] = 34, [20] = 33, [31] = 250, [40] = 101, [55] = 12 };
        for (long n = 1; n <= 60; n++) f.Add(new FrameCost(times.GetValueOrDefault(n, 1 + n * 0.01), 0, false), n);

        Assert.Equal(3, f.Over33);
        Assert.Equal(2, f.Over100);
        Assert.Equal(8, f.Slowest.Count);
        Assert.Equal(new long[] { 31, 40, 7, 20, 55 }, f.Slowest.Take(5).Select(s => s.Frame));
        Assert.Equal(250, f.Slowest[0].Ms);
        Assert.True(f.Slowest.Zip(f.Slowest.Skip(1)).All(p => p.First.Ms >= p.Second.Ms));
    }
}

using System.Diagnostics;
using System.Globalization;

namespace ParcelYard.Desktop;

/// <summary>
/// Frame times of a window run (the whole loop: logic, drawing, swap and any wait for the cap), reported once at
/// quit. Recording allocates only when the sample array doubles, never in a steady frame.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>The 60 fps budget the share of slow frames is measured against.</summary>
    public const double BudgetMs = 16.7;

    private double[] samples = new double[4096];
    private long last;
    private long first;
    private long drawCallSum;
    private int maxDrawCalls;

    public int Count { get; private set; }

    /// <summary>Marks the start of the first frame.</summary>
    public void Start()
    {
        first = last = Stopwatch.GetTimestamp();
    }

    /// <summary>Marks the end of a frame that issued <paramref name="drawCalls"/> scene draw calls.</summary>
    public void FrameDone(int drawCalls)
    {
        var now = Stopwatch.GetTimestamp();
        Record(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds, drawCalls);
        last = now;
    }

    /// <summary>Adds one frame's time (milliseconds); the loop uses <see cref="FrameDone"/>, tests feed it directly.</summary>
    public void Record(double milliseconds, int drawCalls)
    {
        if (Count == samples.Length)
        {
            Array.Resize(ref samples, samples.Length * 2);
        }

        samples[Count++] = milliseconds;
        drawCallSum += drawCalls;
        maxDrawCalls = Math.Max(maxDrawCalls, drawCalls);
    }

    /// <summary>Frames at the end of a run summed up apart: in a replay they are the busiest.</summary>
    public const int TailFrames = 600;

    /// <summary>
    /// The report: frames and frames per second; median, 95th percentile, worst and the share over the budget for
    /// the whole run and for its last <see cref="TailFrames"/> frames; the scene's draw calls a frame (mean and most).
    /// </summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        if (Count == 0)
        {
            return "Frame stats: no frames";
        }

        var wall = last > first ? Stopwatch.GetElapsedTime(first, last).TotalSeconds : Sum(samples.AsSpan(0, Count)) / 1000.0;
        var report = string.Create(inv, $"Frame stats: {Count} frames in {wall:0.00} s, {Count / wall:0.0} fps") + "\n"
            + Summary("all frames", samples.AsSpan(0, Count));
        if (Count > TailFrames)
        {
            report += "\n" + Summary(string.Create(inv, $"last {TailFrames}"), samples.AsSpan(Count - TailFrames, TailFrames));
        }

        return report + "\n" + string.Create(inv, $"Frame stats: {(double)drawCallSum / Count:0.0} scene draw calls a frame, at most {maxDrawCalls}");
    }

    private static string Summary(string label, ReadOnlySpan<double> frames)
    {
        var sorted = frames.ToArray();
        Array.Sort(sorted);
        var over = 0;
        foreach (var ms in sorted)
        {
            if (ms > BudgetMs)
            {
                over++;
            }
        }

        return string.Create(
            CultureInfo.InvariantCulture,
            $"Frame stats ({label}): median {Percentile(sorted, 0.5):0.00} ms, 95th percentile {Percentile(sorted, 0.95):0.00} ms, worst {sorted[^1]:0.00} ms, {100.0 * over / sorted.Length:0.0}% over {BudgetMs} ms ({over} of {sorted.Length})");
    }

    private static double Sum(ReadOnlySpan<double> frames)
    {
        var total = 0.0;
        foreach (var ms in frames)
        {
            total += ms;
        }

        return total;
    }

    /// <summary>Nearest-rank percentile of sorted samples.</summary>
    private static double Percentile(double[] sorted, double p)
    {
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

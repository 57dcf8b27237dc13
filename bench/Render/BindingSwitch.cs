using System.Globalization;
using Bettascape.Bench.Harness;
using Bettascape.Engine;
using Bettascape.Render;

namespace Bettascape.Bench.Render;

/// <summary>
/// What the wallpaper's window side (settings overlay closed, gestures, shell) costs per frame, in
/// one process: it takes part in blocks of frames and sits out the blocks between, in turns; a
/// frame's cost is the process CPU clock from one frame's start to the next.
/// </summary>
internal sealed class BindingSwitch(IFrameParticipant inner, int block, int skip, int warmupFrames) : IFrameParticipant
{
    private readonly List<double>[] _blockMeans = [[], []];
    private long _frame;
    private double _lastCpu = double.NaN;
    private double _blockSum;
    private int _blockFrames;

    private bool On => (_frame / block) % 2 == 0;

    public bool PointerCaptured => OnThisFrame && inner.PointerCaptured;

    public void HostFrame(FrameInput input, World world)
    {
        double now = ProcessCpuClock.Seconds();
        // The frame that just ended belongs to the block it started in.
        long ended = _frame - 1;
        if (ended >= warmupFrames && ended % block >= skip && !double.IsNaN(_lastCpu))
        {
            _blockSum += now - _lastCpu;
            _blockFrames++;
        }
        if (ended >= warmupFrames && ended % block == block - 1 && _blockFrames > 0)
        {
            _blockMeans[(ended / block) % 2 == 0 ? 1 : 0].Add(_blockSum / _blockFrames);
            _blockSum = 0;
            _blockFrames = 0;
        }
        _lastCpu = now;
        if (On) inner.HostFrame(input, world);
        _frame++;
    }

    public bool FeedPointer(FrameInput input, World world) => OnThisFrame && inner.FeedPointer(input, world);

    public void UpdateGui(World world)
    {
        if (OnThisFrame) inner.UpdateGui(world);
    }

    public void DrawOverlay(int width, int height)
    {
        if (OnThisFrame) inner.DrawOverlay(width, height);
    }

    public void PausedTick(World world) => inner.PausedTick(world);

    public int FrameRate(int target) => inner.FrameRate(target);

    // HostFrame has counted this frame already.
    private bool OnThisFrame => ((_frame - 1) / block) % 2 == 0;

    public void Print(TextWriter to)
    {
        double with = Stats.Median(_blockMeans[1]), without = Stats.Median(_blockMeans[0]);
        string Ms(List<double> v) => v.Count == 0 ? "-" :
            string.Create(CultureInfo.InvariantCulture, $"{Stats.Median(v) * 1000:F2} ms ({v.Min() * 1000:F2}-{v.Max() * 1000:F2}), {v.Count} blocks");
        to.WriteLine($"window side taking part: {Ms(_blockMeans[1])}");
        to.WriteLine($"window side left out:    {Ms(_blockMeans[0])}");
        to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio {with / without:F3}; blocks of {block} frames in turns, the first {skip} of each not counted"));
    }
}

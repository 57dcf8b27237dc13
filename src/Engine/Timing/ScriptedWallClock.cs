namespace Bettascape.Engine.Timing;

/// <summary>A wall clock that moves only when told to; thread-safe.</summary>
public sealed class ScriptedWallClock : IWallClock
{
    private long _ticks;

    public ScriptedWallClock(DateTime start) => _ticks = start.Ticks;

    public DateTime Now => new(Interlocked.Read(ref _ticks), DateTimeKind.Local);

    public void Set(DateTime now) => Interlocked.Exchange(ref _ticks, now.Ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

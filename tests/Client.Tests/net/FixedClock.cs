namespace Client.Tests.net;

/// <summary>A wall clock standing at one UTC moment, in the UTC zone; its monotonic time moves by a step at every read.</summary>
public sealed class FixedClock : TimeProvider
{
    private readonly DateTimeOffset _now;
    private readonly long _step;
    private long _ticks = TimeSpan.TicksPerDay;

    public FixedClock(DateTimeOffset now, TimeSpan stepPerRead = default)
    {
        _now = now;
        _step = stepPerRead.Ticks;
    }

    public override DateTimeOffset GetUtcNow() => _now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Add(ref _ticks, _step) - _step;
}

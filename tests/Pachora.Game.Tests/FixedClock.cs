namespace Pachora.Game.Tests;

/// <summary>A wall clock that shows what the test sets, in the machine's time zone unless the test names one.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public TimeZoneInfo Zone { get; init; } = TimeZoneInfo.Local;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => Zone;
}

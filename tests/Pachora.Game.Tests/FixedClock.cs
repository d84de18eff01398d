namespace Pachora.Game.Tests;

/// <summary>A wall clock that shows what the test sets, in the machine's time zone.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

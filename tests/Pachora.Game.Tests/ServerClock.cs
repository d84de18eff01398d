namespace Pachora.Game.Tests;

/// <summary>The game server's clock, moved by the test; read from the server's threads.</summary>
internal sealed class ServerClock : TimeProvider
{
    private long ticks = new DateTimeOffset(2026, 5, 6, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

namespace Pachora.Rooms;

/// <summary>
/// A room's clock: one reading per step, set before the step runs. A room played again from its journal reads the
/// same times it read the first time, so it reaches the same state.
/// </summary>
internal sealed class StepClock : TimeProvider
{
    public DateTimeOffset Now { get; set; }

    public override DateTimeOffset GetUtcNow() => Now;
}

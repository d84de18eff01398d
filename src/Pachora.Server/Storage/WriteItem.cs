namespace Pachora.Server.Storage;

/// <summary>One unit of work waiting for the shared SQLite transaction.</summary>
internal sealed class WriteItem(Func<ServerDb, Task<(bool Commit, object? Result)>> work)
{
    public Func<ServerDb, Task<(bool Commit, object? Result)>> Work { get; } = work;

    public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

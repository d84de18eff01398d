using System.Data.Common;

namespace Pachora.Server.Storage;

/// <summary>A command for one use: disposed after it unless it belongs to the writer's batch, which disposes it itself.</summary>
internal readonly struct CommandLease(DbCommand command, bool owned) : IAsyncDisposable
{
    public DbCommand Command { get; } = command;

    public ValueTask DisposeAsync() => owned ? Command.DisposeAsync() : ValueTask.CompletedTask;
}

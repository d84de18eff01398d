using System.Collections.Concurrent;
using Orleans.Storage;

namespace Pachora.Rooms.Tests;

/// <summary>A grain storage outside every silo of a test cluster, as a database is: a silo stopped loses none of it.</summary>
public sealed class SharedStorage : IGrainStorage
{
    private readonly ConcurrentDictionary<string, (string ETag, byte[] Journal)> _rows = new();

    public int Writes;

    /// <summary>Reads that found a row: rooms taken over by a node that did not hold them.</summary>
    public int Found;

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (_rows.TryGetValue(stateName + "|" + grainId, out var row) && grainState.State is RoomRecord record)
        {
            record.Journal = [.. row.Journal];
            grainState.ETag = row.ETag;
            grainState.RecordExists = true;
            Interlocked.Increment(ref Found);
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = stateName + "|" + grainId;
        var record = (RoomRecord)(object)grainState.State!;
        // A write from an activation that read an older row is refused, as the database's storage refuses it.
        if (_rows.TryGetValue(key, out var row) && row.ETag != grainState.ETag)
            throw new InconsistentStateException("the row changed since it was read", row.ETag, grainState.ETag ?? "");
        var tag = Guid.NewGuid().ToString("N");
        _rows[key] = (tag, [.. record.Journal]);
        grainState.ETag = tag;
        grainState.RecordExists = true;
        Interlocked.Increment(ref Writes);
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        _rows.TryRemove(stateName + "|" + grainId, out _);
        grainState.ETag = null;
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }
}

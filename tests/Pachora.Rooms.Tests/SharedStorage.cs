using System.Collections.Concurrent;
using Orleans.Storage;

namespace Pachora.Rooms.Tests;

/// <summary>A grain storage outside every silo of a test cluster, as a database is: a silo stopped loses none of it.</summary>
public sealed class SharedStorage : IGrainStorage
{
    private readonly ConcurrentDictionary<string, (string ETag, object State)> _rows = new();

    public int Writes;

    /// <summary>The bytes of every room state written, and the largest single write.</summary>
    public long Bytes;

    public int LargestWrite;

    /// <summary>While set, every write of a room's state fails as a database that cannot be reached does.</summary>
    public volatile bool RoomWritesFail;

    /// <summary>Reads that found a room's row: rooms taken over by a node that did not hold them.</summary>
    public int Found;

    // Rows are copies: an activation's later changes reach the store only through a write.
    private static object Copy(object state) => state switch
    {
        RoomRecord r => new RoomRecord { Journal = [.. r.Journal], Parts = [.. r.Parts] },
        PlayerRecord p => new PlayerRecord { Place = p.Place },
        _ => throw new NotSupportedException(state.GetType().Name),
    };

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (_rows.TryGetValue(stateName + "|" + grainId, out var row))
        {
            grainState.State = (T)Copy(row.State);
            grainState.ETag = row.ETag;
            grainState.RecordExists = true;
            if (row.State is RoomRecord) Interlocked.Increment(ref Found);
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = stateName + "|" + grainId;
        if (RoomWritesFail && grainState.State is RoomRecord) throw new TimeoutException("the store does not answer");
        // A write from an activation that read an older row is refused, as the database's storage refuses it.
        if (_rows.TryGetValue(key, out var row) && row.ETag != grainState.ETag)
            throw new InconsistentStateException("the row changed since it was read", row.ETag, grainState.ETag ?? "");
        var tag = Guid.NewGuid().ToString("N");
        _rows[key] = (tag, Copy(grainState.State!));
        grainState.ETag = tag;
        grainState.RecordExists = true;
        Interlocked.Increment(ref Writes);
        if (grainState.State is RoomRecord record)
        {
            Interlocked.Add(ref Bytes, record.Journal.Length);
            lock (_rows)
                LargestWrite = Math.Max(LargestWrite, record.Journal.Length);
        }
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

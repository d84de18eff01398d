using System.Diagnostics.Metrics;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using Orleans.Storage;

namespace Pachora.Rooms;

/// <summary>
/// The rooms' grain storage on PostgreSQL with the writes of a node's many grains grouped: the states handed in while
/// a commit is under way go together in the next one, one round trip and one commit for all of them, each by the same
/// named statement and version check as Orleans' ADO.NET provider, into the same rows. Reads and clears, and any grain
/// whose key is not a string, go to that provider itself. A write answers only once its commit is done; a group that
/// fails is written again one state at a time, so a failure is the failing state's alone.
/// </summary>
internal sealed partial class GroupCommitStorage : IGrainStorage, ILifecycleParticipant<ISiloLifecycle>
{
    /// <summary>The most states one commit takes; more wait for the next.</summary>
    public const int MostInOneCommit = 256;

    // The named statement's parameters this storage can give; a statement asking for others leaves every write to the provider.
    private static readonly string[] Known = ["ServiceId", "GrainTypeString", "GrainIdN0", "GrainIdN1", "GrainIdExtensionString", "GrainStateVersion", "PayloadBinary"];

    private readonly IGrainStorage _provider;
    private readonly IGrainStorageSerializer _serializer;
    private readonly string _serviceId;
    private readonly string _connectionString;
    private readonly int _writers;
    private readonly ILogger _log;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly List<Task> _loops = [];
    private long _ownCommits;
    private NpgsqlDataSource? _source;
    private string? _statement;
    private string[] _order = [];

    public GroupCommitStorage(IGrainStorage provider, IGrainStorageSerializer serializer, string serviceId, string connectionString, int writers, ILogger log)
    {
        _provider = provider;
        _serializer = serializer;
        _serviceId = serviceId;
        _connectionString = connectionString;
        _writers = Math.Max(1, writers);
        _log = log;
    }

    // For dotnet-counters: the states written (by kind) against the commits made is the grouping.
    private static readonly Meter Meter = new("Pachora.Rooms.Storage");
    private static readonly Histogram<double> CommitTime = Meter.CreateHistogram<double>("grouped-commit-ms", "ms", "one shared commit's round trip");
    private static readonly Counter<long> States = Meter.CreateCounter<long>("grouped-states", description: "states written, by kind");
    private static readonly Counter<long> Commits = Meter.CreateCounter<long>("grouped-commits", description: "shared commits made");
    private static readonly Histogram<int> GroupSize = Meter.CreateHistogram<int>("grouped-size", description: "states in one shared commit");

    /// <summary>The commits this storage made.</summary>
    internal long CommitsMade => Interlocked.Read(ref _ownCommits);

    public void Participate(ISiloLifecycle lifecycle) =>
        lifecycle.Subscribe(nameof(GroupCommitStorage), ServiceLifecycleStage.ApplicationServices, StartAsync, StopAsync);

    internal async Task StartAsync(CancellationToken cancellation)
    {
        // Each writer keeps its connection, and the one statement it sends is prepared on it once.
        var builder = new NpgsqlConnectionStringBuilder(_connectionString) { MaxAutoPrepare = 8, AutoPrepareMinUsages = 2 };
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        string? text;
        await using (var command = _source.CreateCommand("SELECT querytext FROM orleansquery WHERE querykey = 'WriteToStorageKey'"))
            text = await command.ExecuteScalarAsync(cancellation) as string;
        if (text is not null && Positional(text) is { } positional)
        {
            (_statement, _order) = positional;
            for (var i = 0; i < _writers; i++) _loops.Add(Task.Run(WriteLoopAsync, CancellationToken.None));
        }
        else
        {
            StoreLog.Ungrouped(_log);
        }
    }

    internal async Task StopAsync(CancellationToken cancellation)
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_loops).WaitAsync(cancellation);
        if (_source is not null) await _source.DisposeAsync();
    }

    /// <summary>
    /// The statement with its named parameters as positional ones ($1, $2, … in the order they first appear), so that it
    /// is parsed once per connection rather than once per write; null when it names a parameter not given here.
    /// </summary>
    internal static (string Sql, string[] Order)? Positional(string statement)
    {
        var order = new List<string>();
        var unknown = false;
        var sql = ParameterName().Replace(statement, m =>
        {
            var name = m.Groups[1].Value;
            var known = Array.Find(Known, k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            if (known is null)
            {
                unknown = true;
                return m.Value;
            }
            var index = order.IndexOf(known);
            if (index < 0)
            {
                order.Add(known);
                index = order.Count - 1;
            }
            return "$" + (index + 1);
        });
        return unknown || order.Count == 0 ? null : (sql, order.ToArray());
    }

    [GeneratedRegex(@"@([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex ParameterName();

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) =>
        _provider.ReadStateAsync(stateName, grainId, grainState);

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) =>
        _provider.ClearStateAsync(stateName, grainId, grainState);

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        // The provider keys a grain of a string key by that string alone (its two numbers 0); others it keys otherwise.
        if (_statement is null || grainId.TryGetGuidKey(out _, out _) || grainId.TryGetIntegerKey(out _, out _) || stateName.Contains('`'))
        {
            await _provider.WriteStateAsync(stateName, grainId, grainState);
            return;
        }
        int? version = string.IsNullOrWhiteSpace(grainState.ETag) ? null : int.Parse(grainState.ETag, System.Globalization.CultureInfo.InvariantCulture);
        var write = new PendingWrite(_serviceId, stateName, grainId.Key.ToString(), _serializer.Serialize(grainState.State).ToArray(), version);
        if (!_queue.Writer.TryWrite(write))
        {
            await _provider.WriteStateAsync(stateName, grainId, grainState);
            return;
        }
        var stored = await write.Done.Task;
        grainState.ETag = stored.ToString(System.Globalization.CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    private async Task WriteLoopAsync()
    {
        var group = new List<PendingWrite>(MostInOneCommit);
        NpgsqlConnection? connection = null;
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MostInOneCommit && reader.TryRead(out var write)) group.Add(write);
            if (group.Count == 0) continue;
            connection = await WriteAsync(connection, group);
        }
        await DropAsync(connection);
    }

    /// <summary>
    /// Commits the group on the writer's connection (opened if there is none), or answers each of its states with the
    /// failure: alone, the failure is the state's own; in a group, each state is tried again alone, since one state's
    /// fault is not its neighbours'. Returns the connection to go on with, null once it was let go.
    /// </summary>
    private async Task<NpgsqlConnection?> WriteAsync(NpgsqlConnection? connection, IReadOnlyList<PendingWrite> group)
    {
        try
        {
            connection ??= await _source!.OpenConnectionAsync();
            await CommitAsync(connection, group);
            return connection;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            await DropAsync(connection);
            connection = null;
            if (group.Count == 1)
            {
                group[0].Done.TrySetException(e);
                return null;
            }
            foreach (var one in group) connection = await WriteAsync(connection, [one]);
            return connection;
        }
    }

    private static async Task DropAsync(NpgsqlConnection? connection)
    {
        if (connection is null) return;
        try
        {
            await connection.DisposeAsync();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException)
        {
            // A broken connection is let go; the next group opens another.
        }
    }

    /// <summary>
    /// The group's statements in one batch: one implicit transaction, one commit. Each answer is the state's new
    /// version, or the version it named (or none) when the row had moved on, which is a conflict for that state alone.
    /// </summary>
    private async Task CommitAsync(NpgsqlConnection connection, IReadOnlyList<PendingWrite> group)
    {
        var answers = new int?[group.Count];
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await using (var batch = new NpgsqlBatch(connection))
        {
            foreach (var write in group)
            {
                var command = new NpgsqlBatchCommand(_statement!);
                foreach (var name in _order) command.Parameters.Add(Parameter(name, write));
                batch.BatchCommands.Add(command);
            }
            await using var results = await batch.ExecuteReaderAsync();
            for (var i = 0; i < group.Count; i++)
            {
                if (i > 0 && !await results.NextResultAsync()) throw new InvalidOperationException("a grouped write gave no answer");
                if (await results.ReadAsync()) answers[i] = await results.IsDBNullAsync(0) ? null : results.GetInt32(0);
            }
        }
        CommitTime.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        GroupSize.Record(group.Count);
        foreach (var write in group) States.Add(1, new KeyValuePair<string, object?>("state", write.StateName.StartsWith("room.", StringComparison.Ordinal) ? "part" : write.StateName));
        Commits.Add(1);
        Interlocked.Increment(ref _ownCommits);
        for (var i = 0; i < group.Count; i++)
        {
            var write = group[i];
            if (answers[i] is not { } stored || stored == write.Version)
                write.Done.TrySetException(new InconsistentStateException(
                    $"Version conflict (WriteState): state {write.StateName} of {write.Key}, version {write.Version?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}"));
            else
                write.Done.TrySetResult(stored);
        }
    }

    private static NpgsqlParameter Parameter(string name, PendingWrite write) => name switch
    {
        "ServiceId" => new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Varchar, Value = write.ServiceId },
        "GrainTypeString" => new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Varchar, Value = write.StateName },
        "GrainIdN0" or "GrainIdN1" => new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint, Value = 0L },
        "GrainIdExtensionString" => new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Varchar, Value = write.Key },
        "GrainStateVersion" => new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Integer, Value = write.Version is { } v ? v : DBNull.Value },
        "PayloadBinary" => new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bytea, Value = write.Payload },
        _ => throw new InvalidOperationException("no value for the statement's parameter " + name),
    };
}

/*
 * Runs GroupCommitStorage against a real PostgreSQL database, and checks its statement rewriting
 * and the binary state form without one. StartAsync creates the database, applies the schema and
 * starts the storage over a counting Provider, whose counters show which calls were passed on
 * instead of grouped. The database tests then write RoomRecord states through the storage and
 * judge them by their ETags, by the number of commits and by the rows StoredAsync reads directly.
 * Each of them stops the storage in a finally block, which runs before the database is disposed.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Orleans.Serialization;
using Orleans.Storage;

namespace Pachora.Rooms.Tests;

/// <summary>
/// The rooms' grouped storage on a fresh PostgreSQL database with the cluster's schema: many grains' writes at once, each
/// answered for itself (its new version, or its conflict or fault alone), in fewer commits than writes, into the rows
/// the provider reads.
/// </summary>
public sealed class GroupCommitStorageTests
{
    /// <summary>
    /// Given to the storage and used again in StoredAsync's query; if the two differed, the query
    /// would find no row.
    /// </summary>
    private const string ServiceId = "pachora-rooms";

    /// <summary>
    /// The assembly holding RoomRecord is added by hand so that the serializer knows the type. One
    /// instance serves the storage, the direct row reads and the round trip test.
    /// </summary>
    private static readonly Serializer Orleans = new ServiceCollection()
        .AddSerializer(b => b.AddAssembly(typeof(RoomRecord).Assembly))
        .BuildServiceProvider()
        .GetRequiredService<Serializer>();

    /// <summary>Orleans' provider as the grouped storage sees it: what it was asked to do.</summary>
    private sealed class Provider : IGrainStorage
    {
        /// <summary>
        /// The counters are fields because Interlocked.Increment takes them by reference, which a
        /// property does not allow.
        /// </summary>
        public int Reads;
        public int Writes;
        public int Clears;

        public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            Interlocked.Increment(ref Reads);
            return Task.CompletedTask;
        }

        public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            Interlocked.Increment(ref Writes);
            // Not a number, so a write that went through the provider cannot be mistaken for a
            // grouped one, whose versions are "1", "2" and so on.
            grainState.ETag = "provider";
            return Task.CompletedTask;
        }

        public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            Interlocked.Increment(ref Clears);
            return Task.CompletedTask;
        }
    }

    /// <summary>A serializer of states stored before, which only says it was asked.</summary>
    private sealed class Older : IGrainStorageSerializer
    {
        public int Reads;

        /// <summary>
        /// Throws so that a state written in the older form fails the test instead of passing
        /// unnoticed.
        /// </summary>
        public BinaryData Serialize<T>(T? input) => throw new InvalidOperationException("only reads go to the older form");

        public T? Deserialize<T>(BinaryData input)
        {
            // Only the count matters to the tests: the caller gets null for a RoomRecord, whatever
            // the input held.
            Reads++;
            return default;
        }
    }

    /// <summary>
    /// The caller owns what comes back: it has to stop the storage first and dispose the database
    /// after that.
    /// </summary>
    private static async Task<(TestDatabase Database, GroupCommitStorage Storage, Provider Provider)> StartAsync(CancellationToken cancellation)
    {
        // Skipping ends the test by an exception, so this has to come before anything that needs
        // the server.
        Assert.SkipWhen(TestDatabase.Server is null, TestDatabase.Variable + " is not set");
        var database = await TestDatabase.CreateAsync(cancellation);
        await ClusterSchema.ApplyAsync(database.ConnectionString, cancellation);
        var provider = new Provider();
        var storage = new GroupCommitStorage(provider, new BinaryStateSerializer(Orleans, new Older()), ServiceId, database.ConnectionString, 8,
            NullLogger.Instance);
        await storage.StartAsync(cancellation);
        return (database, storage, provider);
    }

    /// <summary>
    /// The key is a string with i as 16 hex digits, so room 10 is "pachora/1/000000000000000a" and
    /// different numbers give different grains.
    /// </summary>
    private static GrainId Room(int i) => GrainId.Create("room", $"pachora/1/{i:x16}");

    /// <summary>
    /// The journal carries the low two bytes of i, so a stored row tells which write made it: 1000
    /// gives [232, 3, 42], while 0 gives [0, 0, 42]. A null etag stands for a writer that has read
    /// no version.
    /// </summary>
    private static GrainState<RoomRecord> State(int i, string? etag) =>
        new(new RoomRecord { Journal = [(byte)i, (byte)(i >> 8), 42], Parts = [$"room.0.{i:x8}"] }) { ETag = etag };

    /// <summary>
    /// Reads the row past the storage, on a connection of its own, so a test sees what was really
    /// committed. A payload in the older form would come back as null, since Older returns nothing,
    /// and the journal comparison would fail.
    /// </summary>
    private static async Task<RoomRecord?> StoredAsync(TestDatabase database, int i, CancellationToken cancellation)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync(cancellation);
        await using var command = new NpgsqlCommand(
            "SELECT payloadbinary FROM orleansstorage WHERE serviceid = @s AND graintypestring = 'room' AND grainidn0 = 0 AND grainidn1 = 0 AND grainidextensionstring = @k",
            connection);
        command.Parameters.AddWithValue("s", ServiceId);
        command.Parameters.AddWithValue("k", Room(i).Key.ToString()!);
        // A missing row gives null and an empty column gives DBNull; neither is a byte array, so
        // both end as null.
        return await command.ExecuteScalarAsync(cancellation) is byte[] payload
            ? new BinaryStateSerializer(Orleans, new Older()).Deserialize<RoomRecord>(new BinaryData(payload))
            : null;
    }

    [Fact]
    public async Task Many_grains_written_at_once_share_commits_and_each_gets_its_own_version_or_its_own_conflict()
    {
        var cancellation = TestContext.Current.CancellationToken;
        var (database, storage, provider) = await StartAsync(cancellation);
        await using var _ = database;
        try
        {
            const int grains = 600;
            var first = Enumerable.Range(0, grains).Select(i => State(i, null)).ToArray();
            // All writes are started before any is awaited; awaited one by one, they would leave
            // nothing to group.
            await Task.WhenAll(Enumerable.Range(0, grains).Select(i => storage.WriteStateAsync("room", Room(i), first[i])));
            Assert.All(first, s => Assert.Equal("1", s.ETag));
            Assert.All(first, s => Assert.True(s.RecordExists));
            // At most 300 commits for 600 writes, so a commit carries two writes or more on
            // average.
            Assert.InRange(storage.CommitsMade, 1, grains / 2);
            Assert.Equal(0, provider.Writes);

            // Each grain writes again from the version it got, and beside it two writers that never read that version
            // (another activation's first write, and one from a version the row never had): those two alone are refused.
            var again = Enumerable.Range(0, grains).Select(i => State(i + 1000, "1")).ToArray();
            // Grains 0, 50, up to 550 get two stale writers each: 12 grains and 24 writes to be
            // refused.
            var stale = new List<(int Grain, GrainState<RoomRecord> State)>();
            for (var i = 0; i < grains; i += 50)
            {
                stale.Add((i, State(7, null)));
                stale.Add((i, State(7, "5")));
            }
            // ToList starts the writes here, so they are under way when the stale ones are handed
            // in; a bare Select would start them only at WhenAll.
            var good = Enumerable.Range(0, grains).Select(i => storage.WriteStateAsync("room", Room(i), again[i])).ToList();
            // Each refusal is caught by itself, so that all of them can be looked at and none ends
            // the WhenAll early.
            var refused = stale.Select(s => Catch(storage.WriteStateAsync("room", Room(s.Grain), s.State))).ToList();
            await Task.WhenAll(good);
            Assert.All(await Task.WhenAll(refused), e => Assert.IsType<InconsistentStateException>(e));
            Assert.All(again, s => Assert.Equal("2", s.ETag));
            // A refused write keeps the version it came with.
            Assert.Equal(stale.Select((_, k) => k % 2 == 0 ? null : "5"), stale.Select(s => s.State.ETag));
            // Grains 0 and 50 had stale writers beside them, 299 and 599 had none. For grain 0 the
            // row must hold [232, 3, 42] from State(1000), not the refused [7, 0, 42].
            foreach (var i in new[] { 0, 50, 299, 599 })
                Assert.Equal(again[i].State!.Journal, (await StoredAsync(database, i, cancellation))?.Journal);
        }
        finally
        {
            await storage.StopAsync(cancellation);
        }
    }

    /// <summary>
    /// Turns a write's failure into a value, null meaning it succeeded. Awaiting gives the
    /// exception itself, not an AggregateException around it.
    /// </summary>
    private static async Task<Exception?> Catch(Task write)
    {
        try
        {
            await write;
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    [Fact]
    public async Task A_state_the_database_refuses_fails_alone_and_the_states_beside_it_are_stored()
    {
        var cancellation = TestContext.Current.CancellationToken;
        var (database, storage, _) = await StartAsync(cancellation);
        await using var _ = database;
        try
        {
            // A key longer than the table's column: the database refuses that statement, and with it the whole batch.
            var refused = GrainId.Create("room", "pachora/1/" + new string('x', 600));
            var states = Enumerable.Range(0, 200).Select(i => State(i, null)).ToArray();
            var bad = State(9, null);
            // The refused write is handed in between grains 0 to 99 and grains 100 to 199, so it
            // has good neighbours on both sides.
            var before = Enumerable.Range(0, 100).Select(i => storage.WriteStateAsync("room", Room(i), states[i])).ToList();
            var fault = Catch(storage.WriteStateAsync("room", refused, bad));
            var after = Enumerable.Range(100, 100).Select(i => storage.WriteStateAsync("room", Room(i), states[i])).ToList();
            await Task.WhenAll(before.Concat(after));
            // Types derived from PostgresException are accepted too.
            Assert.IsType<PostgresException>(await fault, exactMatch: false);
            Assert.Null(bad.ETag);
            Assert.All(states, s => Assert.Equal("1", s.ETag));
            // Grain 150 was handed in after the refused write, so its row shows that later writes
            // also reached the table.
            Assert.Equal(states[150].State!.Journal, (await StoredAsync(database, 150, cancellation))?.Journal);

            // The storage goes on after the fault: the next write of every grain is taken.
            await Task.WhenAll(Enumerable.Range(0, 200).Select(i => storage.WriteStateAsync("room", Room(i), states[i])));
            // The same state objects carry "1" from the first round, so "2" shows that each row
            // was found at the version its grain held.
            Assert.All(states, s => Assert.Equal("2", s.ETag));
        }
        finally
        {
            await storage.StopAsync(cancellation);
        }
    }

    [Fact]
    public async Task Reads_clears_and_grains_not_keyed_by_a_string_are_the_providers()
    {
        var cancellation = TestContext.Current.CancellationToken;
        var (database, storage, provider) = await StartAsync(cancellation);
        await using var _ = database;
        try
        {
            var state = State(1, null);
            await storage.ReadStateAsync("room", Room(1), state);
            await storage.ClearStateAsync("room", Room(1), state);
            // The grain type is the same as the rooms'; only the integer key sends this write to
            // the provider.
            await storage.WriteStateAsync("room", GrainId.Create(GrainType.Create("room"), GrainIdKeyExtensions.CreateIntegerKey(5)), state);
            Assert.Equal((1, 1, 1), (provider.Reads, provider.Clears, provider.Writes));
            Assert.Equal("provider", state.ETag);
            Assert.Equal(0, storage.CommitsMade);
        }
        finally
        {
            await storage.StopAsync(cancellation);
        }
    }

    /// <summary>
    /// The columns are the statement, the expected SQL and the expected parameter order. A null SQL
    /// with an empty order means that Positional returns null, so the statement cannot be grouped.
    /// </summary>
    public static TheoryData<string, string?, string[]> Statements => new()
    {
        // Our schema's statement: every name becomes its position, a name used twice keeps its first one.
        { "SELECT @ServiceId, @PayloadBinary, @ServiceId, CAST(@GrainStateVersion AS integer)", "SELECT $1, $2, $1, CAST($3 AS integer)", ["ServiceId", "PayloadBinary", "GrainStateVersion"] },
        // A statement asking for a value this storage does not give (the stock scripts' hashes) is not grouped.
        { "UPDATE t SET v = 1 WHERE h = @GrainIdHash AND s = @ServiceId", null, [] },
        { "SELECT 1", null, [] },
    };

    [Theory]
    [MemberData(nameof(Statements))]
    public void The_named_statement_is_grouped_only_with_parameters_it_can_be_given(string statement, string? sql, string[] order)
    {
        var positional = GroupCommitStorage.Positional(statement);
        Assert.Equal(sql, positional?.Sql);
        // Order lists the names by position: its first entry is the value for $1, its second the
        // one for $2.
        Assert.Equal(order, positional?.Order ?? []);
    }

    [Fact]
    public void States_are_stored_in_binary_and_states_stored_as_json_before_are_still_read()
    {
        var older = new Older();
        var serializer = new BinaryStateSerializer(Orleans, older);
        // The journal includes 0 and 255, the ends of a byte's range, to show that raw bytes
        // survive the round trip.
        var record = new RoomRecord { Journal = [1, 2, 3, 0, 255], Parts = ["room.0.0000abcd", "room.1.1234abcd"] };
        var bytes = serializer.Serialize(record);
        // The binary form begins with byte 0 and JSON text with an opening brace (123), so the
        // first byte tells the two apart.
        Assert.Equal(0, bytes.ToMemory().Span[0]);
        var back = serializer.Deserialize<RoomRecord>(bytes);
        Assert.Equal(record.Journal, back?.Journal);
        Assert.Equal(record.Parts, back?.Parts);
        Assert.Equal(0, older.Reads);
        // The result is ignored, as Older returns null; what counts is that the text was handed to
        // it once.
        serializer.Deserialize<RoomRecord>(new BinaryData("{\"$type\":\"Pachora.Rooms.RoomRecord\"}"u8.ToArray()));
        Assert.Equal(1, older.Reads);
    }
}

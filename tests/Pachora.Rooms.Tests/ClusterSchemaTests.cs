using Npgsql;

namespace Pachora.Rooms.Tests;

/// <summary>
/// The named statements of the cluster's schema on a fresh PostgreSQL database, run with the parameters (names and
/// types) Orleans' ADO.NET providers give them: the answers the providers read as "done" or "someone else was first".
/// </summary>
public sealed class ClusterSchemaTests
{
    private static readonly DateTime T0 = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private static async Task<TestDatabase> FreshAsync(CancellationToken cancellation)
    {
        Assert.SkipWhen(TestDatabase.Server is null, TestDatabase.Variable + " is not set");
        var database = await TestDatabase.CreateAsync(cancellation);
        await ClusterSchema.ApplyAsync(database.ConnectionString, cancellation);
        return database;
    }

    /// <summary>Runs the statement named <paramref name="key"/> and answers its rows' first column (null for a null).</summary>
    private static async Task<List<object?>> RunAsync(NpgsqlConnection connection, string key, Dictionary<string, object?> parameters)
    {
        await using var command = new NpgsqlCommand(await QueryAsync(connection, key), connection);
        foreach (var (name, value) in parameters)
            command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<object?>();
        do
        {
            while (await reader.ReadAsync())
                rows.Add(reader.FieldCount == 0 || reader.IsDBNull(0) ? null : reader.GetValue(0));
        }
        while (await reader.NextResultAsync());
        return rows;
    }

    private static Dictionary<string, object?> Grain(string key, int? version, byte[]? payload = null)
    {
        var p = new Dictionary<string, object?>
        {
            ["GrainIdHash"] = key.GetHashCode(StringComparison.Ordinal),
            ["GrainIdN0"] = 0L,
            ["GrainIdN1"] = 0L,
            ["GrainTypeHash"] = 7,
            ["GrainTypeString"] = "room",
            ["GrainIdExtensionString"] = key,
            ["ServiceId"] = "pachora-rooms",
            ["GrainStateVersion"] = version,
        };
        if (payload is not null) p["PayloadBinary"] = payload;
        return p;
    }

    // Each step runs on the row the steps before it left: the statement, the version it names, the payload, the answer
    // expected (the new version; null: none), and the payload and version read after it (null: no row).
    private static readonly (string Key, int? Version, byte? Payload, int? Answer, byte? PayloadAfter, int? VersionAfter)[] StorageSteps =
    [
        ("WriteToStorageKey", null, 1, 1, 1, 1),     // first write of a state never stored
        ("WriteToStorageKey", null, 2, null, 1, 1),  // a second "first" write (another activation) is refused
        ("WriteToStorageKey", 1, 3, 2, 3, 2),        // a write of the version read
        ("WriteToStorageKey", 1, 4, 1, 3, 2),        // a write of an older version answers that version: refused
        ("ClearStorageKey", 1, null, null, 3, 2),    // a clear of an older version changes nothing
        ("ClearStorageKey", 2, null, 3, null, null), // a clear of the version read removes the row
        ("DeleteStorageKey", 3, null, null, null, null), // nothing left to delete
        ("WriteToStorageKey", 3, 5, 3, null, null),  // a write of the removed row's version is refused
        ("WriteToStorageKey", null, 6, 1, 6, 1),     // a state stored anew starts again at 1
        ("DeleteStorageKey", 1, null, 2, null, null), // a delete of the version read removes the row
    ];

    [Fact]
    public async Task Grain_state_writes_take_the_version_read_and_refuse_any_other()
    {
        var cancellation = TestContext.Current.CancellationToken;
        await using var database = await FreshAsync(cancellation);
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync(cancellation);
        var step = 0;
        foreach (var (key, version, payload, expected, payloadAfter, versionAfter) in StorageSteps)
        {
            step++;
            var answer = await RunAsync(connection, key, Grain("pachora/1.0/r", version, payload is { } b ? [b] : key == "WriteToStorageKey" ? [] : null));
            Assert.True(Equals(expected, answer.SingleOrDefault() is { } a ? Convert.ToInt32(a, System.Globalization.CultureInfo.InvariantCulture) : (int?)null), $"step {step}: {key} answered {string.Join(",", answer)}");
            var read = new List<(byte[]? Payload, int Version)>();
            await using (var command = new NpgsqlCommand(await QueryAsync(connection, "ReadFromStorageKey"), connection))
            {
                foreach (var (name, value) in Grain("pachora/1.0/r", null)) command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
                await using var reader = await command.ExecuteReaderAsync(cancellation);
                while (await reader.ReadAsync(cancellation))
                    read.Add((reader.IsDBNull(reader.GetOrdinal("PayloadBinary")) ? null : (byte[])reader["PayloadBinary"], reader.GetInt32(reader.GetOrdinal("Version"))));
            }
            if (versionAfter is null)
            {
                Assert.Empty(read);
            }
            else
            {
                var only = Assert.Single(read);
                Assert.Equal(versionAfter, only.Version);
                Assert.Equal([payloadAfter!.Value], only.Payload ?? []);
            }
        }
        // Another room's row was never touched by these.
        Assert.Empty(await RunAsync(connection, "ReadFromStorageKey", Grain("pachora/1.0/other", null)));
    }

    private static async Task<string> QueryAsync(NpgsqlConnection connection, string key)
    {
        await using var find = new NpgsqlCommand("SELECT querytext FROM orleansquery WHERE querykey = @k", connection);
        find.Parameters.AddWithValue("k", key);
        return (string)(await find.ExecuteScalarAsync())!;
    }

    private static Dictionary<string, object?> Member(int port, int version, int status = 3, DateTime? alive = null, string? suspects = null) => new()
    {
        ["DeploymentId"] = "pachora",
        ["Address"] = "127.0.0.1",
        ["Port"] = port,
        ["Generation"] = 42,
        ["SiloName"] = "node-" + port,
        ["HostName"] = "host",
        ["Status"] = status,
        ["ProxyPort"] = port + 1000,
        ["StartTime"] = T0,
        ["IAmAliveTime"] = alive ?? T0,
        ["SuspectTimes"] = suspects,
        ["Version"] = version,
    };

    /// <summary>The list as "version: port/status/seconds after T0 ..." in port order.</summary>
    private static async Task<string> ReadAllAsync(NpgsqlConnection connection)
    {
        await using var command = new NpgsqlCommand(await QueryAsync(connection, "MembershipReadAllKey"), connection);
        command.Parameters.Add(new NpgsqlParameter("DeploymentId", "pachora"));
        await using var reader = await command.ExecuteReaderAsync();
        var version = -1;
        var members = new List<(int, int, DateTime)>();
        while (await reader.ReadAsync())
        {
            version = reader.GetInt32(reader.GetOrdinal("Version"));
            if (!reader.IsDBNull(reader.GetOrdinal("Port")))
                members.Add((reader.GetInt32(reader.GetOrdinal("Port")), reader.GetInt32(reader.GetOrdinal("Status")), reader.GetDateTime(reader.GetOrdinal("IAmAliveTime"))));
        }
        return version + ":" + string.Concat(members.OrderBy(m => m.Item1).Select(m => $" {m.Item1}/{m.Item2}/{(m.Item3 - T0).TotalSeconds}"));
    }

    [Fact]
    public async Task The_member_list_changes_only_from_the_version_read()
    {
        var cancellation = TestContext.Current.CancellationToken;
        await using var database = await FreshAsync(cancellation);
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync(cancellation);
        var cluster = new Dictionary<string, object?> { ["DeploymentId"] = "pachora" };

        Assert.Equal([1], await RunAsync(connection, "InsertMembershipVersionKey", cluster));
        Assert.Equal([0], await RunAsync(connection, "InsertMembershipVersionKey", cluster));
        Assert.Equal("0:", await ReadAllAsync(connection));

        // Two nodes join, each from the version it read; a third from a version already taken is turned away.
        Assert.Equal([1], await RunAsync(connection, "InsertMembershipKey", Member(11111, 0)));
        Assert.Equal([0], await RunAsync(connection, "InsertMembershipKey", Member(11112, 0)));
        Assert.Equal([1], await RunAsync(connection, "InsertMembershipKey", Member(11112, 1)));
        // The same node twice is turned away, and the version stays.
        Assert.Equal([0], await RunAsync(connection, "InsertMembershipKey", Member(11112, 2)));
        Assert.Equal("2: 11111/3/0 11112/3/0", await ReadAllAsync(connection));

        // A change from an old version is refused; from the current one it is made and raises the version.
        Assert.Equal([0], await RunAsync(connection, "UpdateMembershipKey", Member(11112, 1, status: 6)));
        Assert.Equal([1], await RunAsync(connection, "UpdateMembershipKey", Member(11112, 2, status: 6, alive: T0.AddSeconds(5))));
        // A change to a node that is not listed changes nothing, the version included.
        Assert.Equal([0], await RunAsync(connection, "UpdateMembershipKey", Member(11113, 3, status: 6)));
        Assert.Equal("3: 11111/3/0 11112/6/5", await ReadAllAsync(connection));

        // A heartbeat moves the time on, never back.
        await RunAsync(connection, "UpdateIAmAlivetimeKey", Member(11111, 0, alive: T0.AddSeconds(9)));
        await RunAsync(connection, "UpdateIAmAlivetimeKey", Member(11111, 0, alive: T0.AddSeconds(2)));
        Assert.Equal("3: 11111/3/9 11112/6/5", await ReadAllAsync(connection));

        // The gateways are the active nodes.
        Assert.Equal(["127.0.0.1"], await RunAsync(connection, "GatewaysQueryKey", new() { ["DeploymentId"] = "pachora", ["Status"] = 3 }));

        // Dead nodes last heard of before the given time go; the active one stays whatever its time.
        await RunAsync(connection, "CleanupDefunctSiloEntriesKey", new() { ["DeploymentId"] = "pachora", ["IAmAliveTime"] = T0.AddSeconds(4) });
        Assert.Equal("3: 11111/3/9 11112/6/5", await ReadAllAsync(connection));
        await RunAsync(connection, "CleanupDefunctSiloEntriesKey", new() { ["DeploymentId"] = "pachora", ["IAmAliveTime"] = T0.AddMinutes(1) });
        Assert.Equal("3: 11111/3/9", await ReadAllAsync(connection));
    }

    [Fact]
    public async Task The_schema_applied_again_and_by_several_at_once_is_one_schema_with_its_rows_kept()
    {
        var cancellation = TestContext.Current.CancellationToken;
        await using var database = await FreshAsync(cancellation);
        await using (var connection = new NpgsqlConnection(database.ConnectionString))
        {
            await connection.OpenAsync(cancellation);
            Assert.Equal([1], await RunAsync(connection, "WriteToStorageKey", Grain("pachora/1.0/kept", null, [9])));
            await using var edit = new NpgsqlCommand("UPDATE orleansquery SET querytext = 'SELECT 1' WHERE querykey = 'GatewaysQueryKey'", connection);
            await edit.ExecuteNonQueryAsync(cancellation);
        }
        await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ClusterSchema.ApplyAsync(database.ConnectionString, cancellation)));
        Assert.Equal(14, (await database.ScalarsAsync<string>("SELECT querykey FROM orleansquery", cancellation)).Count);
        // The statements' text is the script's again; the stored state is left as it was.
        Assert.Equal(0, (await database.ScalarsAsync<long>("SELECT count(*) FROM orleansquery WHERE querytext = 'SELECT 1'", cancellation)).Single());
        Assert.Equal([1], await database.ScalarsAsync<int>("SELECT version FROM orleansstorage", cancellation));
    }
}

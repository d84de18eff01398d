using System.Data.Common;

namespace Pachora.Server.Storage;

/// <summary>
/// The SQLite writer's commands of one batch, kept by their text, so that each statement is prepared once a batch
/// instead of once a use. All are disposed before the batch commits: no prepared statement outlives its batch.
/// </summary>
internal sealed class BatchCommands(DbConnection connection, DbTransaction transaction) : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private readonly List<object?> _values = [];

    /// <summary>The command of this text with the new values bound; made on first use.</summary>
    public DbCommand Get(FormattableString sql)
    {
        _values.Clear();
        var text = SqlText.Text(sql, _values);
        if (_commands.TryGetValue(text, out var command))
        {
            for (var i = 0; i < _values.Count; i++)
                command.Parameters[i].Value = _values[i] ?? DBNull.Value;
            return command;
        }
        command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        for (var i = 0; i < _values.Count; i++)
            command.Parameters.Add(SqlText.Parameter(command, i, _values[i]));
        _commands.Add(text, command);
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var command in _commands.Values)
            await command.DisposeAsync();
        _commands.Clear();
    }
}

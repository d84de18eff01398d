using Microsoft.EntityFrameworkCore;

namespace Pachora.Server.Storage;

/// <summary>The database on SQLite, one file in the data folder.</summary>
public sealed class SqliteServerDb(DbContextOptions<SqliteServerDb> options) : ServerDb(options)
{
    public override bool IsSqlite => true;
}

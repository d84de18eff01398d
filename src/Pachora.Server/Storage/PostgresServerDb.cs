/*
 * Answers false to IsSqlite, so the shared mapping adds the balance check constraint.
 */
using Microsoft.EntityFrameworkCore;

namespace Pachora.Server.Storage;

/// <summary>The database on PostgreSQL.</summary>
public sealed class PostgresServerDb(DbContextOptions<PostgresServerDb> options) : ServerDb(options)
{
    public override bool IsSqlite => false;
}

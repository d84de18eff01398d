using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Pachora.Server.Storage;

/// <summary>Lets the EF tools build the SQLite model to write its migrations.</summary>
public sealed class SqliteDesignFactory : IDesignTimeDbContextFactory<SqliteServerDb>
{
    public SqliteServerDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteServerDb>().UseSqlite("Data Source=design.db").Options);
}

using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Pachora.Server.Storage;

/// <summary>Lets the EF tools build the PostgreSQL model to write its migrations; it never connects.</summary>
public sealed class PostgresDesignFactory : IDesignTimeDbContextFactory<PostgresServerDb>
{
    public PostgresServerDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresServerDb>().UseNpgsql("Host=127.0.0.1;Database=design").Options);
}

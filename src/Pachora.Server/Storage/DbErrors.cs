using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pachora.Server.Storage;

/// <summary>Tells the database errors apart that the server answers itself.</summary>
public static class DbErrors
{
    /// <summary>A unique index refused a row: the thing exists already.</summary>
    public static bool IsUniqueViolation(Exception e) => Find(e) switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    /// <summary>Worth one more try: a deadlock or serialization failure, or SQLite busy from another process.</summary>
    public static bool IsTransient(Exception e) => Find(e) switch
    {
        SqliteException s => s.SqliteErrorCode is 5 or 6,
        PostgresException p => p.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure,
        _ => false,
    };

    private static Exception? Find(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is SqliteException or PostgresException)
                return x;
        return null;
    }
}

/*
 * Maps the server's entities to tables through EF Core. A subclass passes in the provider's
 * options and answers IsSqlite, which the mapping reads to leave out one constraint on SQLite. EF
 * Core builds the model once per context type and caches it, so OnModelCreating may depend only on
 * what is constant for a subclass. StorageSetup pools the subclass and hands it out as ServerDb,
 * so callers need not know the provider. A change to keys, lengths, indexes or constraints changes
 * the schema and needs a migration for both providers.
 */
using Microsoft.EntityFrameworkCore;

namespace Pachora.Server.Storage;

/// <summary>The server's database. Each provider has its own subclass, so that each keeps its own migrations.</summary>
public abstract class ServerDb(DbContextOptions options) : DbContext(options)
{
    /// <summary>
    /// Set returns the set the context keeps for the type, so the getter runs no query. EF Core
    /// also names the table after this property unless the mapping calls ToTable, so renaming it
    /// renames the table.
    /// </summary>
    public DbSet<Account> Accounts => Set<Account>();

    public DbSet<Session> Sessions => Set<Session>();

    public DbSet<DeviceKey> DeviceKeys => Set<DeviceKey>();

    public DbSet<OneTimeCode> OneTimeCodes => Set<OneTimeCode>();

    public DbSet<LedgerEntry> Ledger => Set<LedgerEntry>();

    public DbSet<Withdrawal> Withdrawals => Set<Withdrawal>();

    public DbSet<Tournament> Tournaments => Set<Tournament>();

    public DbSet<TournamentEntry> TournamentEntries => Set<TournamentEntry>();

    public DbSet<RechargeOrder> RechargeOrders => Set<RechargeOrder>();

    public DbSet<Announcement> Announcements => Set<Announcement>();

    public DbSet<Upgrade> Upgrades => Set<Upgrade>();

    public DbSet<GameRecord> GameRecords => Set<GameRecord>();

    public DbSet<GameSeat> GameSeats => Set<GameSeat>();

    public DbSet<PlayLimit> PlayLimits => Set<PlayLimit>();
    public DbSet<Friendship> Friendships => Set<Friendship>();

    public DbSet<PlayerBlock> PlayerBlocks => Set<PlayerBlock>();

    public DbSet<PlayerReport> PlayerReports => Set<PlayerReport>();

    /// <summary>True when the database is SQLite, whose writers the server serializes itself.</summary>
    public abstract bool IsSqlite { get; }

    /// <summary>The SQLite writer's commands of the batch it is running; null outside one.</summary>
    internal BatchCommands? Batch { get; set; }

    /// <summary>
    /// Runs before OnModelCreating and applies by property type, so a time on a new entity is
    /// converted without a line of its own in the mapping.
    /// </summary>
    protected override void ConfigureConventions(ModelConfigurationBuilder configurationBuilder)
    {
        // SQLite hands times back without a kind; every time here is UTC.
        configurationBuilder.Properties<DateTime>().HaveConversion<UtcDateTimeConverter>();
        // By default EF Core does not pass null to a converter, so an unset time such as RevokedAt
        // stays null.
        configurationBuilder.Properties<DateTime?>().HaveConversion<UtcDateTimeConverter>();
    }

    /// <summary>
    /// An entity without a HasKey here is keyed by its Id, by EF Core's convention. HasMaxLength(n)
    /// becomes varchar(n) on PostgreSQL, which refuses a longer value; SQLite does not check it,
    /// and EF Core does not validate it before saving, so an overlong value can pass on SQLite and
    /// fail on PostgreSQL.
    /// </summary>
    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<Account>(e =>
        {
            // The last line of defence: no statement may leave a balance below zero. (SQLite would have to
            // rebuild the table to add it; there the guarded updates alone keep the rule.)
            if (!IsSqlite)
                e.ToTable(t => t.HasCheckConstraint("CK_Accounts_Balance", "\"Balance\" >= 0"));
            e.Property(a => a.Id).HasMaxLength(32);
            e.Property(a => a.Mobile).HasMaxLength(64);
            // A phone number, a guest's device and a Facebook id are keys of their own kinds: a guest key that looks
            // like a phone number is not that number.
            e.HasIndex(a => new { a.LoggedType, a.Mobile }).IsUnique();
            e.Property(a => a.Username).HasMaxLength(64);
            e.Property(a => a.LoggedType).HasMaxLength(16);
            e.Property(a => a.Role).HasMaxLength(16);
            e.Property(a => a.Status).HasMaxLength(16);
            e.Property(a => a.Code).HasMaxLength(16);
            // An insert with a code already taken fails when it is saved.
            e.HasIndex(a => a.Code).IsUnique();
            e.Property(a => a.ParentId).HasMaxLength(32);
            e.Property(a => a.PasswordHash).HasMaxLength(256);
        });
        modelBuilder.Entity<Session>(e =>
        {
            e.Property(s => s.Id).HasMaxLength(32);
            e.Property(s => s.AccountId).HasMaxLength(32);
            e.Property(s => s.TokenHash).HasMaxLength(64);
            e.HasIndex(s => s.TokenHash).IsUnique();
            // Not unique, so an account can have several sessions; the index finds them without a
            // scan.
            e.HasIndex(s => s.AccountId);
        });
        modelBuilder.Entity<DeviceKey>(e =>
        {
            e.Property(d => d.AccountId).HasMaxLength(32);
            e.Property(d => d.SecretHash).HasMaxLength(64);
            e.HasIndex(d => d.SecretHash).IsUnique();
            e.HasIndex(d => d.AccountId);
        });
        modelBuilder.Entity<OneTimeCode>(e =>
        {
            e.Property(o => o.Mobile).HasMaxLength(64);
            e.Property(o => o.CodeHash).HasMaxLength(64);
            e.Property(o => o.Salt).HasMaxLength(32);
            // Not unique: a number can have several codes, and the index reads them in time order,
            // so the latest is found from its end.
            e.HasIndex(o => new { o.Mobile, o.CreatedAt });
        });
        modelBuilder.Entity<LedgerEntry>(e =>
        {
            // The same name the Ledger property would give; stated here, it survives a rename of
            // that property.
            e.ToTable("Ledger");
            e.Property(l => l.AccountId).HasMaxLength(32);
            e.Property(l => l.TournamentId).HasMaxLength(32);
            e.Property(l => l.Kind).HasMaxLength(32);
            e.Property(l => l.Reference).HasMaxLength(64);
            e.Property(l => l.IdempotencyKey).HasMaxLength(160);
            // SaveChanges runs in one transaction by default, so a duplicate key also undoes the
            // other changes saved with the row.
            e.HasIndex(l => l.IdempotencyKey).IsUnique();
            // A row is an account's, an escrow's or the house's: each index holds only the rows it can find, so a
            // join's two rows write two entries fewer.
            e.HasIndex(l => new { l.AccountId, l.CreatedAt }).HasFilter("\"AccountId\" IS NOT NULL");
            // A house row, with both ids null, is in neither index. The filter is raw SQL that a
            // property rename does not reach, and its quotes stop PostgreSQL from folding the name
            // to lower case.
            e.HasIndex(l => l.TournamentId).HasFilter("\"TournamentId\" IS NOT NULL");
        });
        modelBuilder.Entity<Withdrawal>(e =>
        {
            e.Property(w => w.Id).HasMaxLength(32);
            e.Property(w => w.AccountId).HasMaxLength(32);
            e.Property(w => w.Status).HasMaxLength(16);
            e.Property(w => w.Paytm).HasMaxLength(64);
            e.Property(w => w.BankName).HasMaxLength(128);
            e.Property(w => w.AccountNumber).HasMaxLength(64);
            e.Property(w => w.Ifsc).HasMaxLength(32);
            e.Property(w => w.Username).HasMaxLength(64);
            e.Property(w => w.ParentId).HasMaxLength(64);
            e.Property(w => w.RequestKey).HasMaxLength(160);
            e.HasIndex(w => w.RequestKey).IsUnique();
            e.HasIndex(w => new { w.AccountId, w.CreatedAt });
        });
        modelBuilder.Entity<Tournament>(e =>
        {
            // Declared on both providers, unlike the balance check: taking 60 from an escrow of 50
            // fails, while taking 50 leaves 0 and passes.
            e.ToTable(t => t.HasCheckConstraint("CK_Tournaments_Escrow", "\"Escrow\" >= 0"));
            e.Property(t => t.Id).HasMaxLength(32);
            e.Property(t => t.RoomId).HasMaxLength(64);
            e.Property(t => t.OpenRoomId).HasMaxLength(64);
            // Only one tournament at a time can hold a given OpenRoomId, while RoomId, indexed
            // below without uniqueness, may repeat.
            e.HasIndex(t => t.OpenRoomId).IsUnique();
            e.Property(t => t.Mode).HasMaxLength(8);
            e.Property(t => t.Type).HasMaxLength(8);
            e.Property(t => t.Status).HasMaxLength(16);
            e.Property(t => t.CreatedBy).HasMaxLength(32);
            e.Property(t => t.WinnerId).HasMaxLength(32);
            e.HasIndex(t => new { t.RoomId, t.CreatedAt });
        });
        modelBuilder.Entity<TournamentEntry>(e =>
        {
            e.Property(t => t.TournamentId).HasMaxLength(32);
            e.Property(t => t.AccountId).HasMaxLength(32);
            e.Property(t => t.Mode).HasMaxLength(8);
            e.Property(t => t.Type).HasMaxLength(8);
            // An account can enter a tournament once. TournamentId comes first, so this index also
            // lists a tournament's entries; finding an account's entries needs the separate index
            // below.
            e.HasIndex(t => new { t.TournamentId, t.AccountId }).IsUnique();
            e.HasIndex(t => t.AccountId);
        });
        modelBuilder.Entity<RechargeOrder>(e =>
        {
            e.Property(r => r.Id).HasMaxLength(32);
            e.Property(r => r.AccountId).HasMaxLength(32);
            e.Property(r => r.Status).HasMaxLength(16);
            e.Property(r => r.RequestKey).HasMaxLength(160);
            // Two orders cannot share a key, but RequestKey may be null and both databases treat
            // nulls in a unique index as distinct, so many orders without one can coexist.
            e.HasIndex(r => r.RequestKey).IsUnique();
            e.HasIndex(r => new { r.AccountId, r.CreatedAt });
        });
        modelBuilder.Entity<PlayLimit>(e =>
        {
            // The key must be named, as AccountId does not match the convention; it also limits
            // each account to one row of limits.
            e.HasKey(p => p.AccountId);
            e.Property(p => p.AccountId).HasMaxLength(32);
        });
        modelBuilder.Entity<Upgrade>(e =>
        {
            // Keyed by name, so the same upgrade cannot be recorded twice.
            e.HasKey(u => u.Name);
            e.Property(u => u.Name).HasMaxLength(64);
        });
        modelBuilder.Entity<Announcement>(e =>
        {
            e.Property(a => a.Subject).HasMaxLength(256);
            e.Property(a => a.Type).HasMaxLength(32);
        });
        modelBuilder.Entity<GameRecord>(e =>
        {
            // One record per tournament: a second insert for the same game fails. Seats, Places
            // and Log get no length, so a long game's log is not cut or refused for its size.
            e.HasKey(g => g.TournamentId);
            e.Property(g => g.TournamentId).HasMaxLength(32);
            e.Property(g => g.RoomId).HasMaxLength(64);
            e.Property(g => g.Seed).HasMaxLength(16);
            // A SHA-256 digest written in hex takes 32 × 2 = 64 characters, which just fits.
            e.Property(g => g.SeedSha256).HasMaxLength(64);
            e.Property(g => g.WinnerId).HasMaxLength(32);
            e.Property(g => g.Mode).HasMaxLength(16);
        });
        modelBuilder.Entity<GameSeat>(e =>
        {
            // Seat indices restart at 0 in each game, so only the pair is unique: two tournaments
            // can both have a seat 0.
            e.HasKey(g => new { g.TournamentId, g.Seat });
            e.Property(g => g.TournamentId).HasMaxLength(32);
            e.Property(g => g.SeatId).HasMaxLength(16);
            e.Property(g => g.AccountId).HasMaxLength(32);
            // A player's games, newest first.
            e.HasIndex(g => new { g.AccountId, g.CreatedAt, g.TournamentId });
        });
        modelBuilder.Entity<Friendship>(e =>
        {
            // The order of the pair matters: A with B and B with A are two rows, one for each
            // side. AccountId leads, so the key itself serves to list an account's friends.
            e.HasKey(f => new { f.AccountId, f.FriendId });
            e.Property(f => f.AccountId).HasMaxLength(32);
            e.Property(f => f.FriendId).HasMaxLength(32);
        });
        modelBuilder.Entity<PlayerBlock>(e =>
        {
            // Stops a repeated block from adding a row. The key finds whom an account blocked; a
            // search by BlockedId alone cannot seek on it.
            e.HasKey(b => new { b.AccountId, b.BlockedId });
            e.Property(b => b.AccountId).HasMaxLength(32);
            e.Property(b => b.BlockedId).HasMaxLength(32);
        });
        modelBuilder.Entity<PlayerReport>(e =>
        {
            e.Property(r => r.ReporterId).HasMaxLength(32);
            e.Property(r => r.ReportedId).HasMaxLength(32);
            e.Property(r => r.Reason).HasMaxLength(256);
            // Not unique, so a player can be reported repeatedly, even by the same reporter; the
            // index gives the reports about one player in time order.
            e.HasIndex(r => new { r.ReportedId, r.CreatedAt });
        });
    }
}

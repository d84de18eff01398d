/*
 * Creates the first account tables on SQLite: accounts, their device keys, one-time codes and
 * sessions. Rows refer to an account by its id, or by mobile for codes, but no foreign keys are
 * declared, so the database neither checks these links nor removes dependent rows with an account.
 * Secrets have hash columns, and unique indexes keep a hash from belonging to two rows. Up builds
 * the indexes after their tables; Down drops the tables.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Pachora.Server.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Accounts : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite does not enforce the maximum lengths: the columns are plain TEXT, and the
            // lengths live in the model alone. PasswordHash may be null, so an account can exist
            // without a password. Mobile may not be null and is unique below, so an account
            // without a phone number still needs a distinct value there.
            migrationBuilder.CreateTable(
                name: "Accounts",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Mobile = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Username = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    LoggedType = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Role = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Status = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    AvatarIndex = table.Column<string>(type: "TEXT", nullable: false),
                    Code = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    ParentId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    PasswordHash = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    FailedLogins = table.Column<int>(type: "INTEGER", nullable: false),
                    LockedUntil = table.Column<DateTime>(type: "TEXT", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The id is text that the application supplies; SQLite does not generate it.
                    table.PrimaryKey("PK_Accounts", x => x.Id);
                });

            // One account can have several keys, each in its own row. Autoincrement keeps SQLite
            // from handing out the id of a deleted row again.
            migrationBuilder.CreateTable(
                name: "DeviceKeys",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    SecretHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_DeviceKeys", x => x.Id);
                });

            // Holds a hash and its salt, with no column for the code itself. UsedAt is null until
            // a use is recorded, and Attempts is kept per code, so a new code has its own count.
            migrationBuilder.CreateTable(
                name: "OneTimeCodes",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Mobile = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    CodeHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Salt = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    Attempts = table.Column<int>(type: "INTEGER", nullable: false),
                    UsedAt = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_OneTimeCodes", x => x.Id);
                });

            // RevokedAt is null for a session that has not been revoked, so a session can be ended
            // without deleting its row. Times are stored as text that sorts in time order, which
            // lets them be compared in queries.
            migrationBuilder.CreateTable(
                name: "Sessions",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    TokenHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    LastSeenAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    RevokedAt = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Sessions", x => x.Id);
                });

            // A second account with the same code is refused at insert, even when two requests
            // race.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_Code",
                table: "Accounts",
                column: "Code",
                unique: true);

            // Compares the text exactly, so the same phone number written in two ways would count
            // as two; numbers need one form before they are stored.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_Mobile",
                table: "Accounts",
                column: "Mobile",
                unique: true);

            // Not unique, since an account may have many devices.
            migrationBuilder.CreateIndex(
                name: "IX_DeviceKeys_AccountId",
                table: "DeviceKeys",
                column: "AccountId");

            // A presented key can be looked up by its hash and finds at most one row.
            migrationBuilder.CreateIndex(
                name: "IX_DeviceKeys_SecretHash",
                table: "DeviceKeys",
                column: "SecretHash",
                unique: true);

            // Finds the latest code of a number, or those of a recent period, without reading the
            // whole table. Not unique: a number may be sent many codes.
            migrationBuilder.CreateIndex(
                name: "IX_OneTimeCodes_Mobile_CreatedAt",
                table: "OneTimeCodes",
                columns: new[] { "Mobile", "CreatedAt" });

            // Serves work on all sessions of one account, such as ending them together.
            migrationBuilder.CreateIndex(
                name: "IX_Sessions_AccountId",
                table: "Sessions",
                column: "AccountId");

            // Looking up a session by its token's hash finds one row or none.
            migrationBuilder.CreateIndex(
                name: "IX_Sessions_TokenHash",
                table: "Sessions",
                column: "TokenHash",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The order of the drops is free without foreign keys, and the indexes disappear with
            // their tables. The data is gone for good.
            migrationBuilder.DropTable(
                name: "Accounts");

            migrationBuilder.DropTable(
                name: "DeviceKeys");

            migrationBuilder.DropTable(
                name: "OneTimeCodes");

            migrationBuilder.DropTable(
                name: "Sessions");
        }
    }
}

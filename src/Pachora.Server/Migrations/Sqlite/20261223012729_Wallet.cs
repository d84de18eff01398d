/*
 * Adds the wallet's storage: four new columns on Accounts, plus tables for announcements, ledger
 * rows, recharge orders, tournaments, their entries and withdrawals. Up creates the tables first
 * and then their indexes, several of them unique so that the database itself refuses duplicates.
 * No foreign keys are declared, so AccountId and TournamentId are plain text ids that the server
 * code must keep matched. Down drops the tables and then the columns, and the stored data goes
 * with them.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Pachora.Server.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Wallet : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Accounts that exist already need a value because the column refuses null. Zero also
            // agrees with a ledger that has no rows yet: LedgerCheck takes a missing sum as 0, so
            // such an account passes with balance 0 and ledger 0.
            migrationBuilder.AddColumn<int>(
                name: "Balance",
                table: "Accounts",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            migrationBuilder.AddColumn<int>(
                name: "DailyClaims",
                table: "Accounts",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            // The day is kept as a whole number, not as a date. Accounts that exist already get 0
            // instead of null, so code reading this column must expect 0.
            migrationBuilder.AddColumn<int>(
                name: "LastDailyClaimDay",
                table: "Accounts",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            // SQLite has no boolean type, so the flag is stored as 0 or 1. Accounts older than
            // this migration start as false, which means they read as not yet paid.
            migrationBuilder.AddColumn<bool>(
                name: "WelcomeBonusPaid",
                table: "Accounts",
                type: "INTEGER",
                nullable: false,
                defaultValue: false);

            // SQLite does not enforce the length given for a text column, so the 256 here is a
            // limit for the callers to keep. The add-announcement command checks the subject
            // against it before saving.
            migrationBuilder.CreateTable(
                name: "Announcements",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Subject = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    Message = table.Column<string>(type: "TEXT", nullable: false),
                    Type = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Announcements", x => x.Id);
                });

            // Which ids are null decides whose money a row moves, as LedgerCheck reads it. With
            // AccountId set it belongs to that account; with only TournamentId set it belongs to
            // that tournament's escrow; with both null it belongs to the house. A balance is the
            // sum of Credit minus Debit, so rows of credit 100 and debit 30 must leave a balance
            // of 70.
            migrationBuilder.CreateTable(
                name: "Ledger",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    TournamentId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    Kind = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Reference = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    IdempotencyKey = table.Column<string>(type: "TEXT", maxLength: 160, nullable: false),
                    Credit = table.Column<int>(type: "INTEGER", nullable: false),
                    Debit = table.Column<int>(type: "INTEGER", nullable: false),
                    BalanceAfter = table.Column<int>(type: "INTEGER", nullable: false),
                    TransactionType = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Ledger", x => x.Id);
                });

            // The id is text without autoincrement, so the code that inserts an order has to
            // supply it. CompletedAt accepts null, which lets an order be stored before it is
            // completed.
            migrationBuilder.CreateTable(
                name: "RechargeOrders",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Amount = table.Column<int>(type: "INTEGER", nullable: false),
                    Status = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    RequestKey = table.Column<string>(type: "TEXT", maxLength: 160, nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    CompletedAt = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_RechargeOrders", x => x.Id);
                });

            // Each row ties one account to one tournament. The numeric id is only a row key; the
            // rule against joining twice comes from the unique index on TournamentId and AccountId
            // below.
            migrationBuilder.CreateTable(
                name: "TournamentEntries",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    TournamentId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Mode = table.Column<string>(type: "TEXT", maxLength: 8, nullable: true),
                    Type = table.Column<string>(type: "TEXT", maxLength: 8, nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_TournamentEntries", x => x.Id);
                });

            // LedgerCheck holds these columns to fixed rules. While Status is "open", Escrow must
            // equal Joined times EntryFee, so 2 players at a fee of 50 need an escrow of 100; once
            // Status is "over", Escrow must be 0. In both cases it must also equal the sum of the
            // tournament's escrow rows in the ledger. WinnerId and ClosedAt accept null, so a row
            // can exist before there is a result.
            migrationBuilder.CreateTable(
                name: "Tournaments",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    RoomId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Mode = table.Column<string>(type: "TEXT", maxLength: 8, nullable: false),
                    Type = table.Column<string>(type: "TEXT", maxLength: 8, nullable: false),
                    NoOfPlayers = table.Column<int>(type: "INTEGER", nullable: false),
                    EntryFee = table.Column<int>(type: "INTEGER", nullable: false),
                    Pot = table.Column<int>(type: "INTEGER", nullable: false),
                    Commission = table.Column<int>(type: "INTEGER", nullable: false),
                    Joined = table.Column<int>(type: "INTEGER", nullable: false),
                    Escrow = table.Column<int>(type: "INTEGER", nullable: false),
                    Status = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    CreatedBy = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    WinnerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    Prize = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ClosedAt = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Tournaments", x => x.Id);
                    // The database rejects a write that would take the escrow below zero. With 100
                    // held, an update that takes out 150 would leave -50 and fails, whatever the
                    // calling code has checked beforehand.
                    table.CheckConstraint("CK_Tournaments_Escrow", "\"Escrow\" >= 0");
                });

            // The payout columns accept null because a withdrawal names one way to be paid:
            // list-withdrawals prints the Paytm value when there is one and otherwise the bank
            // name, account number and Ifsc. SettledAt accepts null so that a request can be
            // stored before it is settled.
            migrationBuilder.CreateTable(
                name: "Withdrawals",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Amount = table.Column<int>(type: "INTEGER", nullable: false),
                    Status = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Paytm = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    BankName = table.Column<string>(type: "TEXT", maxLength: 128, nullable: true),
                    AccountNumber = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    Ifsc = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    Username = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    ParentId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    ClientConfirmed = table.Column<bool>(type: "INTEGER", nullable: false),
                    RequestKey = table.Column<string>(type: "TEXT", maxLength: 160, nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    SettledAt = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Withdrawals", x => x.Id);
                });

            // AccountId comes first so that one account's rows lie together, already in time
            // order. A lookup by CreatedAt alone would gain little from this index.
            migrationBuilder.CreateIndex(
                name: "IX_Ledger_AccountId_CreatedAt",
                table: "Ledger",
                columns: new[] { "AccountId", "CreatedAt" });

            // A second row with the same key fails to insert, so a movement that is retried under
            // its old key cannot be booked twice. The column refuses null, so no row escapes this
            // rule.
            migrationBuilder.CreateIndex(
                name: "IX_Ledger_IdempotencyKey",
                table: "Ledger",
                column: "IdempotencyKey",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_Ledger_TournamentId",
                table: "Ledger",
                column: "TournamentId");

            // SQLite treats nulls in a unique index as different from each other. Orders without a
            // RequestKey can therefore be stored in any number, while a key that is given can be
            // used once.
            migrationBuilder.CreateIndex(
                name: "IX_RechargeOrders_RequestKey",
                table: "RechargeOrders",
                column: "RequestKey",
                unique: true);

            // Finds the entries of one account. The next index cannot do this well, since it is
            // sorted by TournamentId first.
            migrationBuilder.CreateIndex(
                name: "IX_TournamentEntries_AccountId",
                table: "TournamentEntries",
                column: "AccountId");

            // Keeps an account to one entry per tournament, even if two join requests run at the
            // same moment: the second insert fails. It also serves lookups by TournamentId alone.
            migrationBuilder.CreateIndex(
                name: "IX_TournamentEntries_TournamentId_AccountId",
                table: "TournamentEntries",
                columns: new[] { "TournamentId", "AccountId" },
                unique: true);

            // Lets the tournaments of one room be read in time order without a separate sort.
            migrationBuilder.CreateIndex(
                name: "IX_Tournaments_RoomId_CreatedAt",
                table: "Tournaments",
                columns: new[] { "RoomId", "CreatedAt" });

            migrationBuilder.CreateIndex(
                name: "IX_Withdrawals_AccountId_CreatedAt",
                table: "Withdrawals",
                columns: new[] { "AccountId", "CreatedAt" });

            // Works as for recharge orders: a repeated key is refused, and rows with a null key do
            // not clash with each other.
            migrationBuilder.CreateIndex(
                name: "IX_Withdrawals_RequestKey",
                table: "Withdrawals",
                column: "RequestKey",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Dropping a table takes its indexes and constraints along, so none are dropped by
            // name here. Without foreign keys the tables can go in any order.
            migrationBuilder.DropTable(
                name: "Announcements");

            migrationBuilder.DropTable(
                name: "Ledger");

            migrationBuilder.DropTable(
                name: "RechargeOrders");

            migrationBuilder.DropTable(
                name: "TournamentEntries");

            migrationBuilder.DropTable(
                name: "Tournaments");

            migrationBuilder.DropTable(
                name: "Withdrawals");

            // The ledger is gone by this point, so once this column is dropped the database holds
            // nothing from which balances could be rebuilt.
            migrationBuilder.DropColumn(
                name: "Balance",
                table: "Accounts");

            migrationBuilder.DropColumn(
                name: "DailyClaims",
                table: "Accounts");

            migrationBuilder.DropColumn(
                name: "LastDailyClaimDay",
                table: "Accounts");

            migrationBuilder.DropColumn(
                name: "WelcomeBonusPaid",
                table: "Accounts");
        }
    }
}

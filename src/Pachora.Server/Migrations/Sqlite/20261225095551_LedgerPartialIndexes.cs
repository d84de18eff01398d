/*
 * Rebuilds two Ledger indexes as partial ones that leave out rows whose AccountId or TournamentId
 * is null. Down restores the full indexes.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Pachora.Server.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class LedgerPartialIndexes : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The new indexes reuse the old names, so the old ones must be dropped before the
            // others can be created.
            migrationBuilder.DropIndex(
                name: "IX_Ledger_AccountId_CreatedAt",
                table: "Ledger");

            migrationBuilder.DropIndex(
                name: "IX_Ledger_TournamentId",
                table: "Ledger");

            // SQLite uses a partial index only when the query rules out the rows it lacks. A
            // search for one AccountId does so, since null equals nothing; a search for rows with
            // a null AccountId, such as the house's, cannot use it.
            migrationBuilder.CreateIndex(
                name: "IX_Ledger_AccountId_CreatedAt",
                table: "Ledger",
                columns: new[] { "AccountId", "CreatedAt" },
                filter: "\"AccountId\" IS NOT NULL");

            migrationBuilder.CreateIndex(
                name: "IX_Ledger_TournamentId",
                table: "Ledger",
                column: "TournamentId",
                filter: "\"TournamentId\" IS NOT NULL");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropIndex(
                name: "IX_Ledger_AccountId_CreatedAt",
                table: "Ledger");

            migrationBuilder.DropIndex(
                name: "IX_Ledger_TournamentId",
                table: "Ledger");

            migrationBuilder.CreateIndex(
                name: "IX_Ledger_AccountId_CreatedAt",
                table: "Ledger",
                columns: new[] { "AccountId", "CreatedAt" });

            migrationBuilder.CreateIndex(
                name: "IX_Ledger_TournamentId",
                table: "Ledger",
                column: "TournamentId");
        }
    }
}

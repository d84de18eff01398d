/*
 * Adds the entry fee, mode, prize and voided flag to GameRecords, and creates GameSeats with one
 * row per seat of a game. The seat rows make it possible to find an account's games through an
 * index. Down removes both, and the seat rows are lost.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Pachora.Server.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class GameSeats : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The four new columns refuse null, so each needs a default to fill the records that
            // exist already. Those records read as fee 0, prize 0 and not voided, whatever was
            // really played for.
            migrationBuilder.AddColumn<int>(
                name: "EntryFee",
                table: "GameRecords",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            migrationBuilder.AddColumn<string>(
                name: "Mode",
                table: "GameRecords",
                type: "TEXT",
                maxLength: 16,
                nullable: false,
                defaultValue: "");

            migrationBuilder.AddColumn<int>(
                name: "Prize",
                table: "GameRecords",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            migrationBuilder.AddColumn<bool>(
                name: "Voided",
                table: "GameRecords",
                type: "INTEGER",
                nullable: false,
                defaultValue: false);

            // AccountId accepts null, so a seat can be stored without an account; IsBot is a
            // column of its own and is always set.
            migrationBuilder.CreateTable(
                name: "GameSeats",
                columns: table => new
                {
                    TournamentId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Seat = table.Column<int>(type: "INTEGER", nullable: false),
                    SeatId = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    IsBot = table.Column<bool>(type: "INTEGER", nullable: false),
                    Place = table.Column<int>(type: "INTEGER", nullable: false),
                    Coins = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // A seat number is unique only within its tournament: seats 0 and 1 of one
                    // tournament and seat 0 of another can stand side by side, but a second seat 0
                    // in the same tournament is refused.
                    table.PrimaryKey("PK_GameSeats", x => new { x.TournamentId, x.Seat });
                });

            // One account's seats lie together in time order. TournamentId comes last, so it
            // settles the order of equal times and can be read from the index itself.
            migrationBuilder.CreateIndex(
                name: "IX_GameSeats_AccountId_CreatedAt_TournamentId",
                table: "GameSeats",
                columns: new[] { "AccountId", "CreatedAt", "TournamentId" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "GameSeats");

            migrationBuilder.DropColumn(
                name: "EntryFee",
                table: "GameRecords");

            migrationBuilder.DropColumn(
                name: "Mode",
                table: "GameRecords");

            migrationBuilder.DropColumn(
                name: "Prize",
                table: "GameRecords");

            migrationBuilder.DropColumn(
                name: "Voided",
                table: "GameRecords");
        }
    }
}

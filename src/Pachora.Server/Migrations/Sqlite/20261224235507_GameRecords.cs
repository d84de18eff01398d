/*
 * Creates the GameRecords table, which keeps for a tournament its seed, the seed's hash, the
 * seats, places, log and winner. Down drops the table with its records.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Pachora.Server.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class GameRecords : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Seats, Places and Log have no length limit, while SeedSha256 has room for 64
            // characters, the length of a SHA-256 hash written in hex. WinnerId accepts null, so a
            // record can be stored without a winner.
            migrationBuilder.CreateTable(
                name: "GameRecords",
                columns: table => new
                {
                    TournamentId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    RoomId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Seed = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    SeedSha256 = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Seats = table.Column<string>(type: "TEXT", nullable: false),
                    Places = table.Column<string>(type: "TEXT", nullable: false),
                    Log = table.Column<string>(type: "TEXT", nullable: false),
                    WinnerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The tournament's id is itself the key, so a tournament has at most one
                    // record and a second insert fails.
                    table.PrimaryKey("PK_GameRecords", x => x.TournamentId);
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "GameRecords");
        }
    }
}

/*
 * Creates the PostgreSQL tables for friendships, blocks and reports between players. The first two
 * are keyed by a pair of account ids, so a pair is stored at most once in each direction; reports
 * have their own number and may repeat. No foreign keys are declared, so the database does not
 * check that the accounts exist, and the tables can be created or dropped in any order.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Pachora.Server.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Social : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // A row has a direction: A with friend B and B with friend A are two different rows.
            migrationBuilder.CreateTable(
                name: "Friendships",
                columns: table => new
                {
                    AccountId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    FriendId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // The key's index starts with AccountId, so it serves a search for one
                    // account's friends but not one by FriendId alone.
                    table.PrimaryKey("PK_Friendships", x => new { x.AccountId, x.FriendId });
                });

            // Directed as well: A blocking B says nothing about B blocking A.
            migrationBuilder.CreateTable(
                name: "PlayerBlocks",
                columns: table => new
                {
                    AccountId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    BlockedId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // A second block of the same player by the same account violates the key
                    // instead of adding a row.
                    table.PrimaryKey("PK_PlayerBlocks", x => new { x.AccountId, x.BlockedId });
                });

            // The id is generated by PostgreSQL when the insert gives none. The reason is required
            // and holds at most 256 characters.
            migrationBuilder.CreateTable(
                name: "PlayerReports",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    ReporterId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    ReportedId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Reason = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // Keyed by number, not by the two players, so one player can report another
                    // more than once.
                    table.PrimaryKey("PK_PlayerReports", x => x.Id);
                });

            // Reads the reports against one player in time order.
            migrationBuilder.CreateIndex(
                name: "IX_PlayerReports_ReportedId_CreatedAt",
                table: "PlayerReports",
                columns: new[] { "ReportedId", "CreatedAt" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Down deletes the rows too, and indexes go with their tables.
            migrationBuilder.DropTable(
                name: "Friendships");

            migrationBuilder.DropTable(
                name: "PlayerBlocks");

            migrationBuilder.DropTable(
                name: "PlayerReports");
        }
    }
}

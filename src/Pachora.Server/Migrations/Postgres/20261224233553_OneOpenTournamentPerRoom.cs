/*
 * Lets the database enforce one open tournament per room. OpenRoomId repeats the room's id on the
 * tournament that holds the room and is null elsewhere, under a unique index. Up adds the column,
 * fills it, then builds the index.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Pachora.Server.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class OneOpenTournamentPerRoom : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Nullable because PostgreSQL lets a unique index hold many nulls, so closed
            // tournaments do not collide.
            migrationBuilder.AddColumn<string>(
                name: "OpenRoomId",
                table: "Tournaments",
                type: "character varying(64)",
                maxLength: 64,
                nullable: true);

            // Rooms of older builds may hold several open tournaments: the first one made is the room's.
            migrationBuilder.Sql("""
                UPDATE "Tournaments" SET "OpenRoomId" = "RoomId"
                WHERE "Status" = 'open' AND "Id" = (SELECT t."Id" FROM "Tournaments" t
                                                    WHERE t."RoomId" = "Tournaments"."RoomId" AND t."Status" = 'open'
                                                    ORDER BY t."CreatedAt", t."Id" LIMIT 1)
                """);

            // Must follow the update: of two open games made at 10:00 and 10:05 the first alone is
            // marked, so the index can be built.
            migrationBuilder.CreateIndex(
                name: "IX_Tournaments_OpenRoomId",
                table: "Tournaments",
                column: "OpenRoomId",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropIndex(
                name: "IX_Tournaments_OpenRoomId",
                table: "Tournaments");

            migrationBuilder.DropColumn(
                name: "OpenRoomId",
                table: "Tournaments");
        }
    }
}

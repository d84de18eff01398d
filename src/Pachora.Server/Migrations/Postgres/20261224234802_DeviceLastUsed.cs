/*
 * Adds a last-use time to the device keys on PostgreSQL, and drops it again on the way down.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Pachora.Server.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class DeviceLastUsed : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Nullable without a default, so keys already stored stay valid and read as having no
            // recorded use.
            migrationBuilder.AddColumn<DateTime>(
                name: "LastUsedAt",
                table: "DeviceKeys",
                type: "timestamp with time zone",
                nullable: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The recorded times are lost.
            migrationBuilder.DropColumn(
                name: "LastUsedAt",
                table: "DeviceKeys");
        }
    }
}

/*
 * Adds a nullable LastUsedAt time to DeviceKeys, and Down removes it. Keys stored before this
 * migration keep null, so readers must handle a key with no recorded use.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Pachora.Server.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class DeviceLastUsed : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.AddColumn<DateTime>(
                name: "LastUsedAt",
                table: "DeviceKeys",
                type: "TEXT",
                nullable: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "LastUsedAt",
                table: "DeviceKeys");
        }
    }
}

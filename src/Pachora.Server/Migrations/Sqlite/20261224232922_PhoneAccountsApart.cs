/*
 * Changes the uniqueness rule for accounts from Mobile alone to LoggedType and Mobile together, so
 * that the same Mobile can appear once under each LoggedType. It also adds the Upgrades table,
 * which stores a name and the time it was done.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Pachora.Server.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class PhoneAccountsApart : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropIndex(
                name: "IX_Accounts_Mobile",
                table: "Accounts");

            migrationBuilder.CreateTable(
                name: "Upgrades",
                columns: table => new
                {
                    Name = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    DoneAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // With the name as the key, an upgrade can be recorded only once; a second
                    // insert of the same name fails.
                    table.PrimaryKey("PK_Upgrades", x => x.Name);
                });

            migrationBuilder.CreateIndex(
                name: "IX_Accounts_LoggedType_Mobile",
                table: "Accounts",
                columns: new[] { "LoggedType", "Mobile" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "Upgrades");

            migrationBuilder.DropIndex(
                name: "IX_Accounts_LoggedType_Mobile",
                table: "Accounts");

            // This succeeds only while no two accounts share a Mobile, which the index just
            // dropped allowed under different LoggedType values.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_Mobile",
                table: "Accounts",
                column: "Mobile",
                unique: true);
        }
    }
}

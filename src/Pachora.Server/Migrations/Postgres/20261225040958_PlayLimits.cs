/*
 * Creates the PostgreSQL table of each account's play limits and, in the same step, an index on
 * recharge orders by account and time. The two are separate objects, so Down has to remove both.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Pachora.Server.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class PlayLimits : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The three current limits are required and have no database default, so an insert
            // must supply them. The Next columns, each with its own time, and the two Until
            // columns may be null, so a row can exist with no change or pause recorded.
            migrationBuilder.CreateTable(
                name: "PlayLimits",
                columns: table => new
                {
                    AccountId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    DayLimit = table.Column<int>(type: "integer", nullable: false),
                    WeekLimit = table.Column<int>(type: "integer", nullable: false),
                    MonthLimit = table.Column<int>(type: "integer", nullable: false),
                    NextDayLimit = table.Column<int>(type: "integer", nullable: true),
                    NextDayLimitAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    NextWeekLimit = table.Column<int>(type: "integer", nullable: true),
                    NextWeekLimitAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    NextMonthLimit = table.Column<int>(type: "integer", nullable: true),
                    NextMonthLimitAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    CoolOffUntil = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    ExcludedUntil = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    ExcludedForGood = table.Column<bool>(type: "boolean", nullable: false)
                },
                constraints: table =>
                {
                    // The account id is the key, so an account has at most one row. No foreign key
                    // ties it to an account.
                    table.PrimaryKey("PK_PlayLimits", x => x.AccountId);
                });

            // Account first, then time: one account's orders within a period are read as a single
            // range of the index.
            migrationBuilder.CreateIndex(
                name: "IX_RechargeOrders_AccountId_CreatedAt",
                table: "RechargeOrders",
                columns: new[] { "AccountId", "CreatedAt" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Deletes the stored limits and exclusions with the table.
            migrationBuilder.DropTable(
                name: "PlayLimits");

            // Sits on RechargeOrders, so dropping PlayLimits does not remove it.
            migrationBuilder.DropIndex(
                name: "IX_RechargeOrders_AccountId_CreatedAt",
                table: "RechargeOrders");
        }
    }
}

/*
 * Adds the news and service settings tables to the SQLite schema, as the PostgreSQL migration of
 * the same name does for that provider. It runs after Initial, by the order of the migration ids,
 * and touches none of its tables. A database that stopped at Initial gets just this step at the
 * next GameStore.MigrateAsync. Down drops both tables and their contents.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavrintol.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class WebServices : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The lengths are part of the model only; SQLite stores longer text without complaint,
            // so a three-letter Language passes here and fails on PostgreSQL.
            migrationBuilder.CreateTable(
                name: "News",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Language = table.Column<string>(type: "TEXT", maxLength: 2, nullable: false),
                    Country = table.Column<string>(type: "TEXT", maxLength: 8, nullable: false),
                    NewsId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    IntervalDays = table.Column<int>(type: "INTEGER", nullable: false),
                    Title = table.Column<string>(type: "TEXT", maxLength: 200, nullable: false),
                    Content = table.Column<string>(type: "TEXT", maxLength: 4000, nullable: false),
                    UpdatedUtc = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_News", x => x.Id);
                });

            // The text Key identifies the row and has no generated value, so inserting a key that
            // is already there fails instead of replacing its Value.
            migrationBuilder.CreateTable(
                name: "ServiceSettings",
                columns: table => new
                {
                    Key = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Value = table.Column<string>(type: "TEXT", maxLength: 512, nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ServiceSettings", x => x.Key);
                });

            // The pair must be unique, not each column: one language may appear with many
            // countries and one country with many languages. Code that saves news for an existing
            // pair has to update that row, since a second insert breaks the index.
            migrationBuilder.CreateIndex(
                name: "IX_News_Language_Country",
                table: "News",
                columns: new[] { "Language", "Country" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // No foreign key joins these two tables to each other or to the rest, so either can be
            // dropped first.
            migrationBuilder.DropTable(
                name: "News");

            migrationBuilder.DropTable(
                name: "ServiceSettings");
        }
    }
}

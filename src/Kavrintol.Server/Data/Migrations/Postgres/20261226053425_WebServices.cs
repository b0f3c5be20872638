/*
 * Adds the news and service settings tables to the PostgreSQL schema, on top of the Initial
 * migration, whose tables it leaves alone. The entities behind them are mapped by
 * Web.WebModel.Configure, which GameDbContext.OnModelCreating calls last. Neither table refers to
 * another, so the order of creating and dropping them is free. Down removes both with their rows
 * and returns the schema to the state after Initial.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Kavrintol.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class WebServices : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The lengths are enforced by PostgreSQL: a Language of three characters or a Title of
            // 201 makes the insert fail.
            migrationBuilder.CreateTable(
                name: "News",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Language = table.Column<string>(type: "character varying(2)", maxLength: 2, nullable: false),
                    Country = table.Column<string>(type: "character varying(8)", maxLength: 8, nullable: false),
                    NewsId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    IntervalDays = table.Column<int>(type: "integer", nullable: false),
                    Title = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: false),
                    Content = table.Column<string>(type: "character varying(4000)", maxLength: 4000, nullable: false),
                    UpdatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_News", x => x.Id);
                });

            // Key is the primary key and is not generated, so the writer supplies it. A second row
            // with the same key is rejected; changing a setting means updating its row.
            migrationBuilder.CreateTable(
                name: "ServiceSettings",
                columns: table => new
                {
                    Key = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Value = table.Column<string>(type: "character varying(512)", maxLength: 512, nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ServiceSettings", x => x.Key);
                });

            // Allows one news row for each language and country pair: "en" with "US" and "en" with
            // "GB" can both exist, but a second "en" with "US" fails. Both columns are non-null,
            // so no row escapes the rule. With Language first, the index also serves lookups by
            // language alone.
            migrationBuilder.CreateIndex(
                name: "IX_News_Language_Country",
                table: "News",
                columns: new[] { "Language", "Country" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "News");

            migrationBuilder.DropTable(
                name: "ServiceSettings");
        }
    }
}

/*
 * Creates the first PostgreSQL schema: finished matches, moderator messages, user accounts and
 * their records. GameStore.MigrateAsync reaches Up through EF Core, which runs pending migrations
 * in id order and notes each applied one in a history table, so Up runs once per database. An edit
 * here therefore never reaches a database that already has this migration; a schema change needs a
 * new one. Names, lengths and nullability mirror GameDbContext.OnModelCreating and must agree with
 * it. Down undoes Up and loses the stored rows.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Kavrintol.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Seats and ScoreChanges are joined strings, so their limits must hold a whole match.
            // Four generated ids of 16 characters and three commas take 67 of the 512; four int
            // changes of at most 11 characters with their commas take 47 of the 64. ActionLog
            // grows with the match, so it is text with no limit. PostgreSQL rejects a longer value
            // instead of cutting it, which would roll back the whole RecordFinishedMatchAsync
            // transaction.
            migrationBuilder.CreateTable(
                name: "Matches",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    RoomName = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    RoomId = table.Column<int>(type: "integer", nullable: false),
                    Seats = table.Column<string>(type: "character varying(512)", maxLength: 512, nullable: false),
                    WinnerTeam = table.Column<int>(type: "integer", nullable: true),
                    ScoreChanges = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    ActionLog = table.Column<string>(type: "text", nullable: false),
                    StartedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    FinishedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Matches", x => x.Id);
                });

            // ToUserId is nullable because null addresses everyone. It has no foreign key to
            // Users, so the database accepts a message for an id that has no account.
            migrationBuilder.CreateTable(
                name: "ModeratorMessages",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    ToUserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: true),
                    Sender = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Text = table.Column<string>(type: "character varying(2048)", maxLength: 2048, nullable: false),
                    SentUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ModeratorMessages", x => x.Id);
                });

            // Must come before Records, whose foreign key points at this table. The bigint Id is
            // the internal key that Records refers to, while UserId is the text id the game uses;
            // renaming a UserId would leave the record attached, but not the ids already joined
            // into Matches.Seats.
            migrationBuilder.CreateTable(
                name: "Users",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    NickName = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: true),
                    PhotoId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: true),
                    SecretHash = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: false),
                    DeviceId = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    CountryCode = table.Column<string>(type: "character varying(8)", maxLength: 8, nullable: true),
                    Banned = table.Column<bool>(type: "boolean", nullable: false),
                    AdsOff = table.Column<bool>(type: "boolean", nullable: false),
                    CreatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    LastLoginUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Users", x => x.Id);
                });

            // UserAccountId has no identity annotation: EF Core fills it with the owner's Users.Id
            // when GameStore saves an account together with its new record.
            migrationBuilder.CreateTable(
                name: "Records",
                columns: table => new
                {
                    UserAccountId = table.Column<long>(type: "bigint", nullable: false),
                    Wins = table.Column<int>(type: "integer", nullable: false),
                    Draws = table.Column<int>(type: "integer", nullable: false),
                    Losses = table.Column<int>(type: "integer", nullable: false),
                    Score = table.Column<int>(type: "integer", nullable: false),
                    Escapes = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    // The foreign key column is also the primary key, which is what limits a user
                    // to one record row.
                    table.PrimaryKey("PK_Records", x => x.UserAccountId);
                    // Deleting a user deletes the record in the database itself, even when the
                    // record was not loaded into the context.
                    table.ForeignKey(
                        name: "FK_Records_Users_UserAccountId",
                        column: x => x.UserAccountId,
                        principalTable: "Users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Not unique, since two matches may end at the same instant; it spares queries by end
            // time a scan of the whole table.
            migrationBuilder.CreateIndex(
                name: "IX_Matches_FinishedUtc",
                table: "Matches",
                column: "FinishedUtc");

            // PostgreSQL treats nulls as distinct here, so any number of accounts can have no name
            // yet, while a second account with a name already set fails to save.
            migrationBuilder.CreateIndex(
                name: "IX_Users_NickName",
                table: "Users",
                column: "NickName",
                unique: true);

            // CreateGuestAsync relies on this index: a repeated id makes SaveChangesAsync throw
            // DbUpdateException, and the method draws another id, up to four tries in all.
            // FindUserAsync and the other lookups by UserId use it as well.
            migrationBuilder.CreateIndex(
                name: "IX_Users_UserId",
                table: "Users",
                column: "UserId",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "Matches");

            migrationBuilder.DropTable(
                name: "ModeratorMessages");

            // Records goes before Users because PostgreSQL refuses to drop a table that another
            // table's foreign key still references.
            migrationBuilder.DropTable(
                name: "Records");

            migrationBuilder.DropTable(
                name: "Users");
        }
    }
}

/*
 * Creates the first SQLite schema, with the same tables, keys and indexes as the PostgreSQL
 * migration of the same name but SQLite's column types. GameStore.MigrateAsync applies it when the
 * configured provider is SQLite, and only afterwards switches the file to WAL. The two providers
 * keep separate migrations, so a model change needs a new migration in each folder. Up creates
 * Users before Records, which refers to it, and Down drops them in the opposite order.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavrintol.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite does not enforce maxLength: the column is plain TEXT, so a RoomName of 200
            // characters is stored here but refused by PostgreSQL. Code that writes these columns
            // can't count on SQLite to reveal a value that is too long.
            migrationBuilder.CreateTable(
                name: "Matches",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    RoomName = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    RoomId = table.Column<int>(type: "INTEGER", nullable: false),
                    Seats = table.Column<string>(type: "TEXT", maxLength: 512, nullable: false),
                    WinnerTeam = table.Column<int>(type: "INTEGER", nullable: true),
                    ScoreChanges = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    ActionLog = table.Column<string>(type: "TEXT", nullable: false),
                    StartedUtc = table.Column<DateTime>(type: "TEXT", nullable: false),
                    FinishedUtc = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Matches", x => x.Id);
                });

            // Autoincrement keeps SQLite from giving the id of a deleted row to a later one, so a
            // message id stays unique for the life of the table.
            migrationBuilder.CreateTable(
                name: "ModeratorMessages",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    ToUserId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    Sender = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Text = table.Column<string>(type: "TEXT", maxLength: 2048, nullable: false),
                    SentUtc = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ModeratorMessages", x => x.Id);
                });

            // SQLite has no boolean or date type: Banned and AdsOff are stored as 0 or 1, and the
            // times as text with the year first, so that comparing the text also orders the times.
            migrationBuilder.CreateTable(
                name: "Users",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    NickName = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    PhotoId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    SecretHash = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    DeviceId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    CountryCode = table.Column<string>(type: "TEXT", maxLength: 8, nullable: true),
                    Banned = table.Column<bool>(type: "INTEGER", nullable: false),
                    AdsOff = table.Column<bool>(type: "INTEGER", nullable: false),
                    CreatedUtc = table.Column<DateTime>(type: "TEXT", nullable: false),
                    LastLoginUtc = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Users", x => x.Id);
                });

            // UserAccountId lacks the Autoincrement annotation that the other integer keys have,
            // because its value must be the owner's Users.Id. The model marks it
            // ValueGeneratedNever for the same reason.
            migrationBuilder.CreateTable(
                name: "Records",
                columns: table => new
                {
                    UserAccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    Wins = table.Column<int>(type: "INTEGER", nullable: false),
                    Draws = table.Column<int>(type: "INTEGER", nullable: false),
                    Losses = table.Column<int>(type: "INTEGER", nullable: false),
                    Score = table.Column<int>(type: "INTEGER", nullable: false),
                    Escapes = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // One column serves as both primary and foreign key, so a second record for
                    // the same user breaks the key.
                    table.PrimaryKey("PK_Records", x => x.UserAccountId);
                    // SQLite checks this key and carries out the cascade only on connections where
                    // foreign key enforcement is on; a tool that opens the file with it off can
                    // leave records without a user.
                    table.ForeignKey(
                        name: "FK_Records_Users_UserAccountId",
                        column: x => x.UserAccountId,
                        principalTable: "Users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Works on the text form of the time, whose order matches the order in time.
            migrationBuilder.CreateIndex(
                name: "IX_Matches_FinishedUtc",
                table: "Matches",
                column: "FinishedUtc");

            // SQLite counts each null as different, so unnamed accounts don't collide. Its default
            // text comparison is exact, so "Ana" and "ana" are two different names.
            migrationBuilder.CreateIndex(
                name: "IX_Users_NickName",
                table: "Users",
                column: "NickName",
                unique: true);

            // Turns a repeated generated id into a failed save, which CreateGuestAsync catches to
            // try again with a new one.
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

            // The child table goes first: with foreign keys enforced, SQLite deletes a table's
            // rows before dropping it, and dropping Users first would cascade into Records.
            migrationBuilder.DropTable(
                name: "Records");

            migrationBuilder.DropTable(
                name: "Users");
        }
    }
}

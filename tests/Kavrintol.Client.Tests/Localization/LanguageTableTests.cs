/*
 * Checks the language tables against each other and against the keys found in the client's source
 * code. Most tests read one static set of parsed tables, while the shipped-table test reads and
 * parses each table again to see the log. The keys in use are gathered from a hand-kept list,
 * numbered families and a regex scan of the .cs files under src, which is found by walking up from
 * the test output folder to the solution file. The tests therefore need the source tree around the
 * binaries. One further test checks the scan itself.
 */
using System.Text.RegularExpressions;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.LanguageTables;

/// <summary>The three shipped language tables: complete, consistent and covering every key the client asks for.</summary>
public sealed partial class LanguageTableTests
{
    /// <summary>Keys the game shows whether or not a screen using them exists yet.</summary>
    private static readonly string[] RequiredKeys =
    [
        "error", "attention", "game_dialog_common_title", "ok", "yes", "no", "back", "cancel", "start", "exit", "retry",
        "loading_nd", "no_connection", "fail_to_connect", "conn_lost", "account_wrong", "user_banned",
        "already_logged_in", "max_conn", "server_mainten", "login_fail", "wrong_message", "room_ended",
        "game_ended_probably", "force_escaped", "left_table_in_game", "force_escape", "timeout",
        "player_xx", "player_2", "player_3", "player_4", "player_dead", "player_left", "escape", "resign",
        "draw_request", "draw_rejected", "game_dialog_message_lblPlayerSkip", "game_dialog_message_lblPlayerSkipChance",
        "resign_confirm", "game_btn_lblResign", "game_btn_lblDraw", "game_btn_lblLeave", "game_draw", "game_win",
        "game_lose", "confirm_exit", "confirm_exit_playing", "confirm_exit_died", "confirm_exit_replay",
        "Chess_Flag", "Chess_Squad", "Chess_Platoon", "Chess_Company", "Chess_Battalion", "Chess_Regiment",
        "Chess_Brigadier", "Chess_Division", "Chess_Corps", "Chess_Supreme", "Chess_Bomb", "Chess_Landmine",
        "Chess_Big", "Chess_Small", "Chess_Q", "marker_clear", "win", "lose", "draw",
        "game_btn_lblSaveFormation", "game_lblLoadDone", "game_lblSaveDone", "game_dialog_notSave",
        "game_dialog_notSave_change", "game_dialog_notSaveToStart", "gameEnd_win", "gameEnd_lose", "gameEnd_draw",
        "dialogResult_win", "dialogResult_lose", "dialogResult_draw", "rateNow_Title", "rateNow_btn",
        "game_dialog_message_lblSeeReplay", "game_dialog_message_lblNoReplay", "chat_me", "chat_all_channel",
        "chat_party_channel", "chat_input", "chat_input_wait", "marquee_system", "dialogChat_txt_channel_all",
        "dialogChat_txt_channel_team", "my_rank", "not_ranked", "game_dialog_profile_lblScoreTitle", "minute_once",
        "nickname_invaid_char", "nickname_too_long", "nickname_used", "update_failed", "comming_soon",
        "email_subject", "no_news", "new_version_title", "new_version", "new_version_f", "company", "web", "email",
        "help_rules", "help_about",
    ];

    /// <summary>
    /// A missing table is parsed as empty text and parse complaints go to a throwaway log, so
    /// neither is noticed here; the shipped-table test checks both.
    /// </summary>
    private static readonly Dictionary<string, IReadOnlyList<(string Key, string Value)>> Tables =
        Languages.All.ToDictionary(l => l, l => Localization.Parse(LocalizationSetup.ReadTable(l) ?? "", new MemoryLog()));

    public static TheoryData<string> AllLanguages => new(Languages.All);

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Table_is_shipped_and_parses_without_a_bad_or_repeated_line(string language)
    {
        // Read afresh instead of taken from Tables, because Tables turns a missing table into
        // empty text and drops its log.
        string? text = LocalizationSetup.ReadTable(language);
        Assert.NotNull(text);
        var log = new MemoryLog();
        var entries = Localization.Parse(text, log);
        Assert.Empty(log.Entries);
        Assert.All(entries, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"{language}: \"{e.Key}\" is empty"));
    }

    [Fact]
    public void Every_language_has_the_same_keys_and_the_same_placeholders()
    {
        var reference = Tables[Languages.EnUs].ToDictionary(e => e.Key, e => Placeholders(e.Value));
        foreach (string language in Languages.All)
        {
            var table = Tables[language].ToDictionary(e => e.Key, e => Placeholders(e.Value));
            // Both key lists are sorted, so the order of lines in a table doesn't matter. This
            // check has to precede the loop, where a key unknown to English would make
            // reference[key] throw instead of giving a readable failure.
            Assert.Equal(reference.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
            foreach (var (key, marks) in table)
                Assert.True(marks == reference[key], $"{language}: \"{key}\" has placeholders \"{marks}\", English has \"{reference[key]}\"");
        }
    }

    [Fact]
    public void Every_key_the_client_uses_has_a_text_in_every_language()
    {
        // The set merges keys named by several sources, and ordinal sorting lists missing keys in
        // a stable order.
        var used = new SortedSet<string>(RequiredKeys, StringComparer.Ordinal);
        // The scan takes literals as written and can't work out a name joined from a prefix and a
        // number, so numbered families are added by hand. Range takes a start and a count: this
        // gives grade_0 to grade_9.
        used.UnionWith(Enumerable.Range(0, 10).Select(n => "grade_" + n));
        used.UnionWith(Enumerable.Range(1, 8).Select(n => "game_btn_lblSavedFormation" + n));
        used.UnionWith(Enumerable.Range(1, 5).Select(n => "default_formaion_title_" + n));
        used.UnionWith(KeysInSource());
        // ToList takes a copy first, since the body adds to the same set and changing it during
        // enumeration would throw.
        foreach (string piece in used.Where(k => k.StartsWith("Chess_", StringComparison.Ordinal) && !k.EndsWith("_4Player", StringComparison.Ordinal)).ToList())
        {
            // Chess_Flag also demands Chess_Flag_4Player, but these three keys need no short form.
            if (piece is not ("Chess_Big" or "Chess_Small" or "Chess_Q"))
                used.Add(piece + "_4Player");
        }

        foreach (string language in Languages.All)
        {
            var keys = Tables[language].Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
            // Comparing a list of missing keys with empty makes the failure message name them.
            Assert.Empty(used.Where(k => !keys.Contains(k)).Select(k => $"{language}: {k}"));
        }
    }

    [Fact]
    public void The_source_scan_finds_the_keys_of_the_match_and_the_menu()
    {
        // Guards the scan: a pattern or path that stopped matching would only shrink the set of
        // used keys, and the coverage test would still pass. These five keys are in RequiredKeys
        // too, so that test couldn't reveal the loss.
        var found = KeysInSource();
        Assert.Contains("player_xx", found);
        Assert.Contains("draw_request", found);
        Assert.Contains("game_btn_lblResign", found);
        Assert.Contains("Chess_Landmine", found);
        Assert.Contains("marker_clear", found);
    }

    [Fact]
    public void Piece_names_are_short_enough_for_a_piece()
    {
        // English allows 10 characters for a full name and 4 for a "_4Player" one.
        foreach (var (key, value) in Tables[Languages.EnUs].Where(e => e.Key.StartsWith("Chess_", StringComparison.Ordinal)))
            Assert.True(value.Length <= (key.EndsWith("_4Player", StringComparison.Ordinal) ? 4 : 10), $"\"{key}\" = \"{value}\" is too long");
        // The length condition keeps keys longer than 7 characters, which already drops Chess_Q;
        // Chess_Big and Chess_Small are dropped by their endings.
        foreach (string language in new[] { Languages.ZhHk, Languages.ZhCn })
        {
            // Chinese pieces always show the usual two-character names, the short ("_4Player") texts included.
            foreach (var (key, value) in Tables[language].Where(e => e.Key.StartsWith("Chess_", StringComparison.Ordinal) && e.Key.Length > "Chess_".Length + 1
                && !e.Key.EndsWith("_Big", StringComparison.Ordinal) && !e.Key.EndsWith("_Small", StringComparison.Ordinal) && !e.Key.EndsWith("_Q", StringComparison.Ordinal)))
                Assert.True(value.Length == 2, $"{language}: \"{key}\" = \"{value}\" should be two characters");
        }
    }

    /// <summary>
    /// Records only which marks occur, not how often or in what order: "# of #" gives "#", and "%
    /// then #" gives "#%".
    /// </summary>
    private static string Placeholders(string value) =>
        (value.Contains('#', StringComparison.Ordinal) ? "#" : "") + (value.Contains('%', StringComparison.Ordinal) ? "%" : "");

    /// <summary>
    /// Key literals in the client's source: the string literals inside calls of Localize/L and inside message
    /// dialogs (title, message and button keys), constants named "...Key...", and piece name keys.
    /// </summary>
    private static HashSet<string> KeysInSource()
    {
        string src = Path.Combine(RepoRoot(), "src", "Kavrintol.Client");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes make the prefix tests work on Windows as well. Only obj and bin
            // directly under the client folder are skipped.
            string rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal))
                continue;
            foreach (string line in File.ReadLines(file))
            {
                // Matching goes line by line, so a key written on the line after the opening
                // parenthesis isn't found by this pattern.
                foreach (System.Text.RegularExpressions.Match call in KeyCall().Matches(line))
                {
                    // Each key-like literal in the arguments counts, not just the first: L(won ?
                    // "win" : "lose") adds both win and lose.
                    foreach (System.Text.RegularExpressions.Match literal in KeyLiteral().Matches(ArgumentSpan(line, call.Index + call.Length)))
                        keys.Add(literal.Groups[1].Value);
                }
                // A call that passes a constant has no literal in its arguments, so the key is
                // picked up where the constant is declared.
                foreach (System.Text.RegularExpressions.Match constant in KeyConstant().Matches(line))
                    keys.Add(constant.Groups[1].Value);
                foreach (System.Text.RegularExpressions.Match piece in PieceKey().Matches(line))
                    keys.Add(piece.Groups[1].Value);
            }
        }
        return keys;
    }

    /// <summary>The text from <paramref name="start"/> (just after an opening parenthesis) to its closing one, or to the line's end.</summary>
    private static string ArgumentSpan(string line, int start)
    {
        // Starts at 1 because the opening parenthesis lies before start. For the text "a)", F(x)),
        // y the parenthesis inside the quotes is ignored, F( raises the depth to 2, and the next
        // two closing ones bring it to 0, giving "a)", F(x).
        int depth = 1;
        bool inString = false;
        for (int i = start; i < line.Length; i++)
        {
            char c = line[i];
            if (inString)
            {
                // Skips the escaped character, so \" doesn't end the string.
                if (c == '\\')
                    i++;
                else if (c == '"')
                    inString = false;
            }
            else if (c == '"')
            {
                inString = true;
            }
            else if (c == '(')
            {
                depth++;
            }
            else if (c == ')' && --depth == 0)
            {
                return line[start..i];
            }
        }
        return line[start..];
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kavrintol.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (Kavrintol.sln) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The lookbehind accepts a bare L( but not the end of a longer name or a member call such as
    /// x.L(. The match ends with the parenthesis, which is where ArgumentSpan takes over.
    /// </summary>
    [GeneratedRegex(@"(?:\b[Ll]ocalize|(?<![\w.])L|\bShowMessage|\bnew MatchDialog)\(")]
    private static partial Regex KeyCall();

    /// <summary>A literal that looks like a key; a trailing ":" (a key followed by an argument) is left out.</summary>
    [GeneratedRegex(@"""([A-Za-z][A-Za-z0-9_]*):?""")]
    private static partial Regex KeyLiteral();

    /// <summary>
    /// "Key" is case-sensitive and may stand anywhere in the constant's name; the whole literal
    /// must look like a key.
    /// </summary>
    [GeneratedRegex(@"const string \w*Key\w* = ""([A-Za-z][A-Za-z0-9_]*)""")]
    private static partial Regex KeyConstant();

    /// <summary>
    /// Only letters may follow the prefix, so "Chess_Flag_4Player" isn't matched; the coverage test
    /// derives those names itself.
    /// </summary>
    [GeneratedRegex(@"""(Chess_[A-Za-z]+)""")]
    private static partial Regex PieceKey();
}

/*
 * Checks that a default seat name is recognised in several languages, kept as a language-neutral
 * key and turned back into words when it is shown. The first test calls SeatNames directly with
 * names and keys. The others work through the running app: they set CurrentLanguage, start a local
 * match or refresh the menu, and read the labels that result. Board labels are read only after a
 * further Step, so a language switch has had a frame to reach them.
 */
using Kavrintol.Client.Lib;
using Kavrintol.Client.Tests.App;

namespace Kavrintol.Client.Tests.LanguageTables;

/// <summary>Default seat names are kept as keys and shown in the language of the moment.</summary>
public sealed class SeatNameTests : AppFlowFixture
{
    [Theory]
    [InlineData("Guest", "menu_guest")]
    [InlineData("游客", "menu_guest")]
    [InlineData("訪客", "menu_guest")]
    [InlineData("menu_guest", "menu_guest")]
    [InlineData(" Player 2 ", "player_2")]
    [InlineData("玩家三", "player_3")]
    [InlineData("電腦（困難）", "seat_computer_hard")]
    [InlineData("Computer (easy)", "seat_computer_easy")]
    [InlineData("Alice", null)]
    [InlineData("Player 22", null)]
    [InlineData("", null)]
    public void A_default_name_in_any_language_is_read_as_its_key(string name, string? key)
    {
        // For " Player 2 " the key is player_2 despite the spaces around it. "Player 22" gives
        // null, so a name must match as a whole and not by its beginning.
        Assert.Equal(key, SeatNames.KeyOf(name));
        Assert.Equal(key ?? name, SeatNames.ForRecord(name));
        // ForSettings goes the other way from ForRecord: a default name becomes empty and only an
        // own name such as "Alice" is passed through.
        Assert.Equal(key is null ? name : "", SeatNames.ForSettings(name));
    }

    [Theory]
    [InlineData("ZH-CN", "游客", "玩家二")]
    [InlineData("ZH-HK", "訪客", "玩家二")]
    [InlineData("EN-US", "Guest", "Player 2")]
    public void Seat_names_follow_a_language_switch_on_the_board(string language, string guest, string player2)
    {
        app.Localization.CurrentLanguage = "EN-US";
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        var ui = app.Screens.Current!.Root;
        Assert.Equal("Guest", FindLabel(ui, "ipad_playerInfo1"));
        app.Localization.CurrentLanguage = language;
        Step(0.1f);
        Assert.Equal(guest, FindLabel(ui, "ipad_playerInfo1"));
        Assert.Equal(player2, FindLabel(ui, "ipad_playerInfo2"));
        // The player object itself must carry the new word, not just its label. The EN-US row
        // switches to the language already set, so there the names must stay as they were.
        Assert.Equal(guest, game.players[1]!.NickName);
    }

    [Fact]
    public void A_replay_keeps_default_names_as_keys_and_shows_them_in_the_language_of_the_moment()
    {
        app.Localization.CurrentLanguage = "EN-US";
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        var moves = new Kavrintol.Rules.Move[256];
        // Two turns give each of the two seats a line in turnList. A move takes two clicks, first
        // on the piece's point and then on its target, and currentPlayer is read afresh because it
        // changes between passes.
        for (int turn = 0; turn < 2; turn++)
        {
            int n = game.rules.ListMoves(game.currentPlayer!, moves);
            ClickBoard(game, game.rules.PieceOf(moves[0]).grid!);
            ClickBoard(game, game.rules.TargetOf(moves[0]));
            Step(0.6f);
        }
        // The record names the seats by their keys, not by this language's words.
        Assert.Contains(game.replayController.turnList!, line => line.StartsWith("player_2|", StringComparison.Ordinal));
        Assert.Contains(game.replayController.turnList!, line => line.StartsWith("menu_guest|", StringComparison.Ordinal));
        game.GameEnded(game.players[2]!.group, false);
        Step(6f);
        FindResult().OnCloseClicked(null);
        Step(0.5f);
        ((Kavrintol.Client.Dialogs.DialogMessage)Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetTopDialog()!).Btn1Clicked();
        Step(0.5f);
        // The root is fetched only now, after the result and the dialog have been dismissed, so
        // the labels belong to the screen then current.
        var ui = app.Screens.Current!.Root;
        Assert.Equal("Player 2", FindLabel(ui, "ipad_playerInfo2"));
        app.Localization.CurrentLanguage = "ZH-HK";
        Step(0.1f);
        Assert.Equal("玩家二", FindLabel(ui, "ipad_playerInfo2"));
        Assert.Equal("訪客", FindLabel(ui, "ipad_playerInfo1"));
    }

    [Fact]
    public void A_nickname_stored_in_one_language_is_shown_in_another_and_an_own_name_stays()
    {
        PrefsUtil.SaveValue(PrefsUtil.Nickname, "Guest", false);
        app.Localization.CurrentLanguage = "ZH-CN";
        Menu.UpdatePlayerInfo();
        // The stored text is the English word while the language is Chinese, so the label is right
        // only if the name is first read as its key.
        Assert.Equal("游客", Menu.lblName.Text);
        PrefsUtil.SaveValue(PrefsUtil.Nickname, "Alice", false);
        Menu.UpdatePlayerInfo();
        Assert.Equal("Alice", Menu.lblName.Text);
    }
}

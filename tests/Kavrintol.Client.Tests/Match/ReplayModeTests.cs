using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Replay;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>The replay of a finished local match on the board screen.</summary>
public class ReplayModeTests
{
    [Fact]
    public void Next_animates_each_recorded_turn_and_the_board_follows_the_record()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        var rng = new Random(31);
        for (int t = 0; t < 24; t++)
        {
            if (!MatchDriver.TapRandomMove(h, rng))
                MatchDriver.TimeOut(h);
        }
        var record = h.ReplayRecord();
        Assert.True(h.Game.replayController.HasReplay());

        GameUtil.GetInstance().replayList = record;
        h.Start(MatchMode.Replay);
        var game = h.Game;
        var bar = game.replayController.ReplayUIController;
        Assert.Equal(Phase.End, game.phase);
        Assert.Equal(record.Count - 5, bar.totalStep);
        Assert.All(game.board.chess.Where(c => c.active), c => Assert.True(c.isFlipped));

        for (int step = 1; step <= 6; step++)
        {
            bar.OnNextClicked();
            if (game.presentation.Top is not null)
                game.presentation.CloseTop();
            Assert.True(game.replayController.IsPlaying || ReplayRecord.ActionOf(record[4 + step]).StartsWith('-'));
            h.Advance(3f);
            Assert.False(game.replayController.IsPlaying);
            Assert.True(ReplayRecord.TryParseTurn(record[4 + step], out _, out var pieces, out _));
            for (int i = 0; i < pieces.Length; i++)
            {
                var c = game.board.chess[i];
                Assert.Equal(pieces[i].onBoard, c.active);
                if (pieces[i].onBoard)
                    Assert.Equal((pieces[i].area, pieces[i].x, pieces[i].y), (c.grid!.playerID, c.grid.x, c.grid.y));
            }
        }
        bar.OnBackClicked();
        Assert.Equal(5, bar.curStep);
    }

    [Fact]
    public void A_replayed_pass_names_the_seat_that_passed()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        h.Game.OnPassClicked();
        h.WaitIdle();
        var record = h.ReplayRecord();
        string name = h.Game.players[1]!.NickName;
        Assert.False(string.IsNullOrEmpty(name));

        GameUtil.GetInstance().replayList = record;
        h.Texts = key => key == "game_dialog_message_lblPlayerSkip" ? "# passes" : key;
        h.Start(MatchMode.Replay);
        h.Game.replayController.ReplayUIController.OnNextClicked();
        h.Advance(0.5f);
        // The notice asks for nothing: no dialog stands over the replay.
        Assert.Empty(h.Game.presentation.OpenDialogs);
        Assert.Equal(name + " passes", Assert.Single(h.Game.presentation.Notices));
    }

    [Fact]
    public void A_replayed_battle_that_kills_a_marshal_shows_that_seat_s_flag()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        var rng = new Random(7);
        int turnOfDeath = -1;
        for (int t = 0; t < 600 && turnOfDeath < 0 && h.Game.phase != Phase.End; t++)
        {
            if (!MatchDriver.TapRandomMove(h, rng))
                MatchDriver.TimeOut(h);
            if (h.Game.board.chess.Any(c => c.Type == ChessType.Supreme && !c.active))
                turnOfDeath = h.ReplayRecord().Count - 5;
        }
        Assert.True(turnOfDeath > 0, "no marshal died in the scripted match");
        var record = h.ReplayRecord();

        GameUtil.GetInstance().replayList = record;
        h.Start(MatchMode.Replay);
        var bar = h.Game.replayController.ReplayUIController;
        for (int step = 1; step <= turnOfDeath; step++)
        {
            bar.OnNextClicked();
            h.Advance(2.5f);
            h.Game.presentation.OpenDialogs.Clear();
        }
        Assert.Contains(h.Game.presentation.Effects, e => e.StartsWith("flag ", StringComparison.Ordinal));
    }
}

using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

/// <summary>A whole match and its replay in each language: every text shown is found in that language's table
/// (a composed sentence is filled from its translated template, never looked up as a key itself).</summary>
public sealed class MissingTextTests : AppFlowFixture
{
    [Theory]
    [InlineData("EN-US")]
    [InlineData("ZH-CN")]
    [InlineData("ZH-HK")]
    public void A_scripted_match_and_its_replay_log_no_missing_text(string language)
    {
        app.Localization.CurrentLanguage = language;
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        var moves = new Move[256];
        for (int turn = 0; turn < 5; turn++)
        {
            int n = game.rules.ListMoves(game.currentPlayer!, moves);
            var move = moves[turn * 5 % n];
            ClickBoard(game, game.rules.PieceOf(move).grid!);
            ClickBoard(game, game.rules.TargetOf(move));
            Step(0.6f);
        }
        // A draw offer asks the other people at this device; each says no, and the refusal is told.
        game.OnDrawClicked();
        Step(0.3f);
        for (int asked = 0; asked < 8 && DialogUtil.GetInstance().GetTopDialog() is DialogMessage question; asked++)
        {
            question.PressButton(question.button2.ActiveInHierarchy ? 1 : 0);
            Step(0.5f);
        }
        Step(game.roundTime - game.curTime - 1f > 0 ? 0.1f : 0f);
        // A pass by the clock, then a seat resigns through its dialog.
        Step(game.roundTime + 1f);
        game.OnResignClicked();
        Step(0.3f);
        Answer("game_btn_lblResign");
        Step(2f);
        if (game.phase != Phase.End)
            game.GameEnded(game.players[2]!.group, false);
        Step(6f);
        FindResult().OnCloseClicked(null);
        Step(0.5f);
        ((DialogMessage)DialogUtil.GetInstance().GetTopDialog()!).Btn1Clicked();
        Step(0.5f);
        var replay = FindGame()!;
        Assert.Equal(MatchMode.Replay, replay.mode);
        var bar = replay.replayController.ReplayUIController;
        for (int step = 0; step < bar.totalStep + 2 && bar.curStep < bar.totalStep; step++)
        {
            DialogUtil.GetInstance().ClearStack();
            replay.presentation.OpenDialogs.Clear();
            bar.OnNextClicked();
            Step(1.5f);
        }
        Assert.Equal(bar.totalStep, bar.curStep);
        var missing = ((MemoryLog)app.Log).Entries.Where(e => e.Message.Contains("Missing text", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    private void Answer(string button)
    {
        var top = Assert.IsType<DialogMessage>(DialogUtil.GetInstance().GetTopDialog());
        Assert.Equal("game_btn_lblResign", button);
        top.PressButton(0);
    }
}

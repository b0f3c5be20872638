using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Tests.Match;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.BoardScreen;

/// <summary>A message dialog that keeps what was asked; a test answers by pressing a button.</summary>
internal sealed class FakeDialogs : IDialogService
{
    public sealed record Shown(string Title, string Message, string[] Buttons, Action<string>? OnClick, bool Cancellable);

    public List<Shown> Open { get; } = [];
    public List<Shown> History { get; } = [];

    public Shown? Top => Open.Count > 0 ? Open[^1] : null;

    public bool IsAnyOpen => Open.Count > 0;

    public void ShowMessage(string titleKey, string messageKey, string[] buttonKeys, Action<string>? onClick, bool cancellable) =>
        Add(new Shown(titleKey, messageKey, buttonKeys, onClick, cancellable));

    public void ShowMessageText(string titleKey, string messageText, string[] buttonKeys, Action<string>? onClick, bool cancellable) =>
        Add(new Shown(titleKey, messageText, buttonKeys, onClick, cancellable));

    private void Add(Shown s)
    {
        Open.Add(s);
        History.Add(s);
    }

    public bool CloseTopIfCancellable()
    {
        if (Top is not { Cancellable: true })
            return false;
        Open.RemoveAt(Open.Count - 1);
        return true;
    }

    public void PressButton(int index) => Press(Top!.Buttons[index]);

    /// <summary>Presses a button of the top dialog: it closes and its callback gets the button's key.</summary>
    public void Press(string button)
    {
        var top = Top ?? throw new InvalidOperationException("no dialog is open");
        Assert.Contains(button, top.Buttons);
        Open.RemoveAt(Open.Count - 1);
        top.OnClick?.Invoke(button);
    }
}

/// <summary>A board screen on a manual clock with its panels: the match harness plus the setting panel, seat
/// panels, playing widgets, effects and result dialog, each updated every frame.</summary>
internal sealed class BoardHarness : IDisposable
{
    public readonly MatchHarness Match;
    public readonly FakeDialogs Dialogs = new();
    public readonly Node Ui = new("Ui");
    public readonly GameBoardBtnController Panel;
    public readonly PlayerInfoController Info;
    public readonly PlayingUIController Playing;
    public readonly BoardEffects Effects;
    public readonly DialogResult Result;
    public List<string> Scenes => Match.Scenes;
    public readonly List<string> Urls = [];
    public int Interstitials;
    public int Covers;

    public static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["game_dialog_notSave_change"] = "Formation # has unsaved changes",
    };

    public BoardHarness(int playerCount = 4, MatchMode mode = MatchMode.Local, bool tablet = true)
    {
        Match = new MatchHarness(playerCount, mode, setup: hub => hub.isTablet = tablet);
        var hub = GameUtil.GetInstance();
        hub.isTablet = tablet;
        Panel = new GameBoardBtnController(Game, Ui, Dialogs, Match.Services, k => Texts.GetValueOrDefault(k, k)) { showRejoinCover = _ => Covers++ };
        Info = new PlayerInfoController(Game, Ui) { buttonGrp = Panel };
        Panel.playerInfoController = Info;
        Playing = new PlayingUIController(Game, Info, Ui);
        Effects = new BoardEffects(Game, Ui) { playingUI = Playing };
        Result = new DialogResult(Game, Ui, Dialogs, Match.Services)
        {
            requestInterstitial = () => Interstitials++,
            openUrl = url =>
            {
                Urls.Add(url);
                return true;
            },
        };
        Effects.gameEndEffect.dialogResult = Result;
        Effects.gameEndEffect.playingUI = Playing;
        Effects.gameEndEffect.showRejoinCover = () => Covers++;
        Match.Loop.AddFrameCallback(_ =>
        {
            Panel.Update();
            Info.Update();
            Playing.Update();
            Effects.Update();
        });
    }

    public GameController Game => Match.Game;

    /// <summary>What the end banner does when the result is due: the result is kept in the records and shown.</summary>
    public void ShowResult(Kavrintol.Rules.MatchOutcome outcome) => Effects.gameEndEffect.ShowResult(outcome);

    public void Advance(float seconds) => Match.Advance(seconds);

    /// <summary>Advances in 1 ms frames, for timings finer than a frame.</summary>
    public void AdvanceFine(float seconds) => Match.Clock.Advance(seconds, 0.001f);

    public int[] BoardFormation => Game.board.GetFormation(1);

    public static int[]? Slot(int n) => PrefsUtil.GetIntArray(PrefsUtil.GridSaveKey(n), true);

    public void Dispose()
    {
        Ui.Destroy();
        Match.Dispose();
    }
}

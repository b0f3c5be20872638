using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Match;
using Kavrintol.Client.Replay;
using Kavrintol.Engine;

namespace Kavrintol.Client.App;

/// <summary>The board screen's top bar (leave, settings, help) and, in a replay, the replay control bar.</summary>
public sealed class BoardScreenBar
{
    public readonly Node Root = new("TopBar");

    /// <summary>The replay bar stays over the dialogs (and their dimmer): a step's notice must not block Next.</summary>
    public const float ReplayBarDepth = Dialogs.DialogStyle.DialogLayerDepth + 100;
    public readonly Button BtnExit, BtnSetting, BtnHelp;
    public readonly Node? ReplayBar;
    public readonly Button? BtnReplayBack, BtnReplayPlay, BtnReplayNext;
    public readonly Slider? uiScrollBar;
    public readonly Label? lblSteps;

    private readonly ReplayUIController? bar;
    private readonly Lib.LabelKeys keys;

    /// <summary>After a language change: the buttons' texts (the play button follows by itself).</summary>
    public void Relabel() => keys.Relabel();
    private bool dragging;
    private bool settingSlider;

    public BoardScreenBar(Node ui, GameController game, DialogController dialogs, Func<string, string> localize, Input input)
    {
        ui.AddChild(Root);
        Root.LocalPosition = new Vector3(0, 0, 20);
        keys = new Lib.LabelKeys(localize);
        Button Add(Node parent, string name, string key, Vector2 at, Vector2 size, Action onClick)
        {
            var b = parent.AddChild(new Button(name, "", size, "btn", 22) { LocalPosition = new Vector3(at, 1) });
            keys.Bind(b, key);
            b.Clicked += _ => onClick();
            return b;
        }
        var small = new Vector2(120, 48);
        BtnExit = Add(Root, "BtnExit", "exit", new Vector2(-570, 366), small, () =>
        {
            bar?.OnTop3OptionClicked();
            dialogs.OnExitClicked();
        });
        BtnSetting = Add(Root, "BtnSetting", "setting", new Vector2(-440, 366), small, () =>
        {
            bar?.OnTop3OptionClicked();
            dialogs.OnSettingClicked();
        });
        BtnHelp = Add(Root, "BtnHelp", "help", new Vector2(-310, 366), small, () =>
        {
            bar?.OnTop3OptionClicked();
            dialogs.OnHelpClicked();
        });
        if (game.mode != MatchMode.Replay)
            return;

        bar = game.replayController.ReplayUIController;
        bar.closeTopDialog = () =>
        {
            var top = DialogUtil.GetInstance().GetTopDialog();
            if (top is null)
                return false;
            top.OnCloseClicked(null);
            return true;
        };
        ReplayBar = Root.AddChild(new Sprite("ReplayBar", "panel", new Vector2(760, 86)) { LocalPosition = new Vector3(0, -352, ReplayBarDepth) });
        BtnReplayBack = Add(ReplayBar, "BtnReplayBack", "replay_back", new Vector2(-320, 0), new Vector2(96, 56), bar.OnBackClicked);
        BtnReplayPlay = Add(ReplayBar, "BtnReplayPlay", "replay_play", new Vector2(-214, 0), new Vector2(96, 56), bar.OnPlayClicked);
        BtnReplayNext = Add(ReplayBar, "BtnReplayNext", "replay_next", new Vector2(-108, 0), new Vector2(96, 56), bar.OnNextClicked);
        uiScrollBar = ReplayBar.AddChild(new Slider("uiScrollBar", new Vector2(260, 20), 0, DialogStyle.ScrollBarSprite, DialogStyle.SwitchKnobSprite) { LocalPosition = new Vector3(80, 0, 1) });
        lblSteps = ReplayBar.AddChild(new Label("lblSteps", "", 24) { LocalPosition = new Vector3(290, 0, 1) });
        uiScrollBar.ValueChanged += v =>
        {
            if (settingSlider)
                return;
            dragging = true;
            bar.OnChange(v);
        };
        ReplayBar.Ticked += _ =>
        {
            if (dragging && !input.Pointer.IsPressed)
            {
                dragging = false;
                bar.OnDragFinished();
            }
            settingSlider = true;
            if (!dragging)
                uiScrollBar.Value = bar.uiScrollBarValue;
            settingSlider = false;
            lblSteps.Text = bar.lblCurStep + " / " + bar.lblTotalStep;
            BtnReplayPlay.Text = localize(bar.isAutoPlaying ? "replay_pause" : "replay_play");
        };
    }
}

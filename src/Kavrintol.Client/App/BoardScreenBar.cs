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
    /// <summary>The auto-play speeds, as <see cref="ReplayUIController.Speeds"/> lists them.</summary>
    public readonly IReadOnlyList<Button> BtnSpeed = [];

    /// <summary>The replay bar's place and size: the board's free lower-left corner on a tablet.</summary>
    public static readonly Vector2 ReplayBarCentre = new(-256, -272), ReplayBarSize = new(244, 196);

    /// <summary>A speed as the bar writes it: "0.5×", "1×", "2×", "4×".</summary>
    public static string SpeedText(float speed) => speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "×";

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
        // The bar lies in the corner the board leaves free at the lower left, clear of every point (seat 1's back
        // row with its headquarters and flag included): the steps on top, the slider and the step count, the speeds.
        ReplayBar = Root.AddChild(new Sprite("ReplayBar", "panel", ReplayBarSize) { LocalPosition = new Vector3(ReplayBarCentre, ReplayBarDepth) });
        var step = new Vector2(76, 44);
        BtnReplayBack = Add(ReplayBar, "BtnReplayBack", "replay_back", new Vector2(-80, 62), step, bar.OnBackClicked);
        BtnReplayPlay = Add(ReplayBar, "BtnReplayPlay", "replay_play", new Vector2(0, 62), step, bar.OnPlayClicked);
        BtnReplayNext = Add(ReplayBar, "BtnReplayNext", "replay_next", new Vector2(80, 62), step, bar.OnNextClicked);
        foreach (var b in new[] { BtnReplayBack, BtnReplayPlay, BtnReplayNext })
            b.Label.FontSize = 17;
        uiScrollBar = ReplayBar.AddChild(new Slider("uiScrollBar", new Vector2(150, 18), 0, DialogStyle.ScrollBarSprite, DialogStyle.SwitchKnobSprite) { LocalPosition = new Vector3(-38, 6, 1) });
        lblSteps = ReplayBar.AddChild(new Label("lblSteps", "", 19) { LocalPosition = new Vector3(82, 6, 1) });
        keys.Bind(ReplayBar.AddChild(new Label("lblSpeed", "", 16) { LocalPosition = new Vector3(-92, -54, 1), Color = new Rgba(1f, 0.86f, 0.5f, 1f) }), "replay_speed");
        var speeds = new List<Button>();
        for (int i = 0; i < ReplayUIController.Speeds.Count; i++)
        {
            float speed = ReplayUIController.Speeds[i];
            var b = ReplayBar.AddChild(new Button("BtnSpeed" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), SpeedText(speed), new Vector2(42, 36), "btn", 16)
            {
                LocalPosition = new Vector3(-34 + (i * 46), -54, 1),
            });
            b.Clicked += _ => bar.SetSpeed(speed);
            speeds.Add(b);
        }
        BtnSpeed = speeds;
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
            for (int i = 0; i < speeds.Count; i++)
            {
                bool chosen = ReplayUIController.Speeds[i] == bar.Speed;
                string sprite = chosen ? "btn" : "slot_btn";
                if (speeds[i].SpriteName != sprite)
                {
                    speeds[i].SpriteName = sprite;
                    speeds[i].Label.Color = chosen ? Rgba.White : new Rgba(0.75f, 0.72f, 0.66f, 1f);
                }
            }
            BtnReplayPlay.Text = localize(bar.isAutoPlaying ? "replay_pause" : "replay_play");
        };
    }
}

using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Match;
using Kavrintol.Engine;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// The pause of a local match: a pause button beside the top bar, the P key, and the "Paused" cover over the board
/// with its resume button. The cover takes every click on the board while it shows.
/// </summary>
public sealed class PauseOverlay
{
    public const float CoverDepth = DialogStyle.DialogLayerDepth - 100;

    public readonly Node Root = new("Pause");
    public readonly Button BtnPause;
    public readonly Node Cover;
    public readonly Label lblPaused, lblHint;
    public readonly Button BtnResume;

    private readonly GameController game;
    private readonly Lib.LabelKeys keys;

    public PauseOverlay(Node ui, GameController game, Func<string, string> localize, Input input)
    {
        this.game = game;
        keys = new Lib.LabelKeys(localize);
        ui.AddChild(Root);
        BtnPause = BoardUi.AddButton(Root, "BtnPause", "", new Vector2(-180, 366), new Vector2(120, 48), () => game.SetPaused(true));
        BtnPause.LocalPosition = BtnPause.LocalPosition with { Z = 21 };
        keys.Bind(BtnPause, "game_btn_pause");
        Cover = Root.AddChild(new Node("PauseCover") { Depth = CoverDepth });
        Cover.AddChild(new Sprite("PauseDim", DialogStyle.DimSprite, DialogBackground.CoverSize)
        {
            Collider = new RectCollider(DialogBackground.CoverSize),
            Color = new Rgba(0, 0, 0, 0.8f),
        });
        BoardUi.AddSprite(Cover, "PausePanel", BoardUi.PanelSprite, Vector2.Zero, new Vector2(700, 300), 1);
        lblPaused = keys.Bind(BoardUi.AddLabel(Cover, "lblPaused", new Vector2(0, 80), 60), "game_paused");
        lblHint = keys.Bind(BoardUi.AddLabel(Cover, "lblPauseHint", new Vector2(0, 4), 22), "game_paused_hint");
        BtnResume = BoardUi.AddButton(Cover, "BtnResume", "", new Vector2(0, -84), DialogStyle.ButtonSize, () => game.SetPaused(false));
        BtnResume.LocalPosition = BtnResume.LocalPosition with { Z = 3 };
        keys.Bind(BtnResume, "game_btn_resume");
        Cover.Active = false;
        Root.Ticked += _ =>
        {
            // The key pauses and resumes while nothing else asks for the keyboard.
            if (input.Keys.WentUp(Key.Pause) && DialogUtil.GetInstance().GetDialogCount() == 0 && !game.isQuickChatOpen)
                game.TogglePause();
            Update();
        };
        Update();
    }

    /// <summary>Puts the pause button next after <paramref name="last"/> on the top bar, in its size (the phone layout
    /// makes the top bar's buttons smaller and larger).</summary>
    public void PlaceAfter(Button last)
    {
        BtnPause.Size = last.Size;
        BtnPause.Scale = last.Scale;
        BtnPause.FitCollider();
        float step = (last.Size.X + 10) * last.Scale.X;
        BtnPause.LocalPosition = new Vector3(last.LocalPosition.X + step, last.LocalPosition.Y, BtnPause.LocalPosition.Z);
    }

    /// <summary>The button shows only where a pause is possible; the cover while the player has paused.</summary>
    public void Update()
    {
        BtnPause.Active = game.CanHoldClock && !game.isPausedByPlayer;
        Cover.Active = game.isPausedByPlayer;
    }

    public void Relabel() => keys.Relabel();
}

/// <summary>
/// The setting phase's clock above the board: the time left to set up (or, once ready, to start), and from 30 s before
/// the limit a notice that the table will be left. The notice is no dialog: it takes no time and no click.
/// </summary>
public sealed class SettingClock
{
    public readonly Node Root = new("SettingClock");
    public readonly Label lblTime;
    public readonly Sprite Warning;
    public readonly Label lblWarning;

    /// <summary>The warning's text: a light red that reads on the dark panel.</summary>
    public static readonly Rgba WarningText = new(1f, 0.42f, 0.32f, 1f);

    private readonly GameController game;
    private readonly Func<string, string> localize;
    private string shown = "";
    private bool wasWarning;

    /// <summary>Raised once each time the warning appears (the board may sound it).</summary>
    public event Action? Warned;

    public SettingClock(Node ui, GameController game, Func<string, string> localize)
    {
        this.game = game;
        this.localize = localize;
        ui.AddChild(Root);
        Root.LocalPosition = new Vector3(0, 0, 19);
        lblTime = BoardUi.AddLabel(Root, "lblSettingTime", new Vector2(0, 372), 26);
        // Over the empty centre of the board, where nothing is set up and every seat looks.
        Warning = BoardUi.AddSprite(Root, "SettingWarning", BoardUi.PanelSprite, Vector2.Zero, new Vector2(620, 64), 1);
        lblWarning = BoardUi.AddLabel(Warning, "lblSettingWarning", Vector2.Zero, 26);
        lblWarning.Color = WarningText;
        Update();
    }

    /// <summary>Once a frame, from the board screen's driver (the clock hides itself outside the setting phases).</summary>
    public void Update()
    {
        var left = game.SettingTimeLeft;
        Root.Active = left is not null;
        if (left is not { } seconds)
        {
            wasWarning = false;
            return;
        }
        string key = game.phase == Kavrintol.Rules.Phase.Ready ? "setting_time_ready" : "setting_time_left";
        string text = localize(key).Replace("#", GameController.MinutesAndSeconds(seconds), StringComparison.Ordinal);
        if (!string.Equals(text, shown, StringComparison.Ordinal))
        {
            shown = text;
            lblTime.Text = text;
        }
        // Beside the formation page's title while that page is open.
        var at = game.isFormation ? new Vector2(285, 372) : new Vector2(0, 372);
        if (lblTime.LocalPosition.X != at.X)
            lblTime.LocalPosition = new Vector3(at, lblTime.LocalPosition.Z);
        bool warn = game.SettingWarningDue;
        lblTime.Color = warn ? BoardUi.Red : Rgba.White;
        Warning.Active = warn;
        if (warn)
        {
            string w = localize(game.phase == Kavrintol.Rules.Phase.Ready ? "setting_time_warning_ready" : "setting_time_warning");
            if (!string.Equals(lblWarning.Text, w, StringComparison.Ordinal))
                lblWarning.Text = w;
            if (!wasWarning)
                Warned?.Invoke();
        }
        wasWarning = warn;
    }

    /// <summary>After a language change the texts are made again at the next frame.</summary>
    public void Relabel()
    {
        shown = "";
        lblWarning.Text = "";
    }
}

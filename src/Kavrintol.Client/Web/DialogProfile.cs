using System.Globalization;
using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Web;

/// <summary>
/// A player's record: name, grade, score, wins, losses, draws, win rate and escape rate, beside the seat's colour.
/// The own record (from the menu, or the own panel on the board) shows the user id too; another player's does not.
/// </summary>
public sealed class DialogProfile : DialogBase
{
    public static readonly Vector2 PanelSize = new(640, 460);

    /// <summary>The players of the match by local position 1..4 (1 is this client); null off the board.</summary>
    public Func<int, Player?>? gameController;
    public readonly Sprite? imgPhoto;
    public readonly Label lblName, lblRank, lblScore, lblWinRate, lblRun, lblWin, lblLose, lblDraw;
    public readonly Label? lblId;

    /// <summary>The player shown last.</summary>
    public Player? Shown { get; private set; }

    public DialogProfile(GameLoop loop, ClientServices services, DialogBackground? background = null, string name = "DialogProfile")
        : base(name, loop, services, background)
    {
        DialogStyle.Panel(Root, PanelSize);
        var close = DialogStyle.CloseButton(Root, PanelSize);
        close.Clicked += b => OnCloseClicked(b);
        Bind(DialogStyle.Text(Root, "Title", DialogStyle.TitleFont, 194), "profile_title");
        imgPhoto = Root.AddChild(new Sprite("ImgPhoto", GameUtil.DEFAULT_PHOTO, new Vector2(150, 150)) { LocalPosition = new Vector3(-176, 46, 1) });
        lblName = DialogStyle.Text(Root, "LblName", 30, -68, -176);
        lblName.Color = new Rgba(1f, 0.92f, 0.7f);
        lblRank = DialogStyle.Text(Root, "LblRank", 24, -110, -176);
        lblRank.Color = new Rgba(0.86f, 0.8f, 0.7f);

        float y = 128;
        Label Row(string name, string key)
        {
            var caption = Bind(DialogStyle.Text(Root, name + "Title", 24, y, -40), key);
            caption.Alignment = TextAlign.Left;
            caption.Color = new Rgba(0.82f, 0.77f, 0.68f);
            var value = DialogStyle.Text(Root, name, 24, y, 260);
            value.Alignment = TextAlign.Right;
            y -= 44;
            return value;
        }
        lblScore = Row("LblScore", "profile_score");
        lblWin = Row("LblWin", "win");
        lblLose = Row("LblLose", "lose");
        lblDraw = Row("LblDraw", "draw");
        lblWinRate = Row("LblWinRate", "profile_win_rate");
        lblRun = Row("LblRun", "profile_escape_rate");
        lblId = DialogStyle.Text(Root, "LblId", 20, -190, 0);
        lblId.Color = new Rgba(0.7f, 0.66f, 0.6f);
    }

    public void UpdatePlayerInfo(Player? _player)
    {
        if (_player is null)
            return;
        Shown = _player;
        lblName.Text = StoredValues.Nickname(_player.NickName);
        lblScore.Text = _player.score.ToString(CultureInfo.InvariantCulture);
        lblRank.Text = _player.GetGradeName(L);
        lblRun.Text = _player.GetEscapeRateString();
        lblWin.Text = _player.winCount.ToString(CultureInfo.InvariantCulture);
        lblLose.Text = _player.loseCount.ToString(CultureInfo.InvariantCulture);
        lblDraw.Text = _player.drawCount.ToString(CultureInfo.InvariantCulture);
        lblWinRate.Text = _player.GetWinRateString();
        if (imgPhoto is not null)
            imgPhoto.SpriteName = SeatPictures.Swatch(_player.serverIndex, GameUtil.IsHDVersion);
        if (lblId is not null)
        {
            bool own = _player.IsOwnRecord();
            lblId.Active = own;
            if (own)
                lblId.Text = "ID: " + _player.ID;
        }
    }

    /// <summary>Another language: the grade's name follows.</summary>
    public override void Relabel()
    {
        base.Relabel();
        if (Shown is { } p)
            lblRank.Text = p.GetGradeName(L);
    }

    public void OnPlayer1Clicked() => OnPlayerClicked(1);
    public void OnPlayer2Clicked() => OnPlayerClicked(2);
    public void OnPlayer3Clicked() => OnPlayerClicked(3);
    public void OnPlayer4Clicked() => OnPlayerClicked(4);

    /// <summary>A tap on the board panel of local position <paramref name="local"/>: that player's record, when the
    /// seat has a player.</summary>
    public void OnPlayerClicked(int local)
    {
        audioUtil.PlayButtonClickSound();
        if (gameController?.Invoke(local) is { } player)
            ShowPlayer(player);
    }

    /// <summary>Fills the dialog with <paramref name="player"/> and shows it snapped.</summary>
    public void ShowPlayer(Player player)
    {
        UpdatePlayerInfo(player);
        ShowDialog(true);
    }
}

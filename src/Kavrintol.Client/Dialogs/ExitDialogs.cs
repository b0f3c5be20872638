using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Dialogs;

/// <summary>The match as the leave and exit dialogs see it (the board screen's match controller implements or wraps it).</summary>
public interface IExitMatch
{
    Phase phase { get; set; }

    /// <summary>True while the board's draw button is visible (a draw offer is still possible).</summary>
    bool IsDrawButtonVisible { get; }

    /// <summary>The local player's state.</summary>
    PlayerState MyState { get; }

    /// <summary>The formation editor's back action.</summary>
    void FormationBack();
}

/// <summary>The game-message requests the leave, draw and exit dialogs send.</summary>
public interface IExitServer
{
    /// <summary>Stops the match on the server side before it started.</summary>
    void StopGame();

    void TellServerToEscape();

    void TellServerIWantToDraw();

    /// <summary>Answers a draw offer ("ga.dr" with "ia").</summary>
    void ReplyDrawRequest(bool accept);

    /// <summary>Leaves the joined game room.</summary>
    void LeaveRoom(bool isGameRoom);
}

/// <summary>The rejoin dialog as far as other dialogs use it.</summary>
public interface IRejoinDialog
{
    /// <summary>True while it shows its own loading indicator.</summary>
    bool IsShowingLoading { get; }

    /// <summary>Shows its leaving state.</summary>
    void ShowIn();
}

/// <summary>The exit advertisement of the quit dialog.</summary>
public interface IExitAds
{
    /// <summary>True when advertisements are shown at all.</summary>
    bool displayAds { get; }

    void DisplayExitAd();

    void DestroyExitAd();

    void HideExitBanner();
}

/// <summary>
/// An in-game exit dialog: leave (escape), back, and draw while a draw offer is possible. It is set up from the
/// match each time it is shown.
/// </summary>
public sealed class DialogExit : DialogBase
{
    public IExitMatch? gameController;
    public IExitServer? gameSFSController;
    public readonly Label lblMessage;
    public readonly Button button1;
    public readonly Button button2;
    public readonly Button button3;

    public DialogExit(GameLoop loop, ClientServices services, DialogBackground? background = null, string name = "DialogExit")
        : base(name, loop, services, background)
    {
        DialogStyle.Panel(Root, DialogStyle.PanelSize);
        Bind(DialogStyle.Text(Root, "Title", DialogStyle.TitleFont, DialogStyle.TitleY), DialogMessage.CommonTitleKey);
        lblMessage = DialogStyle.Text(Root, "Message", DialogStyle.TextFont, DialogStyle.MessageY);
        button1 = DialogStyle.NewButton(Root, "Button1", new Vector2(0, DialogStyle.ButtonY));
        button2 = DialogStyle.NewButton(Root, "Button2", new Vector2(0, DialogStyle.ButtonY));
        button3 = DialogStyle.NewButton(Root, "Button3", new Vector2(0, DialogStyle.ButtonY));
        button1.Clicked += _ => OnEscapeClicked();
        button2.Clicked += b => OnCloseClicked(b);
        button3.Clicked += _ => OnDrawClicked();
    }

    public Label lblButton1 => button1.Label;
    public Label lblButton2 => button2.Label;
    public Label lblButton3 => button3.Label;

    public override void ShowDialog(bool _immediately)
    {
        SetUp();
        base.ShowDialog(_immediately);
    }

    private void SetUp()
    {
        Bind(button1.Label, "game_btn_lblLeave");
        Bind(button2.Label, "back");
        Bind(button3.Label, "game_btn_lblDraw");
        var phase = gameController?.phase ?? Phase.Begin;
        var notPlaying = phase is Phase.Begin or Phase.Setting or Phase.Ready or Phase.End || gameUtil.isReplay;
        string messageKey;
        var withDraw = false;
        if (notPlaying)
        {
            messageKey = gameUtil.isReplay ? "confirm_exit_replay" : "confirm_exit";
            Bind(button1.Label, "ok");
        }
        else if (gameController?.IsDrawButtonVisible == true)
        {
            messageKey = "confirm_exit_playing";
            withDraw = true;
        }
        else
        {
            messageKey = "confirm_exit";
        }
        Bind(lblMessage, messageKey);
        lblMessage.Text = DialogStyle.Wrap(lblMessage.Text, DialogStyle.MessageWidth, DialogStyle.TextFont);
        button3.Active = withDraw;
        var y = withDraw ? button2.LocalPosition.Y : button1.LocalPosition.Y;
        if (withDraw)
        {
            foreach (var b in new[] { button1, button2, button3 })
                DialogStyle.Resize(b, DialogStyle.NarrowButtonSize);
            DialogMessage.Place(button1, 0, y);
            DialogMessage.Place(button2, DialogStyle.ThreeButtonX, y);
            DialogMessage.Place(button3, -DialogStyle.ThreeButtonX, y);
        }
        else
        {
            DialogStyle.Resize(button1, DialogStyle.ButtonSize);
            DialogStyle.Resize(button2, DialogStyle.ButtonSize);
            DialogMessage.Place(button1, -DialogStyle.ExitTwoButtonX, y);
            DialogMessage.Place(button2, DialogStyle.ExitTwoButtonX, y);
        }
    }

    public void OnEscapeClicked()
    {
        if (!isActive || !IsTop)
            return;
        HideDialog(true);
        audioUtil.PlayButtonClickSound();
        if (!gameUtil.isReplay)
            gameSFSController?.TellServerToEscape();
        services.GoToMenu();
    }

    public void OnDrawClicked()
    {
        if (!isActive || !IsTop || gameUtil.isReplay)
            return;
        audioUtil.PlayButtonClickSound();
        HideDialog(true);
        // Online the server asks the other seats; in a local match the local link does.
        gameSFSController?.TellServerIWantToDraw();
    }
}

/// <summary>The main menu's confirmation to quit the app, with room for the exit advertisement under it.</summary>
public sealed class DialogExitApp : DialogBase
{
    public const float AdsContentY = -214f;
    public readonly Node transContainer;
    public IExitAds? adsExitUtil;
    public IPlatform? platform;

    public DialogExitApp(GameLoop loop, ClientServices services, DialogBackground? background = null, string name = "DialogExitApp")
        : base(name, loop, services, background)
    {
        transContainer = Root.AddChild(new Node("Content"));
        DialogStyle.Panel(transContainer, DialogStyle.PanelSize);
        Bind(DialogStyle.Text(transContainer, "Title", DialogStyle.TitleFont, DialogStyle.TitleY), DialogMessage.CommonTitleKey);
        Bind(DialogStyle.Text(transContainer, "Message", DialogStyle.TextFont, DialogStyle.MessageY), "confirm_exit_app");
        var yes = DialogStyle.NewButton(transContainer, "BtnYes", new Vector2(-DialogStyle.TwoButtonX, DialogStyle.ButtonY));
        var no = DialogStyle.NewButton(transContainer, "BtnNo", new Vector2(DialogStyle.TwoButtonX, DialogStyle.ButtonY));
        Bind(yes.Label, "yes");
        Bind(no.Label, "no");
        yes.Clicked += _ => BtnYesClicked();
        no.Clicked += _ => BtnNoClicked();
    }

    /// <summary>Tells the main menu the quit was cancelled (its <c>CancelExitDialog</c>).</summary>
    public Action? onCancelled;

    public override void ShowDialog(bool _immediately)
    {
        var p = transContainer.LocalPosition;
        if (adsExitUtil?.displayAds == true)
        {
            transContainer.LocalPosition = p with { Y = AdsContentY };
            adsExitUtil.DisplayExitAd();
        }
        else
        {
            transContainer.LocalPosition = p with { Y = 0 };
        }
        base.ShowDialog(_immediately);
    }

    public void BtnYesClicked()
    {
        if (!isActive)
            return;
        adsExitUtil?.DestroyExitAd();
        platform?.Quit();
    }

    public void BtnNoClicked()
    {
        if (!isActive)
            return;
        audioUtil.PlayButtonClickSound();
        Scheduler.Invoke(this, "Cancel", 0.1f, () =>
        {
            onCancelled?.Invoke();
            adsExitUtil?.HideExitBanner();
            HideDialog(false);
        });
    }

    /// <summary>Back or a background tap cancels the quit like the "no" button.</summary>
    public override void OnCloseClicked(Node? clickedBtn)
    {
        var wasOpen = isActive && IsTop;
        base.OnCloseClicked(clickedBtn);
        if (wasOpen)
        {
            onCancelled?.Invoke();
            adsExitUtil?.HideExitBanner();
        }
    }
}

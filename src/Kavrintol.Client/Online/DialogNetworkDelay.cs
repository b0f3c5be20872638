using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;

namespace Kavrintol.Client.Online;

/// <summary>
/// The board's network-delay dialog: the server has not answered in time. Its button (or, 3 s after it shows, the
/// dialog itself) leaves the room, closes the connection and takes the board back into the running match through
/// the menu and room matching. Closing it with the Back key before then stops that.
/// </summary>
public sealed class DialogNetworkDelay : DialogBase
{
    public const float AutoRejoinAfter = 3f, ClickDelay = 0.1f;
    public const string MessageKey = "network_delay";

    public GameSFSController? gameSFSController;
    public readonly Label lblMessage;
    public readonly Button btnRejoin;

    public DialogNetworkDelay(GameLoop loop, ClientServices services, DialogBackground? background = null, string name = "DialogNetworkDelay")
        : base(name, loop, services, background)
    {
        hidePosX = DefaultHidePosX;
        cancellable = true;
        DialogStyle.Panel(Root, DialogStyle.PanelSize);
        Bind(DialogStyle.Text(Root, "Title", DialogStyle.TitleFont, DialogStyle.TitleY), DialogMessage.CommonTitleKey);
        lblMessage = Bind(DialogStyle.Text(Root, "Message", DialogStyle.TextFont, DialogStyle.MessageY), MessageKey);
        btnRejoin = DialogStyle.NewButton(Root, "BtnRejoin", new Vector2(0, DialogStyle.ButtonY));
        Bind(btnRejoin.Label, "retry");
        btnRejoin.Clicked += _ => BtnRejoinClicked();
    }

    /// <summary>Shows the dialog; 3 s later, when it still shows, it rejoins by itself.</summary>
    public override void ShowDialog(bool _immediately)
    {
        base.ShowDialog(_immediately);
        Scheduler.CancelInvoke(this, nameof(AutoRejoin));
        Scheduler.Invoke(this, nameof(AutoRejoin), AutoRejoinAfter, AutoRejoin);
    }

    private void AutoRejoin()
    {
        if (isDisplaying)
            StartRejoin();
    }

    public void BtnRejoinClicked()
    {
        audioUtil.PlayButtonClickSound();
        StartRejoin();
    }

    private void StartRejoin()
    {
        Scheduler.CancelInvoke(this, nameof(StartRejoin));
        Scheduler.Invoke(this, nameof(StartRejoin), ClickDelay, () =>
        {
            if (isDisplaying && gameSFSController is { IsLinked: true, TimerOwner: { IsDestroyed: false } } link)
                link.RejoinWithDisconnection();
        });
    }

    /// <summary>Once closed, nothing of its own rejoin is left pending.</summary>
    protected override void OnHidden()
    {
        Scheduler.CancelInvoke(this, nameof(AutoRejoin));
        Scheduler.CancelInvoke(this, nameof(StartRejoin));
    }
}

using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Dialogs;

/// <summary>
/// The answer to another player's draw offer. Accept or reject answers the server; left alone for
/// <see cref="rejectTime"/> seconds it rejects once by itself. Closing by Back key or background tap sends nothing.
/// </summary>
public sealed class DialogDraw : DialogBase
{
    public IExitServer? gameSFSController;
    public readonly Label lblMessage;
    public readonly Button btnAccept;
    public readonly Button btnReject;
    public float rejectTime = 10f;
    public float curTime;
    /// <summary>The offer on show has had its answer (a press or the time-out); a second one is never sent.</summary>
    private bool answered;

    public DialogDraw(GameLoop loop, ClientServices services, DialogBackground? background = null, string name = "DialogDraw")
        : base(name, loop, services, background)
    {
        DialogStyle.Panel(Root, DialogStyle.PanelSize);
        Bind(DialogStyle.Text(Root, "Title", DialogStyle.TitleFont, DialogStyle.TitleY), DialogMessage.CommonTitleKey);
        lblMessage = DialogStyle.Text(Root, "Message", DialogStyle.TextFont, DialogStyle.MessageY);
        btnAccept = DialogStyle.NewButton(Root, "BtnAccept", new Vector2(-DialogStyle.TwoButtonX, DialogStyle.ButtonY));
        btnReject = DialogStyle.NewButton(Root, "BtnReject", new Vector2(DialogStyle.TwoButtonX, DialogStyle.ButtonY));
        Bind(btnAccept.Label, "yes");
        Bind(btnReject.Label, "no");
        btnAccept.Clicked += _ => OnAcceptClicked();
        btnReject.Clicked += _ => OnRejectClicked();
    }

    /// <summary>True while an offer is on show and not yet answered.</summary>
    public bool IsWaitingForAnswer => isDisplaying && !answered;

    /// <summary>Shows the offer of <paramref name="nickName"/>, snapped into place.</summary>
    public void ShowDialog(string nickName)
    {
        curTime = 0;
        answered = false;
        Scheduler.CancelInvoke(this, nameof(Answer));
        lblMessage.Text = DialogStyle.Wrap(L("player_xx").Replace("#", nickName ?? "", StringComparison.Ordinal) + L("draw_request"), DialogStyle.MessageWidth, DialogStyle.TextFont);
        ShowDialog(true);
    }

    protected override void Update(float dt)
    {
        if (!isActive)
            return;
        base.Update(dt);
        if (!isActive || answered)
            return;
        curTime += dt;
        if (curTime < rejectTime)
            return;
        answered = true;
        gameSFSController?.ReplyDrawRequest(false);
        Close();
    }

    public void OnAcceptClicked() => Answer(true);

    public void OnRejectClicked() => Answer(false);

    /// <summary>The offer is over without an answer from here (another seat refused it): the dialog goes.</summary>
    public void Withdraw()
    {
        answered = true;
        Scheduler.CancelInvoke(this, nameof(Answer));
        HideDialog(true);
    }

    // The answer goes one frame after the press, as the button's own press ends first.
    private void Answer(bool accept)
    {
        if (!isActive || answered)
            return;
        answered = true;
        Scheduler.Invoke(this, nameof(Answer), 0f, () =>
        {
            if (accept)
                audioUtil.PlayButtonClickSound();
            gameSFSController?.ReplyDrawRequest(accept);
            Close();
        });
    }

    /// <summary>Closes as the close button does (with its click); under another dialog it goes all the same.</summary>
    private void Close()
    {
        OnCloseClicked(null);
        if (isActive)
            HideDialog(true);
    }
}

using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Match;

namespace Kavrintol.Client.App;

/// <summary>The match's dialogs shown through the board screen's message dialog; a draw offer through its own
/// answer dialog.</summary>
public sealed class ScreenPresentation(IDialogService dialogs, Func<string, string> localize, DialogDraw? dialogDraw = null) : MatchPresentation
{
    public override void ShowDrawOffer(string nickName)
    {
        base.ShowDrawOffer(nickName);
        dialogDraw?.ShowDialog(nickName);
    }

    public override void HideDrawOffer()
    {
        base.HideDrawOffer();
        dialogDraw?.Withdraw();
    }

    public override void ShowDialog(MatchDialog dialog)
    {
        base.ShowDialog(dialog);
        dialogs.ShowMessageText(dialog.Title, dialog.MessageIsText ? dialog.Message : localize(dialog.Message), dialog.Buttons, answer =>
        {
            OpenDialogs.Remove(dialog);
            dialog.OnAnswer?.Invoke(answer);
        }, dialog.Cancellable);
    }

    /// <summary>The match closes its dialog itself (the turn came back to the player): the shown dialog is pressed
    /// too, so the screen and the match agree.</summary>
    public override bool Press(string button)
    {
        var top = Top;
        int index = top is null ? -1 : Array.IndexOf(top.Buttons, button);
        if (index < 0)
            return false;
        dialogs.PressButton(index);
        return true;
    }
}

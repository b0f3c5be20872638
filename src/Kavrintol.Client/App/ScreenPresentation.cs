using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Match;

namespace Kavrintol.Client.App;

/// <summary>The match's dialogs shown through the board screen's message dialog.</summary>
public sealed class ScreenPresentation(IDialogService dialogs, Func<string, string> localize) : MatchPresentation
{
    public override void ShowDialog(MatchDialog dialog)
    {
        base.ShowDialog(dialog);
        dialogs.ShowMessageText(dialog.Title, localize(dialog.Message), dialog.Buttons, answer =>
        {
            OpenDialogs.Remove(dialog);
            dialog.OnAnswer?.Invoke(answer);
        }, dialog.Cancellable);
    }
}

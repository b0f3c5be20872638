namespace Kavrintol.Client.Dialogs;

/// <summary>The general message dialog as screens call it: title, message and one to three button labels are
/// localisation keys; the callback receives the label of the pressed button.</summary>
public interface IDialogService
{
    void ShowMessage(string titleKey, string messageKey, string[] buttonKeys, Action<string>? onClick, bool cancellable);

    /// <summary>Like <see cref="ShowMessage"/> with a message already localised (names filled in).</summary>
    void ShowMessageText(string titleKey, string messageText, string[] buttonKeys, Action<string>? onClick, bool cancellable);

    /// <summary>Whether a dialog is open.</summary>
    bool IsAnyOpen { get; }

    /// <summary>Closes the topmost dialog if it may be cancelled (the Back key, a tap on the background).</summary>
    bool CloseTopIfCancellable();

    /// <summary>Presses button <paramref name="index"/> (0-based) of the message dialog as the player would.</summary>
    void PressButton(int index);
}

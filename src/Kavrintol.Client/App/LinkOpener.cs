using Kavrintol.Client.Dialogs;
using Kavrintol.Engine;

namespace Kavrintol.Client.App;

/// <summary>
/// Opens a web page or a mail link through the platform. When nothing answers, the player is told in a dialog that
/// names the address and offers to copy it to the clipboard.
/// </summary>
public sealed class LinkOpener(IPlatform? platform, Func<IDialogService?> dialogs, Func<string, string> localize, ILog log)
{
    /// <summary>The dialog's buttons: copy the address, or just close.</summary>
    public const string CopyButton = "link_copy", CloseButton = "ok";

    /// <summary>Opens <paramref name="url"/>; on failure shows <paramref name="address"/> (what a player would type or
    /// paste: the web address, or the mail address of a mail link). True when the link was opened.</summary>
    public bool Open(string url, string address)
    {
        if (platform?.OpenUrl(url) == true)
            return true;
        log.Warn("Could not open " + url);
        if (dialogs() is not { } shown)
            return false;
        bool mail = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        string messageKey = mail ? "link_mail_failed" : "link_web_failed";
        string message = localize(messageKey).Replace("#", address, StringComparison.Ordinal);
        shown.ShowMessageText("", message, [CopyButton, CloseButton], answer =>
        {
            if (answer != CopyButton)
                return;
            if (platform?.SetClipboardText(address) != true)
                log.Warn("The address could not be copied to the clipboard.");
        }, true);
        return false;
    }
}

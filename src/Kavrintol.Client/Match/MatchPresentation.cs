namespace Kavrintol.Client.Match;

/// <summary>A message dialog as the match opens it: keys for the title, text and buttons, and the answer callback
/// (it receives the label of the pressed button).</summary>
/// <summary>A dialog of the match: a message key, or with <paramref name="MessageIsText"/> a sentence already composed
/// from a translated template (a name filled in), shown as it is.</summary>
public sealed record MatchDialog(string Title, string Message, string[] Buttons, Action<string>? OnAnswer, bool Cancellable, bool MessageIsText = false);

/// <summary>The dialogs and effects the match controller opens and plays. The screens give them their look; the
/// logic here keeps what is shown so a headless test can read it and answer.</summary>
public class MatchPresentation
{
    public List<MatchDialog> OpenDialogs { get; } = [];
    /// <summary>Effects and notices in the order they were started ("win", "lose", "draw", "death 2", "flag 1", "start", ...).</summary>
    public List<string> Effects { get; } = [];
    /// <summary>System chat lines.</summary>
    public List<string> ChatLines { get; } = [];

    public MatchDialog? Top => OpenDialogs.Count > 0 ? OpenDialogs[^1] : null;

    public virtual void ShowDialog(MatchDialog dialog) => OpenDialogs.Add(dialog);

    /// <summary>Presses a button of the topmost dialog: the dialog closes and its callback runs.</summary>
    public virtual bool Press(string button)
    {
        var top = Top;
        if (top is null || Array.IndexOf(top.Buttons, button) < 0)
            return false;
        OpenDialogs.RemoveAt(OpenDialogs.Count - 1);
        top.OnAnswer?.Invoke(button);
        return true;
    }

    public void CloseTop()
    {
        if (OpenDialogs.Count > 0)
            OpenDialogs.RemoveAt(OpenDialogs.Count - 1);
    }

    /// <summary>The nickname of the player whose draw offer was shown last, until the offer is withdrawn; or null.</summary>
    public string? DrawOfferFrom { get; private set; }

    /// <summary>Shows another player's draw offer; the answer dialog sends its reply itself.</summary>
    public virtual void ShowDrawOffer(string nickName) => DrawOfferFrom = nickName;

    /// <summary>The offer is over (another seat refused it): its dialog goes without an answer from here.</summary>
    public virtual void HideDrawOffer() => DrawOfferFrom = null;

    public virtual void PlayEffect(string name) => Effects.Add(name);

    /// <summary>Notices that asked for no answer (a replay's passes, escapes and resignations), in the order shown.</summary>
    public List<string> Notices { get; } = [];

    /// <summary>Shows a notice beside the board that goes by itself; nothing waits for it.</summary>
    public virtual void ShowNotice(string text)
    {
        Notices.Add(text);
        NoticeShown?.Invoke(text);
    }

    /// <summary>The screen's view of the notices (none on a bare board).</summary>
    public event Action<string>? NoticeShown;

    /// <summary>The board's chat, which shows the system lines too (none on a bare board).</summary>
    public IMatchChat? Chat { get; set; }

    public virtual void AddSystemChat(string line)
    {
        ChatLines.Add(line);
        Chat?.ShowSystemMessageToChat(line);
    }
}

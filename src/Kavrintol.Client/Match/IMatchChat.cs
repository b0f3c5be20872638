namespace Kavrintol.Client.Match;

/// <summary>The board's chat and marquee as the match drives them: system lines while it runs, fresh records at the
/// start, the transcripts reloaded by a restore and the last marquee line shown again when the restore ends.</summary>
public interface IMatchChat
{
    /// <summary>A line of the match itself (a player out, passing, resigning, escaping, leaving).</summary>
    void ShowSystemMessageToChat(string message);

    /// <summary>At match start: the transcripts are stored afresh and the last marquee line is forgotten.</summary>
    void MatchStarted();

    /// <summary>A restore rebuilds the board: the stored transcripts come back.</summary>
    void LoadChatData();

    /// <summary>The restore has ended: the last marquee line shows again.</summary>
    void LoadLastMsg();
}

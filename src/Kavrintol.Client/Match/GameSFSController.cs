using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>The board's game-message client. Offline it sends nothing; every call is kept in <see cref="Sent"/>
/// so the match can be checked. The server link fills the sending side in.</summary>
public class GameSFSController : IMatchServer, Dialogs.IExitServer
{
    /// <summary>The calls made, as "Name args", in order.</summary>
    public List<string> Sent { get; } = [];

    public bool IsOnline { get; set; }

    /// <summary>The board's own rules referee the match (a local match); the server does otherwise.</summary>
    public virtual bool RefereesHere => false;

    /// <summary>Online only the own seat is played here, which the board knows itself.</summary>
    public virtual bool PersonPlays(int seat) => false;

    protected virtual void Send(string line)
    {
        if (IsOnline)
            Sent.Add(line);
    }

    /// <summary>Leaves the board for a rejoin of a running match or fresh matching.</summary>
    public virtual void ForceReloadGame(bool isFromResume) => Send($"ForceReloadGame {isFromResume}");

    public virtual void TellServerMoveChess(string actionServerForm, int turnId) => Send($"TellServerMoveChess {actionServerForm} {turnId}");
    public virtual void TellServerToPass(int turnId) => Send($"TellServerToPass {turnId}");
    public virtual void TellServerPassOnLocalTimeout() => Send("TellServerPassOnLocalTimeout");
    public virtual void TellServerIWantToDraw() => Send("TellServerIWantToDraw");
    public virtual void TellServerIWantToResign() => Send("TellServerIWantToResign");
    public virtual void TellServerReadyStateChange(bool isReady, string chessString) => Send($"TellServerReadyStateChange {isReady} {chessString}");
    public virtual void TellServerChangeTable(bool joinAnother) => Send($"TellServerChangeTable {joinAnother}");
    public virtual void TellServerThatImAlive() => Send("TellServerThatImAlive");
    public virtual void PingServer(bool isPing) => Send($"PingServer {isPing}");
    public virtual void TellServerAPlayerIsDead(int first, int second) => Send($"TellServerAPlayerIsDead {first} {second}");
    public virtual void TellServerEndGame(int winnerGroupID, int playerDeadServerID) => Send($"TellServerEndGame {winnerGroupID} {playerDeadServerID}");
    public virtual void WaitForGameEndMessage(int winnerGroupID, bool isDraw) => Send($"WaitForGameEndMessage {winnerGroupID} {isDraw}");
    public virtual void StopGame() => Send("StopGame");
    public virtual void TellServerToEscape() => Send("TellServerToEscape");
    public virtual void ReplyDrawRequest(bool accept) => Send($"ReplyDrawRequest {accept}");
    public virtual void LeaveRoom(bool cleanLastRoomInfo) => Send($"LeaveRoom {cleanLastRoomInfo}");
    /// <summary>A chat line to everybody, or to the partner only when <paramref name="isGroupMessage"/>.</summary>
    public virtual void SendInputMessage(string message, bool isGroupMessage) => Send($"SendInputMessage {message} {isGroupMessage}");
    public virtual void SendEmoji(string emojiID, bool isGroupMessage) => Send($"SendEmoji {emojiID} {isGroupMessage}");
}

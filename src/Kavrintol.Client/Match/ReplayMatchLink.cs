namespace Kavrintol.Client.Match;

/// <summary>
/// The link of a board that plays back a record (or only arranges a formation): no one plays a seat here and
/// nothing is sent; the record's actions reach the board through its replay controller.
/// </summary>
public sealed class ReplayMatchLink : GameSFSController
{
    public override bool RefereesHere => false;

    protected override void Send(string line)
    {
    }
}

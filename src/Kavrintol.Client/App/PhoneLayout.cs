using System.Numerics;
using Kavrintol.Client.BoardScreen;
using Kavrintol.Engine;

namespace Kavrintol.Client.App;

/// <summary>
/// The board screen's widgets where a phone puts them. A phone's screen is small in the hand, so the seat panels are
/// drawn 1.5 times larger and the other widgets a quarter larger, all in the four corners the cross-shaped board
/// leaves free: each corner holds a seat's panel (picture beside the name rather than above it) with its clock row
/// under it; the top-left corner also holds the leave / settings / help buttons and the bottom-left one my pass, draw
/// and resign buttons. The panels of seats 1 and 4 are mirrored, their picture on the right. Tablets keep the layout
/// as designed.
/// </summary>
public static class PhoneLayout
{
    public const float PanelScale = 1.5f, WidgetScale = 1.25f;

    /// <summary>The panel's own size before scaling: picture, name and grade side by side.</summary>
    public static readonly Vector2 PanelSize = new(200, 80);

    /// <summary>Panel centres of local seats 1-4 (lower left, upper left, upper right, lower right).</summary>
    public static readonly Vector2[] SeatPositions = [new(-455, -172), new(-455, 238), new(455, 238), new(455, -172)];

    /// <summary>Offset of a seat's clock row from its panel centre: under the upper panels, over the lower ones' buttons.</summary>
    public static readonly Vector2 ClockOffset = new(0, -98);

    /// <summary>Where a phone puts the replay bar.</summary>
    public static readonly Vector2 PhoneReplayBarCentre = new(-516, -4);

    /// <summary>The chat bubble as drawn (its text area is 170 × 42).</summary>
    public static readonly Vector2 BubbleSize = new(190, 64);

    public static void Apply(PlayerInfoController info, PlayingUIController playing, BoardScreenBar bar, BoardEffects? effects = null,
        GameBoardBtnController? panel = null)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(playing);
        ArgumentNullException.ThrowIfNull(bar);
        for (int i = 0; i < 4; i++)
            PlacePanel(info, i);
        if (effects is not null)
        {
            // The dead and flag signs play over the seat's picture.
            for (int seat = 1; seat <= 4; seat++)
            {
                var at = PictureCentre(seat);
                var dead = effects.showPlayerDeadEffect[seat].Root;
                dead.LocalPosition = new Vector3(at, dead.LocalPosition.Z);
                var flag = effects.showPlayerFlagEffect[seat].imgFlag;
                flag.LocalPosition = new Vector3(at, flag.LocalPosition.Z);
            }
        }
        for (int seat = 1; seat <= 4; seat++)
        {
            var group = playing.ImgPlayerPhoto[seat].Parent!;
            group.LocalPosition = new Vector3(SeatPositions[seat - 1] + ClockOffset, group.LocalPosition.Z);
            group.Scale = new Vector3(WidgetScale, WidgetScale, 1);
        }
        playing.ImgMe.LocalPosition = new Vector3(SeatPositions[0] + new Vector2(-PanelSize.X * PanelScale / 2 + 8, PanelSize.Y * PanelScale / 2 - 4), playing.ImgMe.LocalPosition.Z);

        playing.PleaseMovePlace = new Vector2(SeatPositions[0].X, 40);

        // The ready marks of the setting phase sit where the clock rows will be.
        if (panel is not null)
        {
            Place(panel.Ready.FindChild("ImgReady"), 1);
            Place(panel.lblP2Ready, 2);
            Place(panel.lblP3Ready, 3);
            Place(panel.lblP4Ready, 4);
        }

        // My actions in a row along the bottom-left edge.
        playing.Btn_me.LocalPosition = new Vector3(-450, -352, playing.Btn_me.LocalPosition.Z);
        playing.Btn_me.Scale = new Vector3(WidgetScale, WidgetScale, 1);
        var row = new[] { playing.BtnSkip, playing.BtnDraw, playing.BtnResign };
        var buttonSize = new Vector2(92, 44);
        for (int b = 0; b < row.Length; b++)
        {
            row[b].Size = buttonSize;
            row[b].FitCollider();
            row[b].LocalPosition = new Vector3((b - 1) * (buttonSize.X + 6), 0, row[b].LocalPosition.Z);
        }

        // Leave, settings and help along the top-left edge.
        var top = new[] { bar.BtnExit, bar.BtnSetting, bar.BtnHelp };
        var topSize = new Vector2(112, 44);
        for (int b = 0; b < top.Length; b++)
        {
            top[b].Size = topSize;
            top[b].Scale = new Vector3(WidgetScale, WidgetScale, 1);
            top[b].FitCollider();
            top[b].LocalPosition = new Vector3(-560 + b * (topSize.X + 8) * WidgetScale, 362, top[b].LocalPosition.Z);
        }
        // The replay bar sits at the left edge between seat 2's clock row and seat 1's panel, clear of the board.
        if (bar.ReplayBar is { } replay)
            replay.LocalPosition = new Vector3(PhoneReplayBarCentre, replay.LocalPosition.Z);
    }

    private static void Place(Node? mark, int seat)
    {
        if (mark is not null)
            mark.LocalPosition = new Vector3(SeatPositions[seat - 1] + ClockOffset, mark.LocalPosition.Z);
    }

    /// <summary>Where the picture of local seat <paramref name="seat"/> lies on the screen.</summary>
    public static Vector2 PictureCentre(int seat) =>
        SeatPositions[seat - 1] + new Vector2(PictureX * (seat is 1 or 4 ? -1 : 1) * PanelScale, 0);

    /// <summary>The picture's x on a panel that is not mirrored.</summary>
    private const float PictureX = -62;

    private static void PlacePanel(PlayerInfoController info, int i)
    {
        bool mirrored = i is 0 or 3;
        float side = mirrored ? -1 : 1;
        var panel = (Sprite)info.playerInfo[i];
        panel.LocalPosition = new Vector3(SeatPositions[i], panel.LocalPosition.Z);
        panel.Size = PanelSize;
        panel.Scale = new Vector3(PanelScale, PanelScale, 1);

        var picture = info.ImgColor[i];
        picture.Size = new Vector2(64, 64);
        picture.FitCollider();
        picture.LocalPosition = new Vector3(PictureX * side, 0, picture.LocalPosition.Z);
        var align = mirrored ? TextAlign.Right : TextAlign.Left;
        float textX = -22 * side;
        info.nameList[i].LocalPosition = new Vector3(textX, 14, info.nameList[i].LocalPosition.Z);
        info.nameList[i].FontSize = 18;
        info.nameList[i].Alignment = align;
        info.titleList[i].LocalPosition = new Vector3(textX, -16, info.titleList[i].LocalPosition.Z);
        info.titleList[i].FontSize = 14;
        info.titleList[i].Alignment = align;

        // The bubble opens above the upper panels and below the lower ones, towards the board's free side.
        var bubble = info.chatBubble[i];
        bubble.Size = BubbleSize / PanelScale;
        bubble.LocalPosition = new Vector3(0, (i is 1 or 2 ? -1 : 1) * (PanelSize.Y / 2 + BubbleSize.Y / PanelScale / 2 + 4), bubble.LocalPosition.Z);
        var text = info.lblChat[i];
        text.FontSize = (i is 1 or 2 ? 18 : 20) / PanelScale;
    }
}

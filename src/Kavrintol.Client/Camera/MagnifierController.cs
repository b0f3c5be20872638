using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Client.Camera;

/// <summary>The lens: pressing and holding on the board for more than half a second shows an enlarged view of the
/// area under the pointer that follows it until release.</summary>
public sealed class MagnifierController
{
    public const float HoldTime = 0.5f;

    public float zoomSize = 0.15f;
    public float width = 200, height = 200, distanceY = 100;
    public float limitScaleLeftPosY = 0.1031979f, limitScaleRightPosY = 0.8970653f, limitScaleTopPosY = 0.5842557f;
    public readonly float activeWidth, activeHeight, scaleWidth, scaleHeight, widthRatio, heightRatio;

    public bool isUsingMagnifier;
    public bool isPressBoard;
    public float pressedTime;

    /// <summary>Where the lens shows, in viewport units (0..1, origin bottom left), and the board point it centres on.</summary>
    public Vector4 LensViewport { get; private set; }
    public Vector2 LensCentreWorld { get; private set; }

    /// <summary>The pointer in viewport units (0..1, origin bottom left): the centre of what the lens enlarges.</summary>
    public Vector2 PointerViewport { get; set; }

    /// <summary>How much the lens enlarges.</summary>
    public float Magnification { get; set; } = 2f;

    public MagnifierController(Vector2 screenSize, float activeHeight = DesignSurface.Height)
    {
        this.activeHeight = activeHeight;
        activeWidth = screenSize.X / Math.Max(1, screenSize.Y) * activeHeight;
        scaleWidth = width / activeWidth;
        scaleHeight = height / activeHeight;
        widthRatio = 960 / activeWidth;
        heightRatio = 720 / activeHeight;
        zoomSize = zoomSize * 720 / activeHeight;
    }

    /// <summary>One frame. <paramref name="available"/> is false in a replay, with the formation page, the marker dialog or a dialog open.</summary>
    public void Update(float dt, bool available, bool pointerDown, bool pointerOnBoard, Vector2 viewport, Vector2 boardPoint)
    {
        if (!available)
        {
            DisappearMagnifier();
            return;
        }
        if (!pointerDown)
        {
            DisappearMagnifier();
            return;
        }
        if (isUsingMagnifier)
        {
            LensCentreWorld = boardPoint;
            float m = (1 - widthRatio) * 0.22590908f;
            float x = Math.Clamp(viewport.X, limitScaleLeftPosY + m, limitScaleRightPosY - m) - scaleWidth / 2;
            float top = limitScaleTopPosY + (activeHeight - 720) * 0.5f / activeHeight;
            float y = viewport.Y > top ? top - scaleHeight - 2 * distanceY / activeHeight : viewport.Y + distanceY / activeHeight;
            LensViewport = new Vector4(x, y, scaleWidth, scaleHeight);
            return;
        }
        if (!isPressBoard)
        {
            if (pointerOnBoard)
            {
                isPressBoard = true;
                pressedTime = 0;
            }
            return;
        }
        if (pressedTime > HoldTime)
        {
            isUsingMagnifier = true;
            Update(0, true, true, pointerOnBoard, viewport, boardPoint);
            return;
        }
        pressedTime += dt;
    }

    public void DisappearMagnifier()
    {
        isUsingMagnifier = false;
        isPressBoard = false;
        pressedTime = 0;
    }
}

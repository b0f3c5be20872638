using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Camera;

/// <summary>The board camera: its zoom state, the re-centring after every move, and the player's own zoom (the wheel,
/// round the pointer, between the whole board and <see cref="camSizeX2"/>) and pan (never past the whole board's
/// frame).</summary>
public sealed class GameCameraController
{
    public readonly Camera2D mainCamera;
    private readonly float baseSize;
    private readonly Node owner;
    private readonly Tweener tweener;

    public bool canZoom = true;
    /// <summary>0 = fully zoomed out … 1 = fully in.</summary>
    public float currentScale;
    public float camSizeX1 = 1f;
    public float camSizeX2 = 0.5f;
    public float doubleTapZoomSpeed = 2f;
    public bool isDoubleTapping;
    public bool isDragging;
    /// <summary>Board scale: 0.9 on screens wider than 1.35 : 1, else 1.</summary>
    public readonly float boardScale;

    /// <summary>Camera size in units of the zoomed-out view (1 = the whole board).</summary>
    private float size = 1f;
    private bool zoomingOut;

    public GameCameraController(Camera2D camera, Node owner, Tweener tweener, Vector2 screenSize)
    {
        mainCamera = camera;
        this.owner = owner;
        this.tweener = tweener;
        float longSide = Math.Max(screenSize.X, screenSize.Y), shortSide = Math.Max(1, Math.Min(screenSize.X, screenSize.Y));
        float ratio = 1.35f / (longSide / shortSide);
        boardScale = ratio < 1 ? 0.9f : 1f;
        // The board shows at 0.9 on wide screens: the camera sees that much more around it.
        camera.OrthographicSize /= boardScale;
        baseSize = camera.OrthographicSize;
        owner.Ticked += Update;
    }

    /// <summary>The player whose view is shown (its zoom is remembered on its record).</summary>
    public Func<Player?>? currentPlayer;
    public bool isReplay;

    /// <summary>Re-centres the camera: back to (0, 0) in 0.2 s and zoomed out step by step.</summary>
    public void StartToZoomOut()
    {
        if (owner.IsDestroyed)
            return;
        tweener.Stop("CameraMove");
        var start = mainCamera.Position;
        tweener.Value(owner, 0, 1, 0.2f, t => mainCamera.Position = Vector2.Lerp(start, Vector2.Zero, t), Ease.Linear, 0, "CameraMove");
        zoomingOut = true;
    }

    private readonly Dictionary<Player, float> lastScales = [];

    /// <summary>How much one wheel notch narrows the view.</summary>
    public const float WheelStep = 0.85f;

    /// <summary>The camera size in units of the zoomed-out view: 1 shows the whole board, <see cref="camSizeX2"/> is
    /// the closest.</summary>
    public float ViewSize => size;

    /// <summary>The view is closer than the whole board.</summary>
    public bool IsZoomedIn => size < camSizeX1 - 0.001f;

    /// <summary>Zooms by <paramref name="notches"/> wheel notches (positive closer), keeping the board point under
    /// <paramref name="pixel"/> where it is; only while zooming is allowed. A zoom replaces a running re-centring.</summary>
    public void ZoomAt(Vector2 pixel, float notches)
    {
        if (!canZoom || notches == 0 || owner.IsDestroyed)
            return;
        float next = Math.Clamp(size * MathF.Pow(WheelStep, notches), camSizeX2, camSizeX1);
        if (next == size)
            return;
        tweener.Stop("CameraMove");
        zoomingOut = false;
        var before = mainCamera.ScreenToWorld(pixel);
        size = next;
        mainCamera.OrthographicSize = baseSize * size;
        mainCamera.Position += before - mainCamera.ScreenToWorld(pixel);
        KeepInFrame();
        currentScale = (float)Math.Round(1 - (size - camSizeX2) / camSizeX2, 2, MidpointRounding.ToEven);
        if (!isReplay && currentPlayer?.Invoke() is { } p)
            lastScales[p] = currentScale;
    }

    /// <summary>Moves a zoomed-in view with the pointer (the board follows it by <paramref name="pixels"/>).</summary>
    public void PanBy(Vector2 pixels)
    {
        if (!IsZoomedIn || owner.IsDestroyed)
            return;
        float upp = mainCamera.UnitsPerPixel;
        mainCamera.Position -= new Vector2(pixels.X * upp, -pixels.Y * upp);
        KeepInFrame();
    }

    /// <summary>Keeps what the camera shows inside what the whole board's view shows.</summary>
    private void KeepInFrame()
    {
        var view = mainCamera.Viewport;
        float aspect = view.Height > 0 ? view.Width / view.Height : 1;
        float spanY = baseSize * (1 - size), spanX = spanY * aspect;
        var p = mainCamera.Position;
        mainCamera.Position = new Vector2(Math.Clamp(p.X, -spanX, spanX), Math.Clamp(p.Y, -spanY, spanY));
    }

    /// <summary>The zoom the view last settled at while <paramref name="player"/> was on turn (0 before any).</summary>
    public float LastScaleOf(Player? player) =>
        player is not null && lastScales.TryGetValue(player, out float scale) ? scale : 0f;

    private void Update(float dt)
    {
        if (!zoomingOut)
            return;
        if (size + doubleTapZoomSpeed * dt >= camSizeX1)
        {
            size = camSizeX1;
            zoomingOut = false;
            currentScale = (float)Math.Round(1 - (size - camSizeX2) / camSizeX2, 2, MidpointRounding.ToEven);
            if (!isReplay && currentPlayer?.Invoke() is { } p)
                lastScales[p] = currentScale;
            isDoubleTapping = false;
        }
        else
        {
            size += doubleTapZoomSpeed * dt;
        }
        mainCamera.OrthographicSize = baseSize * size;
    }
}

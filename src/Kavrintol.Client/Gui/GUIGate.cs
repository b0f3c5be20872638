/*
 * Slides one curtain node between two positions and activates it only while it is needed. ShowGate
 * puts it over the screen and then starts the loading bar; HideGate stops the bar, takes the
 * curtain away and deactivates the node. Tweener moves and Scheduler calls run side by side, so
 * their durations have to match. The stripe offset of the bar lives in GameUtil.loadingBarX, which
 * BuildCurtain's tick handler writes and ShowLoadingBarNow reads back. The back button belongs to
 * the curtain, but its click is handled by whoever subscribes to it.
 */
using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Gui;

/// <summary>The curtain that covers the main-menu screen while the client connects, matches or changes screen.</summary>
public sealed class GUIGate
{
    public static readonly Vector3 ClosedPosition = Vector3.Zero;
    public static readonly Vector3 OpenPosition = new(0, 740, 0);
    /// <summary>
    /// Both position constants have Z 0, so each assignment or move of the root must add this depth
    /// with a "with" expression; a bare constant would drop the curtain to depth 0.
    /// </summary>
    private const float DepthOnTop = 80;

    private readonly GameUtil gameUtil = GameUtil.GetInstance();
    private readonly AudioUtil audioUtil = AudioUtil.GetInstance();
    private readonly Tweener tweener;
    private readonly Scheduler scheduler;

    public readonly Node Root;
    public readonly Node goLoading;
    public readonly Sprite imgLoadingBar;
    public readonly Button btnBack;

    public GUIGate(Node parent, Tweener tweener, Scheduler scheduler, Func<string, string> localize)
    {
        this.tweener = tweener;
        this.scheduler = scheduler;
        Root = new Node("GUIGate") { LocalPosition = OpenPosition with { Z = DepthOnTop }, Active = false };
        (goLoading, imgLoadingBar) = BuildCurtain(Root, localize, "Gate");
        btnBack = new Button("BtnBack", localize("back"), new Vector2(160, 56)) { LocalPosition = new Vector3(-540, 330, 2), Active = false };
        Root.AddChild(btnBack);
        parent.AddChild(Root);
    }

    /// <summary>
    /// The curtain's look under <paramref name="root"/>, shared by the menu's gate and the board's curtain: wooden
    /// leaves over the whole screen that take every tap, the title, and a loading bar (hidden at first) whose stripes
    /// run while it shows, their offset handed on through the hub so the next screen's curtain continues the motion.
    /// </summary>
    public static (Node Loading, Sprite Bar) BuildCurtain(Node root, Func<string, string> localize, string? hitCategory = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(localize);
        var size = DesignSurface.Size;
        root.AddChild(new Sprite("Curtain", "gate", size) { Collider = new RectCollider(size), HitCategory = hitCategory });
        root.AddChild(new Label("Title", localize("app_title"), 64) { LocalPosition = new Vector3(0, 60, 1) });
        var loading = root.AddChild(new Node("Loading") { LocalPosition = new Vector3(0, -120, 1), Active = false });
        var bar = loading.AddChild(new Sprite("Bar", "loading_bar", new Vector2(420, 18)));
        var hub = GameUtil.GetInstance();
        // The offset moves by -0.5 per second whatever the frame rate: a tick of 0.1 s adds -0.05.
        // While the loading node is inactive nothing is written, so the last offset stays in the
        // hub.
        root.Ticked += dt =>
        {
            if (!loading.Active)
                return;
            bar.TextureOffset += new Vector2(-0.5f * dt, 0);
            hub.loadingBarX = bar.TextureOffset.X;
        };
        return (loading, bar);
    }

    public bool IsShowing => Root.Active;

    /// <summary>Closes the curtain over the screen.</summary>
    public void ShowGate(bool isImmediately)
    {
        // The back button is reset only when the curtain goes from hidden to shown; a repeated
        // call leaves a visible button alone.
        if (!Root.Active)
        {
            Root.Active = true;
            btnBack.Active = false;
        }
        if (isImmediately)
        {
            // Y above 10 counts as not closed, so a curtain waiting at 740 snaps to 0, while one
            // within the last 10 units stays where it is.
            if (Root.LocalPosition.Y > 10)
                Root.LocalPosition = ClosedPosition with { Z = DepthOnTop };
            ShowLoadingBarNow();
            return;
        }
        audioUtil.PlayCloseGate();
        Root.LocalPosition = OpenPosition with { Z = DepthOnTop };
        tweener.MoveTo(Root, ClosedPosition with { Z = DepthOnTop }, 0.4f, Ease.SineOut);
        // The bar appears 0.1 s after the 0.4 s slide has ended.
        scheduler.Invoke(Root, "ShowLoadingBar", 0.5f, ShowLoadingBarNow);
    }

    public void ShowLoadingBarNow()
    {
        // A running bar keeps its motion; a stopped one takes up the offset stored last.
        if (goLoading.Active)
            return;
        imgLoadingBar.TextureOffset = new Vector2(gameUtil.loadingBarX, 0);
        goLoading.Active = true;
    }

    /// <summary>Opens the curtain upwards.</summary>
    public void HideGate(bool isImmediately)
    {
        // The opening slide must start from a covering curtain, so one still above Y 10 is first
        // put in the closed position.
        if (Root.LocalPosition.Y > 10)
            Root.LocalPosition = ClosedPosition with { Z = DepthOnTop };
        goLoading.Active = false;
        btnBack.Active = false;
        if (isImmediately)
        {
            Root.Active = false;
            Root.LocalPosition = OpenPosition with { Z = DepthOnTop };
            return;
        }
        audioUtil.PlayOpenGate();
        tweener.MoveTo(Root, OpenPosition with { Z = DepthOnTop }, 0.75f, Ease.SineIn, 0, "DialogRejoin_ShowOut");
        // The same 0.75 s as the slide: a shorter delay would make the curtain vanish on its way
        // up.
        scheduler.Invoke(Root, "Deactivate", 0.75f, () => Root.Active = false);
    }

    public void ShowBackButton() => btnBack.Active = true;

    public void HideBackButton() => btnBack.Active = false;
}

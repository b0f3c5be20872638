using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// The board screen's curtain: the same wooden leaves as the menu's gate, closed over the board while the screen is
/// left (leaving, the formation editor's back, the end of a match before its result) and opened above the screen
/// otherwise. Not a stacked dialog. Closed at (0, 0), open at (0, 740); its loading bar continues the gate's motion.
/// </summary>
public sealed class DialogRejoin : IRejoinDialog
{
    public static readonly Vector3 ClosedPosition = Vector3.Zero;
    public static readonly Vector3 OpenPosition = new(0, 740, 0);
    public const float CloseTime = 0.4f, OpenTime = 0.75f, DeactivateAfter = 1.2f;
    /// <summary>Over the board and its panels, under the result and the dialogs.</summary>
    private const float DepthOnTop = 35;

    private readonly Tweener tweener;
    private readonly Scheduler scheduler;
    private readonly GameUtil gameUtil = GameUtil.GetInstance();
    private readonly AudioUtil audioUtil = AudioUtil.GetInstance();

    public readonly Node Root;
    public readonly Node loading;
    public readonly Sprite imgLoadingBar;

    /// <summary>The next show or hide happens without its movement.</summary>
    public bool isImmediately;

    /// <summary>The next show also shows the loading bar.</summary>
    public bool isShowLoading;

    public DialogRejoin(Node parent, Tweener tweener, Scheduler scheduler, Func<string, string> localize)
    {
        this.tweener = tweener;
        this.scheduler = scheduler;
        Root = parent.AddChild(new Node("DialogRejoin") { LocalPosition = OpenPosition with { Z = DepthOnTop }, Active = false });
        (loading, imgLoadingBar) = Gui.GUIGate.BuildCurtain(Root, localize);
    }

    public bool IsShowingLoading => Root.Active && loading.Active;

    /// <summary>True while the curtain is down or on its way.</summary>
    public bool IsShowing => Root.Active;

    /// <summary>Closes the curtain over the board.</summary>
    public void ShowIn()
    {
        tweener.Stop(Root, "DialogRejoin_ShowOut");
        scheduler.CancelInvoke(Root, "Deactivate");
        Root.Active = true;
        if (isImmediately)
        {
            isImmediately = false;
            Root.LocalPosition = ClosedPosition with { Z = DepthOnTop };
            if (isShowLoading)
            {
                isShowLoading = false;
                imgLoadingBar.TextureOffset = new Vector2(gameUtil.loadingBarX, 0);
                loading.Active = true;
            }
            return;
        }
        audioUtil.PlayCloseGate();
        bool withLoading = isShowLoading;
        isShowLoading = false;
        tweener.MoveTo(Root, ClosedPosition with { Z = DepthOnTop }, CloseTime, Ease.SineOut, 0, "DialogRejoin_ShowIn", () =>
        {
            if (!withLoading)
                return;
            gameUtil.loadingBarX = 0;
            imgLoadingBar.TextureOffset = Vector2.Zero;
            loading.Active = true;
        });
    }

    /// <summary>Opens the curtain above the screen.</summary>
    public void Showout()
    {
        loading.Active = false;
        tweener.Stop(Root, "DialogRejoin_ShowIn");
        if (isImmediately)
        {
            isImmediately = false;
            Root.Active = false;
            Root.LocalPosition = OpenPosition with { Z = DepthOnTop };
            return;
        }
        audioUtil.PlayOpenGate();
        tweener.MoveTo(Root, OpenPosition with { Z = DepthOnTop }, OpenTime, Ease.SineIn, 0, "DialogRejoin_ShowOut");
        scheduler.Invoke(Root, "Deactivate", DeactivateAfter, () => Root.Active = false);
    }

    /// <summary>Activates the panel when it is inactive.</summary>
    public void Show() => Root.Active = true;
}

using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Gui;

/// <summary>A page of the main-menu screen: its node, its page type, and switching to another page.</summary>
public class GUIBase
{
    public GUIBase(Node root)
    {
        Root = root;
        gameUtil = GameUtil.GetInstance();
        audioUtil = AudioUtil.GetInstance();
        gameUtil.currentGamePage = this;
        root.ActiveChanged += (_, active) =>
        {
            if (active)
                gameUtil.currentGamePage = this;
        };
    }

    public Node Root { get; }
    protected readonly GameUtil gameUtil;
    protected readonly AudioUtil audioUtil;
    protected GamePage gamePageType = GamePage.General;

    public GamePage GamePageType => gamePageType;

    public void SwitchPage(GUIBase targetPage)
    {
        targetPage.Root.Active = true;
        Root.Active = false;
    }

    /// <summary>Shows the target at once and hides this page 1 s later, so the gate can close over both.</summary>
    public void SwitchPageDelay(GUIBase targetPage, Scheduler scheduler)
    {
        if (!Root.Active)
            return;
        targetPage.Root.Active = true;
        scheduler.Invoke(Root, "SwitchPageDelay", 1f, () => Root.Active = false);
    }
}

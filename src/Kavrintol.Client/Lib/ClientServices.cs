using Kavrintol.Client.Dialogs;
using Kavrintol.Engine;

namespace Kavrintol.Client.Lib;

/// <summary>
/// What the parts of the client call on each other through: the texts of the language in use, changing screen
/// (and with it leaving the open dialogs), and the advice mail. The app builds it once and hands it to the screens,
/// which hand it to their parts in their constructors.
/// </summary>
public sealed class ClientServices
{
    private readonly Action<string>? loadScene;
    private readonly Action? sendAdviceMail;

    /// <param name="hub">The session data the screen changes set.</param>
    /// <param name="localize">The text of a localisation key.</param>
    /// <param name="loadScene">Loads a screen by name; without one a screen change is only logged.</param>
    /// <param name="sendAdviceMail">Opens the advice mail; without one asking for it is only logged.</param>
    /// <param name="dialogStack">The stack of open dialogs, emptied on a screen change.</param>
    public ClientServices(GameUtil hub, Func<string, string> localize, Action<string>? loadScene = null, Action? sendAdviceMail = null,
        DialogUtil? dialogStack = null)
    {
        Hub = hub;
        Localize = localize;
        this.loadScene = loadScene;
        this.sendAdviceMail = sendAdviceMail;
        DialogStack = dialogStack ?? DialogUtil.GetInstance();
    }

    public GameUtil Hub { get; }

    /// <summary>The text of a localisation key in the language in use.</summary>
    public Func<string, string> Localize { get; }

    public DialogUtil DialogStack { get; }

    /// <summary>Where the game server is ("--server host[:port]", else this machine).</summary>
    public GameServerAddress ServerAddress { get; init; } = GameServerAddress.LocalDefault;

    /// <summary>Starts a game server on this machine when none answers (the desktop program's); by default none.</summary>
    public IGameServerLauncher ServerLauncher { get; init; } = NoServerLauncher.Instance;

    /// <summary>Makes the object of one connection attempt to the game server; null when this app plays offline only
    /// (a headless app built with neither a server address nor a launcher), so nothing ever connects.</summary>
    public Func<ISmartFox>? NewConnection { get; set; }

    /// <summary>Version code, login placeholders and the room password of the online client.</summary>
    public OnlineSettings Online { get; init; } = OnlineSettings.Default;

    /// <summary>Loads the screen <paramref name="name"/> once the frame ends.</summary>
    public void LoadScene(string name)
    {
        if (loadScene is null)
        {
            SharedLog.Warn($"session: no screen loader; cannot load \"{name}\"");
            return;
        }
        loadScene(name);
    }

    /// <summary>Back to the main menu (behind its gate), out of a replay, the open dialogs dropped.</summary>
    public void GoToMenu()
    {
        Hub.isReplay = false;
        Hub.isOnline = true;
        DialogStack.ClearStack();
        Hub.showGate = true;
        LoadScene(GameUtil.SCENE_MAIN_MENU);
    }

    /// <summary>The board screen as a replay of the stored record, the open dialogs dropped.</summary>
    public void GoToReplayMode()
    {
        Hub.isReplay = true;
        Hub.isOnline = false;
        DialogStack.ClearStack();
        LoadScene(GameUtil.SCENE_GAME);
    }

    /// <summary>Opens the advice mail.</summary>
    public void SendAdviceMail()
    {
        if (sendAdviceMail is null)
        {
            SharedLog.Warn("mail: no mail handler on this machine; the advice mail is not opened");
            return;
        }
        sendAdviceMail();
    }
}

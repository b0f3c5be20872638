using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.Dialogs;

/// <summary>
/// One screen with a UI layer on a manual clock, a fresh session hub and stores in a temp folder, texts shown as
/// "T:" + key and sounds recorded. Pixels map to design units one to one (1280 × 800, centre origin, y up).
/// </summary>
internal sealed class DialogHarness : IDisposable
{
    private readonly TestScope state = new();

    public DialogHarness()
    {
        Hub = GameUtil.GetInstance();
        Hub.ForcedLayout = ForcedLayout.None;
        Hub.isTablet = false;
        Services = new ClientServices(Hub, key => Texts(key), Scenes.Add);
        AudioUtil.Install(Audio);
        Loop = new GameLoop();
        Clock = new ManualClock(Loop);
        Screens = new ScreenManager(Loop);
        Screens.Register("Test", _ => { });
        Screen = Screens.Load("Test");
        Layer = Screen.AddLayer("UI", new Camera2D { OrthographicSize = 400, WindowSize = new Vector2(1280, 800), DesignAspect = 1.6f });
    }

    public GameUtil Hub { get; }

    /// <summary>What the dialogs are built with; its texts are <see cref="Texts"/>, its screen changes go to <see cref="Scenes"/>.</summary>
    public ClientServices Services { get; }

    /// <summary>The text of a key ("T:" + key unless a test sets its own).</summary>
    public Func<string, string> Texts { get; set; } = key => "T:" + key;

    public List<string> Scenes { get; } = [];
    public NullAudio Audio { get; } = new();
    public GameLoop Loop { get; }
    public ManualClock Clock { get; }
    public ScreenManager Screens { get; }
    public Screen Screen { get; }
    public Layer Layer { get; }
    public Node Ui => Layer.Root;
    public DialogUtil Stack => DialogUtil.GetInstance();

    public int Clicks => Audio.Played.Count(p => p.EndsWith(AudioUtil.ButtonClick, StringComparison.Ordinal));

    public void Frame() => Clock.Step();

    public void Advance(double seconds) => Clock.Advance(seconds);

    /// <summary>Presses and releases Back, seen in the next frame.</summary>
    public void PressBack()
    {
        Loop.Input.Keys.Tap(Key.Back);
        Frame();
    }

    /// <summary>A tap at a design point through the screen's hit test.</summary>
    public void Tap(Vector2 design)
    {
        var pixel = new Vector2(640 + design.X, 400 - design.Y);
        Loop.Input.Pointer.Down(pixel);
        Frame();
        Loop.Input.Pointer.Up(pixel);
        Frame();
    }

    /// <summary>A tap on a node's centre through the hit test.</summary>
    public void Tap(Node node) => Tap(node.WorldPosition2);

    public void Dispose()
    {
        Screens.Unload();
        state.Dispose();
    }
}

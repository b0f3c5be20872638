using System.Globalization;
using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Dialogs;

/// <summary>
/// The blocking indicator shown while the client waits for the server or the web API: a screen-sized touch area
/// that swallows every tap at once, and a spinner that appears only after <see cref="SpinnerDelay"/> (so a quick
/// answer never shows it) and cycles the eight "page-loader_00N" frames twenty times a second.
/// </summary>
public sealed class Loading : ILifetime
{
    public const float SpinnerDelay = 2.0f;
    public const float FrameSeconds = 0.05f;
    public const int FrameCount = 8;
    public static readonly Vector2 SpinnerSize = new(96, 96);

    private readonly GameLoop loop;
    public readonly Sprite loadingObj;
    public readonly Sprite ImgLoading;
    public int curFrame;

    public Loading(GameLoop loop, string name = "Loading")
    {
        this.loop = loop;
        Root = new Node(name) { Depth = 100 };
        loadingObj = Root.AddChild(new Sprite("LoadingBlocker", null, DialogBackground.CoverSize));
        loadingObj.FitCollider();
        loadingObj.Active = false;
        ImgLoading = loadingObj.AddChild(new Sprite("ImgLoading", DialogStyle.LoaderSpritePrefix + "0", SpinnerSize) { Depth = 1 });
    }

    /// <summary>Holds the blocker; put it above the dialogs.</summary>
    public Node Root { get; }

    /// <summary>True while the rejoin dialog shows its own indicator (then only touches are blocked).</summary>
    public Func<bool>? RejoinShowsLoading { get; set; }

    public bool IsDestroyed => Root.IsDestroyed;

    /// <summary>True while touches are blocked.</summary>
    public bool IsLoading => loadingObj.Active;

    /// <summary>True while the spinner image is visible.</summary>
    public bool IsSpinnerShown => loadingObj.Active && ImgLoading.Active;

    public void ShowLoadingNow(bool isDelay)
    {
        StopRoutines();
        loadingObj.Active = true;
        ImgLoading.Active = false;
        if (RejoinShowsLoading?.Invoke() == true)
            return;
        if (isDelay)
            loop.Scheduler.Invoke(this, "ShowSpinner", SpinnerDelay, () => ImgLoading.Active = true);
        else
            ImgLoading.Active = true;
        loop.Scheduler.InvokeRepeating(this, "NextFrame", FrameSeconds, FrameSeconds, NextFrame);
    }

    public void ShowLoading() => ShowLoadingNow(true);

    public void StopLoading()
    {
        if (!loadingObj.Active)
            return;
        loadingObj.Active = false;
        StopRoutines();
    }

    private void StopRoutines()
    {
        loop.Scheduler.CancelInvoke(this, "ShowSpinner");
        loop.Scheduler.CancelInvoke(this, "NextFrame");
    }

    private void NextFrame()
    {
        curFrame = curFrame >= FrameCount - 1 ? 0 : curFrame + 1;
        ImgLoading.SpriteName = DialogStyle.LoaderSpritePrefix + curFrame.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The connecting dialog: a spinner and "loading_nd" with dots that cycle ".", "..", "...", "" every half second.
/// Neither Back nor a background tap closes it.
/// </summary>
public sealed class DialogLoading : DialogBase
{
    public const string MessageKey = "loading_nd";
    public readonly Sprite imgLoading;
    public Label? lblMessage;
    public string messageText = "";
    public int dotCount;
    public float timeToChangeDots = 0.5f;
    public float timeLeftToChangeDots;

    public DialogLoading(GameLoop loop, ClientServices services, DialogBackground? background = null, string name = "DialogLoading")
        : base(name, loop, services, background)
    {
        cancellable = false;
        DialogStyle.Panel(Root, new Vector2(420, 200));
        imgLoading = Root.AddChild(new Sprite("ImgLoading", DialogStyle.SpinnerSprite, new Vector2(72, 72)) { LocalPosition = new Vector3(0, 30, 1) });
        lblMessage = DialogStyle.Text(Root, "Message", DialogStyle.TextFont, -50);
    }

    public bool isLoading => Root.Active;

    protected override void Start() => messageText = L(MessageKey);

    /// <inheritdoc />
    public override void Relabel()
    {
        base.Relabel();
        if (hasStarted)
            messageText = L(MessageKey);
    }

    /// <summary>No Back key here: the per-frame step only animates.</summary>
    protected override void Update(float dt)
    {
        if (lblMessage is null)
        {
            imgLoading.Rotation -= 200f * dt;
            return;
        }
        timeLeftToChangeDots -= dt;
        if (timeLeftToChangeDots >= 0)
            return;
        timeLeftToChangeDots = timeToChangeDots;
        dotCount = (dotCount + 1) % 4;
        lblMessage.Text = messageText + new string('.', dotCount);
    }
}

/// <summary>The small menu dialog: a title, a column of buttons the screen adds, and a close button.</summary>
public sealed class DialogMenu : DialogBase
{
    public const string TitleKey = "menu";
    private const float ItemGap = 76f;
    private readonly Sprite panel;
    private readonly List<Button> items = [];

    public DialogMenu(GameLoop loop, ClientServices services, DialogBackground? background = null, string name = "DialogMenu")
        : base(name, loop, services, background)
    {
        panel = DialogStyle.Panel(Root, new Vector2(360, 200));
        Bind(DialogStyle.Text(Root, "Title", DialogStyle.TitleFont, 0), TitleKey);
        DialogStyle.CloseButton(Root, panel.Size).Clicked += b => OnCloseClicked(b);
        LayOut();
    }

    public IReadOnlyList<Button> Items => items;

    /// <summary>Adds a button showing the text of <paramref name="key"/>; a press closes the menu and runs <paramref name="onClick"/>.</summary>
    public Button AddItem(string key, Action onClick)
    {
        var button = DialogStyle.NewButton(Root, "Item" + items.Count, Vector2.Zero, new Vector2(260, 64));
        Bind(button.Label, key);
        button.Clicked += _ =>
        {
            if (!isActive || !IsTop)
                return;
            audioUtil.PlayButtonClickSound();
            HideDialog(true);
            onClick();
        };
        items.Add(button);
        LayOut();
        return button;
    }

    public void OnMenuClicked()
    {
        audioUtil.PlayButtonClickSound();
        ShowDialog(true);
    }

    private void LayOut()
    {
        var height = 120 + (items.Count * ItemGap);
        panel.Size = new Vector2(360, height);
        panel.FitCollider();
        var top = height / 2;
        Root.FindChild("Title")!.LocalPosition = new Vector3(0, top - 44, 1);
        Root.FindChild("BtnClose")!.LocalPosition = new Vector3(180 - 24, top - 24, 2);
        for (var i = 0; i < items.Count; i++)
            items[i].LocalPosition = new Vector3(0, top - 110 - (i * ItemGap), 1);
    }
}

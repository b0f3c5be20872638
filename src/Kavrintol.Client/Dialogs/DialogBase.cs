using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Dialogs;

/// <summary>
/// The behaviour every pop-up shares. The dialog owns <see cref="Root"/> (its content, which slides) and shows
/// <see cref="imgBackground"/> (a screen-sized dimmer with a touch area, shared by the dialogs of a screen or owned
/// by this one). Showing pushes the dialog on the <see cref="DialogUtil"/> stack and slides it in from
/// <see cref="hidePosX"/> (or snaps it to the centre); closing by Back key or background tap works only while the
/// dialog is <see cref="isActive"/>, on top of the stack and <see cref="cancellable"/>.
/// </summary>
public abstract class DialogBase : ILifetime
{
    public const float SlideSeconds = 0.3f;
    public const float HideBackgroundDelay = 0.4f;
    public const float DefaultHidePosX = -750f;

    private readonly bool ownsBackground;
    private readonly List<(Label Label, string Key)> boundLabels = [];
    private bool backgroundTapRegistered;

    public DialogBackground imgBackground;
    public float hidePosX = DefaultHidePosX;
    public bool hasStarted;
    public bool showImmediately;
    public bool isDisplaying;
    public bool cancellable = true;
    public bool isActive;
    public readonly GameUtil gameUtil;
    public readonly AudioUtil audioUtil;
    public DialogUtil dialogUtil;
    /// <summary>The texts, screen changes and mail the dialog reaches the rest of the client through.</summary>
    public readonly ClientServices services;

    /// <summary>Creates the dialog's node named <paramref name="name"/>, hidden. Without a
    /// <paramref name="background"/> the dialog makes its own dimmer.</summary>
    protected DialogBase(string name, GameLoop loop, ClientServices services, DialogBackground? background = null)
    {
        Loop = loop;
        this.services = services;
        gameUtil = services.Hub;
        audioUtil = AudioUtil.GetInstance();
        dialogUtil = services.DialogStack;
        Root = new Node(name) { Active = false };
        ownsBackground = background is null;
        imgBackground = background ?? new DialogBackground();
        if (ownsBackground)
            imgBackground.Active = false;
        Root.Ticked += dt =>
        {
            if (!Root.IsDestroyed)
                Update(dt);
        };
    }

    /// <summary>The loop whose scheduler, tweener, clock and keys the dialog uses.</summary>
    public GameLoop Loop { get; }

    /// <summary>The dialog's content; it slides in and out.</summary>
    public Node Root { get; }

    /// <summary>The node's name, which also names the dialog's movements.</summary>
    public string Name => Root.Name;

    public bool IsDestroyed => Root.IsDestroyed;

    public bool IsDisplaying => isDisplaying;

    /// <summary>True when this dialog is the top of the stack.</summary>
    public bool IsTop => ReferenceEquals(dialogUtil.GetTopDialog(), this);

    protected Scheduler Scheduler => Loop.Scheduler;

    protected Tweener Tweener => Loop.Tweener;

    /// <summary>The text of a localisation key.</summary>
    protected string L(string key) => services.Localize(key);

    /// <summary>Puts the dialog (and its own background, when it has one) under <paramref name="parent"/>.</summary>
    public void AttachTo(Node parent)
    {
        if (ownsBackground && imgBackground.Parent is null)
            parent.AddChild(imgBackground);
        parent.AddChild(Root);
    }

    public void ShowDialog() => ShowDialog(false);

    public virtual void ShowDialog(bool _immediately)
    {
        var first = !hasStarted;
        hasStarted = true;
        dialogUtil ??= DialogUtil.GetInstance();
        showImmediately = _immediately;
        if (!isDisplaying)
        {
            dialogUtil.AddToDialogList(this);
            BringToFront();
        }
        Root.Active = true;
        if (first)
            Start();
        ShowDialogNow();
    }

    /// <summary>Runs once, the first time the dialog is shown, before it is placed.</summary>
    protected virtual void Start()
    {
    }

    public void ShowDialogNow()
    {
        Tweener.Stop(Root, Name + "Appear");
        Tweener.Stop(Root, Name + "Out");
        Scheduler.CancelInvoke(this, "SetActive");
        Scheduler.CancelInvoke(this, nameof(HideBackgroundNow));
        isDisplaying = true;
        imgBackground.Active = true;
        if (cancellable)
            RegisterBackgroundTap();
        else
            UnregisterBackgroundTap();
        var p = Root.LocalPosition;
        if (showImmediately)
        {
            Root.LocalPosition = new Vector3(0, 0, p.Z);
            isActive = true;
            return;
        }
        Root.LocalPosition = new Vector3(hidePosX, p.Y, p.Z);
        Tweener.MoveTo(Root, new Vector2(0, p.Y), SlideSeconds, Ease.BackOut, id: Name + "Appear");
        Scheduler.Invoke(this, "SetActive", SlideSeconds, () => isActive = true);
    }

    public void HideDialog(bool immediately)
    {
        if (!Root.Active || !isActive)
            return;
        isActive = false;
        if (immediately)
        {
            isDisplaying = false;
            dialogUtil.RemoveFromDialogList();
            if (dialogUtil.GetDialogCount() == 0)
                imgBackground.Active = false;
            Root.Active = false;
            OnHidden();
            return;
        }
        var p = Root.LocalPosition;
        Tweener.MoveTo(Root, new Vector2(-hidePosX, p.Y), SlideSeconds, Ease.BackIn, id: Name + "Out", onComplete: () =>
        {
            isDisplaying = false;
            dialogUtil.RemoveFromDialogList();
        });
        Scheduler.Invoke(this, nameof(HideBackgroundNow), HideBackgroundDelay, () =>
        {
            HideBackgroundNow();
            OnHidden();
        });
    }

    /// <summary>Called when the dialog has left the screen (at once, or at the end of its slide-out).</summary>
    protected virtual void OnHidden()
    {
    }

    public void HideMeWithoutBackground() => Root.Active = false;

    public void HideBackground() => imgBackground.Active = false;

    public void HideBackgroundNow()
    {
        if (dialogUtil.GetDialogCount() == 0)
            imgBackground.Active = false;
        Root.Active = false;
    }

    /// <summary>Closes the dialog when it is shown and on top; <paramref name="clickedBtn"/> is the pressed button or null.</summary>
    public virtual void OnCloseClicked(Node? clickedBtn)
    {
        if (!isActive || !IsTop)
            return;
        audioUtil.PlayButtonClickSound();
        UnregisterBackgroundTap();
        HideDialog(true);
    }

    /// <summary>The per-frame step: the Back key closes the top dialog when it is shown and cancellable.</summary>
    protected virtual void Update(float dt)
    {
        if (isActive && cancellable && Loop.Input.Keys.WentUp(Key.Back) && IsTop && dialogUtil.TryClaimBack(Loop))
            OnCloseClicked(null);
    }

    /// <summary>Shows the text of <paramref name="key"/> on <paramref name="label"/> now and after every language change.</summary>
    protected Label Bind(Label label, string key)
    {
        boundLabels.RemoveAll(b => ReferenceEquals(b.Label, label));
        boundLabels.Add((label, key));
        label.Text = L(key);
        return label;
    }

    /// <summary>Stops following a key on <paramref name="label"/> (its text is set directly from now on).</summary>
    protected void Unbind(Label label) => boundLabels.RemoveAll(b => ReferenceEquals(b.Label, label));

    /// <summary>Puts every keyed text in the current language again.</summary>
    public virtual void Relabel()
    {
        foreach (var (label, key) in boundLabels)
            label.Text = L(key);
    }

    /// <summary>True while a tap on the background closes this dialog (it was shown cancellable).</summary>
    public bool IsBackgroundTapRegistered => backgroundTapRegistered;

    /// <summary>The background was tapped while this dialog was the top.</summary>
    internal void BackgroundTapped()
    {
        if (backgroundTapRegistered)
            OnCloseClicked(null);
    }

    private void RegisterBackgroundTap() => backgroundTapRegistered = true;

    private void UnregisterBackgroundTap() => backgroundTapRegistered = false;

    /// <summary>Draws the dialog above its siblings opened before it.</summary>
    private void BringToFront()
    {
        if (Root.Parent is { } parent && !ReferenceEquals(parent.Children[^1], Root))
        {
            Root.SetParent(null);
            Root.SetParent(parent);
        }
    }
}

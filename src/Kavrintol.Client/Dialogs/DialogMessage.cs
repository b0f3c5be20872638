using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Dialogs;

/// <summary>
/// The general message dialog: a title, a message and one to three buttons. The callback receives the label of the
/// pressed button; closing by Back key or background tap calls nothing.
/// </summary>
public class DialogMessage : DialogBase, IDialogService
{
    public const string CommonTitleKey = "game_dialog_common_title";

    public readonly Sprite panel;
    public readonly Label lblTitle;
    public readonly Label lblMessage;
    public readonly Button button1;
    public readonly Button button2;
    public readonly Button button3;
    public Action<string>? onClickAction;
    public string[] buttonNames = [];
    public bool hideImmediately = true;

    /// <summary>What the callback receives per button: the labels, or the keys when shown through <see cref="IDialogService"/>.</summary>
    private string[] answers = [];
    private string? titleKey;
    private string? messageKey;
    private string[]? buttonKeys;
    private bool answering;

    public DialogMessage(GameLoop loop, ClientServices services, DialogBackground? background = null, string name = "DialogMessage")
        : base(name, loop, services, background)
    {
        panel = DialogStyle.Panel(Root, DialogStyle.PanelSize);
        lblTitle = DialogStyle.Text(Root, "Title", DialogStyle.TitleFont, DialogStyle.TitleY);
        lblMessage = DialogStyle.Text(Root, "Message", DialogStyle.TextFont, DialogStyle.MessageY);
        button1 = DialogStyle.NewButton(Root, "Button1", new Vector2(0, DialogStyle.ButtonY));
        button2 = DialogStyle.NewButton(Root, "Button2", new Vector2(DialogStyle.TwoButtonX, DialogStyle.ButtonY));
        button3 = DialogStyle.NewButton(Root, "Button3", new Vector2(-DialogStyle.ThreeButtonX, DialogStyle.ButtonY));
        button1.Clicked += _ => Btn1Clicked();
        button2.Clicked += _ => Btn2Clicked();
        button3.Clicked += _ => Btn3Clicked();
    }

    /// <summary>The localisation key of the message shown, when it was shown by key.</summary>
    public string? MessageKey => messageKey;

    public Label lblButton1 => button1.Label;
    public Label lblButton2 => button2.Label;
    public Label lblButton3 => button3.Label;

    public bool HideImmediately
    {
        get => hideImmediately;
        set => hideImmediately = value;
    }

    /// <summary>Shows the dialog snapped into place. Title, message and button names are texts shown as given
    /// (an empty title shows the common title).</summary>
    public void ShowDialog(string title, string message, string[] _buttonNames, bool _cancellable, Action<string>? _onClickAction) =>
        ShowDialog(title, message, _buttonNames, _cancellable, _onClickAction, true);

    public void ShowDialog(string title, string message, string[] _buttonNames, bool _cancellable, Action<string>? _onClickAction, bool _immediately)
    {
        titleKey = string.IsNullOrEmpty(title) ? CommonTitleKey : null;
        messageKey = null;
        buttonKeys = null;
        Show(titleKey is null ? title : L(CommonTitleKey), message, _buttonNames ?? [], _buttonNames ?? [], _cancellable, _onClickAction, _immediately);
    }

    /// <inheritdoc />
    public void ShowMessage(string titleKey, string messageKey, string[] buttonKeys, Action<string>? onClick, bool cancellable)
    {
        ShowKeyed(titleKey, buttonKeys, onClick, cancellable);
        this.messageKey = messageKey;
        lblMessage.Text = WrapMessage(L(messageKey));
    }

    /// <inheritdoc />
    public void ShowMessageText(string titleKey, string messageText, string[] buttonKeys, Action<string>? onClick, bool cancellable)
    {
        ShowKeyed(titleKey, buttonKeys, onClick, cancellable);
        lblMessage.Text = WrapMessage(messageText ?? "");
    }

    /// <inheritdoc />
    public bool IsAnyOpen => dialogUtil.GetDialogCount() > 0;

    /// <inheritdoc />
    public bool CloseTopIfCancellable()
    {
        if (dialogUtil.GetTopDialog() is not { isActive: true, cancellable: true } top)
            return false;
        top.OnCloseClicked(null);
        return true;
    }

    private void ShowKeyed(string title, string[] keys, Action<string>? onClick, bool _cancellable)
    {
        keys ??= [];
        var key = string.IsNullOrEmpty(title) ? CommonTitleKey : title;
        titleKey = key;
        messageKey = null;
        buttonKeys = keys;
        Show(L(key), "", keys.Select(L).ToArray(), keys, _cancellable, onClick, true);
    }

    private void Show(string title, string message, string[] labels, string[] answerNames, bool _cancellable, Action<string>? callback, bool immediately)
    {
        lblTitle.Text = title;
        lblMessage.Text = WrapMessage(message);
        onClickAction = callback;
        cancellable = _cancellable;
        answering = false;
        if (labels.Length > 0)
        {
            buttonNames = labels;
            answers = answerNames;
            LayOutButtons(labels);
        }
        ShowDialog(immediately);
    }

    private static string WrapMessage(string text) => DialogStyle.Wrap(text, DialogStyle.MessageWidth, DialogStyle.TextFont);

    /// <summary>One button in the centre; two side by side; three with the first in the centre, the second on the
    /// right and the third on the left. Heights and depths stay as they are.</summary>
    private void LayOutButtons(string[] labels)
    {
        button1.Text = labels[0];
        switch (labels.Length)
        {
            case 1:
                button2.Active = false;
                button3.Active = false;
                DialogStyle.Resize(button1, DialogStyle.ButtonSize);
                Place(button1, 0, button1.LocalPosition.Y);
                break;
            case 2:
                button2.Active = true;
                button3.Active = false;
                button2.Text = labels[1];
                DialogStyle.Resize(button1, DialogStyle.ButtonSize);
                DialogStyle.Resize(button2, DialogStyle.ButtonSize);
                Place(button1, -DialogStyle.TwoButtonX, button1.LocalPosition.Y);
                Place(button2, DialogStyle.TwoButtonX, button1.LocalPosition.Y);
                break;
            default:
                button2.Active = true;
                button3.Active = true;
                button2.Text = labels[1];
                button3.Text = labels[2];
                var y = button2.LocalPosition.Y;
                foreach (var b in new[] { button1, button2, button3 })
                    DialogStyle.Resize(b, DialogStyle.NarrowButtonSize);
                Place(button1, 0, y);
                Place(button2, DialogStyle.ThreeButtonX, y);
                Place(button3, -DialogStyle.ThreeButtonX, y);
                break;
        }
    }

    internal static void Place(Node node, float x, float y) => node.LocalPosition = new Vector3(x, y, node.LocalPosition.Z);

    public void Btn1Clicked() => Answer(0);

    public void Btn2Clicked() => Answer(button2.Active ? 1 : 0);

    public void Btn3Clicked() => Answer(2);

    public void PressButton(int index) => Answer(index);

    /// <summary>
    /// One frame after the press the dialog hides and the callback gets the button's label. Hiding first lets the
    /// callback open this same dialog again with a new message. Presses while the dialog slides or after a first
    /// press are ignored, so a callback never runs twice for one showing.
    /// </summary>
    private void Answer(int index)
    {
        if (!isActive || answering)
            return;
        answering = true;
        var answer = index < answers.Length ? answers[index] : "";
        var callback = onClickAction;
        Scheduler.Invoke(this, "Answer", 0f, () =>
        {
            HideDialog(hideImmediately);
            callback?.Invoke(answer);
        });
    }

    /// <inheritdoc />
    public override void Relabel()
    {
        base.Relabel();
        if (titleKey is not null)
            lblTitle.Text = L(titleKey);
        if (messageKey is not null)
            lblMessage.Text = WrapMessage(L(messageKey));
        if (buttonKeys is { Length: > 0 } keys)
        {
            buttonNames = keys.Select(L).ToArray();
            var buttons = new[] { button1, button2, button3 };
            for (var i = 0; i < Math.Min(keys.Length, 3); i++)
                buttons[i].Text = buttonNames[i];
        }
    }
}

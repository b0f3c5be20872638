using System.Numerics;
using Kavrintol.Client.Chat;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Web;

/// <summary>
/// The nickname of a new player: a generated name to keep or change, checked here (length, letters, digits, "_" and
/// inner spaces) and then sent to the web API with the user's login secret. The dialog closes only once the server
/// has taken the name; a taken name or a failure is told and the dialog stays.
/// </summary>
public sealed class DialogName : DialogBase
{
    public const int MaxLength = 15;
    public static readonly Vector2 PanelSize = new(600, 380);

    public readonly DialogController? dialogController;
    /// <summary>Refreshes the main menu's labels after the name was taken.</summary>
    public Action? guiMainMenuUIController;
    public readonly ChatInput inputName;
    public readonly Label lblError;
    public readonly Button btnChange, btnOk;
    private readonly APIUtil api;
    private bool sending;

    public DialogName(GameLoop loop, ClientServices services, DialogController? dialogs, DialogBackground? background = null, string name = "DialogName")
        : base(name, loop, services, background)
    {
        dialogController = dialogs;
        api = APIUtil.GetInstance();
        // Back and a tap beside it never just close it: they confirm, as the button does (see Update).
        cancellable = false;
        DialogStyle.Panel(Root, PanelSize);
        Bind(DialogStyle.Text(Root, "Title", DialogStyle.TitleFont, 148), "name_title");
        var hint = Bind(DialogStyle.Text(Root, "LblHint", 22, 96), "name_hint");
        hint.Color = new Rgba(0.82f, 0.77f, 0.68f);
        inputName = Root.AddChild(new ChatInput("InputName", loop, new Vector2(420, 60), 28) { LocalPosition = new Vector3(0, 26, 1) });
        lblError = DialogStyle.Text(Root, "LblError", 20, -38);
        lblError.Color = new Rgba(1f, 0.5f, 0.4f);
        lblError.Active = false;
        btnChange = DialogStyle.NewButton(Root, "BtnChange", new Vector2(-DialogStyle.TwoButtonX - 20, -118), new Vector2(200, 64));
        Bind(btnChange.Label, "name_change");
        btnChange.Clicked += _ => OnChangeClicked();
        btnOk = DialogStyle.NewButton(Root, "BtnOk", new Vector2(DialogStyle.TwoButtonX + 20, -118), new Vector2(200, 64));
        Bind(btnOk.Label, "ok");
        btnOk.Clicked += b => OnCloseClicked(b);
        inputName.Submitted += () => OnCloseClicked(null);
    }

    private IDialogService? Messages => dialogController?.Messages;

    protected override void Start()
    {
        inputName.Value = NameGenerator.GetInstance().GetName();
        inputName.Focus();
    }

    public void OnChangeClicked()
    {
        audioUtil.PlayButtonClickSound();
        inputName.Value = NameGenerator.GetInstance().GetName();
        lblError.Active = false;
    }

    /// <summary>The key of what is wrong with <paramref name="name"/>, or null for a name that may be sent.</summary>
    public static string? CheckName(string name, GameUtil hub)
    {
        if (name.Length == 0)
            return "nickname_invaid_char";
        if (name.Length > MaxLength)
            return "nickname_too_long";
        if (hub.HasInvalidChar(name))
            return "nickname_invaid_char";
        return null;
    }

    /// <summary>Confirms the name shown (the button, Enter, Back): refused here with its reason, or sent.</summary>
    public override void OnCloseClicked(Node? clickedBtn)
    {
        if (!isActive || !IsTop || sending)
            return;
        string name = inputName.Value;
        if (CheckName(name, gameUtil) is { } error)
        {
            lblError.Text = DialogStyle.Wrap(L(error), PanelSize.X - 60, 20);
            lblError.Active = true;
            return;
        }
        lblError.Active = false;
        UpdatePersonalInfoToServer(name);
    }

    public void UpdatePersonalInfoToServer(string name)
    {
        sending = true;
        string userId = PrefsUtil.GetString(PrefsUtil.UserId, "", false);
        string secret = PrefsUtil.GetString(PrefsUtil.Password, "", true);
        api.UpdateNickname(Loop, userId, name, secret, answer =>
        {
            sending = false;
            if (IsDestroyed)
                return;
            string? updated = answer.IsSuccess && APIUtil.TryParseObject(answer.Text, out var result) ? APIUtil.GetString(result, "updated") : null;
            if (!answer.IsSuccess)
                Loop.Log.Info("error " + answer.Error);
            switch (updated)
            {
                case "1":
                    audioUtil.PlayButtonClickSound();
                    inputName.RemoveFocus();
                    HideDialog(true);
                    PrefsUtil.SaveValue(PrefsUtil.IsFirstPlay, false, false);
                    gameUtil.myNickName = name;
                    // The last known nickname too, which the menu shows before a login and a local match seats.
                    PrefsUtil.SaveValue(PrefsUtil.Nickname, name, false);
                    if (gameUtil.me is { } me)
                        me.nickname = name;
                    guiMainMenuUIController?.Invoke();
                    break;
                case "-1":
                    audioUtil.PlayButtonClickSound();
                    Messages?.ShowMessage("", "nickname_used", ["ok"], null, true);
                    break;
                default:
                    audioUtil.PlayButtonClickSound();
                    Messages?.ShowMessage("", "update_failed", ["ok"], null, true);
                    break;
            }
        });
    }

    /// <summary>A backspace typed into the field stays in the field; the Back key otherwise confirms.</summary>
    protected override void Update(float dt)
    {
        inputName.ClaimBackspace();
        if (isActive && IsTop && Loop.Input.Keys.WentUp(Key.Back) && dialogUtil.TryClaimBack(Loop))
            OnCloseClicked(null);
    }
}

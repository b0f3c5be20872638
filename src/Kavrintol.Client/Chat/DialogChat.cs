using System.Globalization;
using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Chat;

/// <summary>
/// The chat window: the channel tabs (all players or the partner), the lines of the chosen channel, the one text
/// input with its send button, the preset sentences of the all panel and the emotion buttons. The channel of the
/// next typed line is <see cref="IsPartyChannel"/>; the controller does the sending.
/// </summary>
public sealed class DialogChat : DialogBase
{
    public static readonly Vector2 PanelSize = new(760, 560);
    public static readonly Vector2 ListSize = new(700, 290);
    public static readonly Vector2 TabSize = new(150, 50);
    public static readonly Rgba Grey = new(0.44921875f, 0.44921875f, 0.44921875f, 1f);
    public static readonly Rgba Highlight = new(0.02734375f, 0.91015625f, 0.875f, 1f);
    public const int SentenceCount = 6, EmotionCount = 6;
    public const float ListFont = 20f;
    private const float TabY = 232, ListY = 55, ToolsY = -150, InputY = -222;

    public bool IsPartyChannel;
    public readonly Button lblAllTab, lblTeamTab;
    public readonly Label lblAll, lblTeam;
    public readonly Sprite ImgTxtChannel;
    /// <summary>The all panel of preset sentences, in this window.</summary>
    public readonly Node allSentence;
    /// <summary>The partner's quick sentences over the board (the controller's panel).</summary>
    public Node? partySentence;
    public readonly ChatTextView textList;
    public readonly ChatInput allChatInput;
    public readonly Button BtnSend, BtnSentences;
    public readonly List<DialogChatSentences> sentences = [];
    public readonly List<DialogChatEmotions> emotions = [];

    /// <summary>The controller that owns this window.</summary>
    public ChatController? chatController;

    public DialogChat(GameLoop loop, ClientServices services, ChatTextList allList, DialogBackground? background = null, string name = "DialogChat")
        : base(name, loop, services, background)
    {
        var panel = DialogStyle.Panel(Root, PanelSize);
        DialogStyle.CloseButton(Root, panel.Size).Clicked += b => OnCloseClicked(b);

        // The tabs: the sprite naming the channel lies under the chosen one.
        ImgTxtChannel = Root.AddChild(new Sprite("ImgTxtChannel", null, TabSize + new Vector2(12, 8)) { LocalPosition = new Vector3(0, TabY, 1) });
        lblAllTab = Tab("BtnAll", -270, OnAllClicked);
        lblTeamTab = Tab("BtnTeam", -110, OnTeamClicked);
        lblAll = Bind(lblAllTab.Label, "chat_all_channel");
        lblTeam = Bind(lblTeamTab.Label, "chat_party_channel");

        textList = Root.AddChild(new ChatTextView("textList", allList, ListSize, ListFont) { LocalPosition = new Vector3(0, ListY, 1) });

        BtnSentences = DialogStyle.NewButton(Root, "BtnSentences", new Vector2(-270, ToolsY), new Vector2(180, 52));
        Bind(BtnSentences.Label, "chat_sentences");
        BtnSentences.Clicked += _ => chatController?.OnAllSentencesClicked();
        for (int i = 1; i <= EmotionCount; i++)
            emotions.Add(new DialogChatEmotions(this, i, Root, new Vector2(-110 + ((i - 1) * 74), ToolsY)));

        allChatInput = Root.AddChild(new ChatInput("allChatInput", loop, new Vector2(520, 56), 22) { LocalPosition = new Vector3(-100, InputY, 1) });
        allChatInput.Submitted += () => chatController?.OnMsgSubmit();
        BtnSend = DialogStyle.NewButton(Root, "BtnSend", new Vector2(270, InputY), new Vector2(160, 56));
        Bind(BtnSend.Label, "chat_send");
        BtnSend.Clicked += _ => chatController?.OnMsgSubmit();

        // The preset sentences open over the lines.
        allSentence = Root.AddChild(new Sprite("allSentence", DialogStyle.PanelSprite, new Vector2(ListSize.X, ListSize.Y)) { LocalPosition = new Vector3(0, ListY, 5) });
        ((Sprite)allSentence).FitCollider();
        for (int i = 1; i <= SentenceCount; i++)
        {
            int row = (i - 1) / 2, column = (i - 1) % 2;
            var at = new Vector2(column == 0 ? -172 : 172, 90 - (row * 90));
            sentences.Add(new DialogChatSentences(this, i, false, allSentence, at, new Vector2(330, 72)));
        }
        allSentence.Active = false;

        // Made once with the screen: in the middle, hidden.
        Root.LocalPosition = new Vector3(0, 0, Root.LocalPosition.Z);
        Root.Active = false;
    }

    private Button Tab(string name, float x, Action onClick)
    {
        var tab = Root.AddChild(new Button(name, "", TabSize, null, 26) { LocalPosition = new Vector3(x, TabY, 2) });
        tab.Clicked += _ => onClick();
        return tab;
    }

    public override void ShowDialog(bool _immediately)
    {
        base.ShowDialog(_immediately);
        allSentence.Active = false;
        if (partySentence is not null)
        {
            partySentence.Active = false;
            chatController?.SetPartySentenceActive(false);
        }
        UpdateChannelLook();
    }

    /// <summary>The tabs' colours, the channel sprite under the chosen tab, and the lines of that channel.</summary>
    public void UpdateChannelLook()
    {
        ImgTxtChannel.SpriteName = L(IsPartyChannel ? "dialogChat_txt_channel_team" : "dialogChat_txt_channel_all");
        lblAll.Color = IsPartyChannel ? Grey : Highlight;
        lblTeam.Color = IsPartyChannel ? Highlight : Grey;
        var tab = IsPartyChannel ? lblTeamTab : lblAllTab;
        ImgTxtChannel.LocalPosition = ImgTxtChannel.LocalPosition with { X = tab.LocalPosition.X };
        if (chatController is not null)
            textList.List = IsPartyChannel ? chatController.textListPartyCh : chatController.textListAllCh;
    }

    public void OnAllClicked()
    {
        audioUtil.PlayButtonClickSound();
        IsPartyChannel = false;
        UpdateChannelLook();
    }

    public void OnTeamClicked()
    {
        audioUtil.PlayButtonClickSound();
        IsPartyChannel = true;
        UpdateChannelLook();
    }

    public override void Relabel()
    {
        base.Relabel();
        UpdateChannelLook();
        foreach (var s in sentences)
            s.Relabel();
    }

    protected override void Update(float dt)
    {
        allChatInput.ClaimBackspace();
        base.Update(dt);
    }

    protected override void OnHidden()
    {
        allChatInput.RemoveFocus();
        allSentence.Active = false;
    }
}

/// <summary>
/// A preset sentence button: its label is the text of "sentence_all_" or "sentence_party_" and its number; a click
/// sends that text (a party sentence to the partner, an all sentence on the window's channel) and closes its panel.
/// Pressed, its background is darker.
/// </summary>
public sealed class DialogChatSentences
{
    public static readonly Rgba PressedTint = new(0.5f, 0.5f, 0.5f, 200f / 255f), RestTint = new(1f, 1f, 1f, 200f / 255f);

    private readonly DialogChat? dialogChat;
    private readonly Func<string, string> localize;
    public ChatController? chatController;
    public readonly int ID;
    public readonly bool isPartyMsg;
    public readonly Node grp;
    public readonly PressButton ImgBg;

    /// <summary>A button of the all panel in the window.</summary>
    public DialogChatSentences(DialogChat dialogChat, int id, bool isPartyMsg, Node grp, Vector2 at, Vector2 size)
        : this(id, isPartyMsg, grp, at, size, dialogChat.services.Localize, 22) => this.dialogChat = dialogChat;

    /// <summary>A button of the partner's panel over the board.</summary>
    public DialogChatSentences(ChatController chatController, int id, Node grp, Vector2 at, Vector2 size, Func<string, string> localize, float fontSize)
        : this(id, true, grp, at, size, localize, fontSize)
    {
        this.chatController = chatController;
        dialogChat = chatController.DialogChat;
    }

    private DialogChatSentences(int id, bool isPartyMsg, Node grp, Vector2 at, Vector2 size, Func<string, string> localize, float fontSize)
    {
        ID = id;
        this.isPartyMsg = isPartyMsg;
        this.grp = grp;
        this.localize = localize;
        ImgBg = grp.AddChild(new PressButton("ImgBg" + id.ToString(CultureInfo.InvariantCulture), size, DialogStyle.ButtonSprite, fontSize)
        {
            LocalPosition = new Vector3(at, 1),
            Color = RestTint,
        });
        ImgBg.PressChanged += pressed => ImgBg.Color = pressed ? PressedTint : RestTint;
        ImgBg.Clicked += _ => OnClick();
        Relabel();
    }

    /// <summary>The localisation key of the sentence.</summary>
    public string Key => (isPartyMsg ? "sentence_party_" : "sentence_all_") + ID.ToString(CultureInfo.InvariantCulture);

    public void Relabel() => ImgBg.Text = localize(Key);

    public void OnClick()
    {
        var chat = chatController ?? dialogChat?.chatController;
        if (chat is null)
            return;
        var text = localize(Key);
        if (isPartyMsg || dialogChat?.IsPartyChannel == true)
            chat.PartyMsgSubmit(text);
        else
            chat.AllMsgSubmit(text);
        chat.SetPartySentenceActive(false);
        grp.Active = false;
    }
}

/// <summary>An emotion button: drawn a little higher while pressed; a click does nothing more.</summary>
public sealed class DialogChatEmotions
{
    public const float RestDepth = 4, PressedDepth = 5;
    public static readonly string[] Faces = ["^_^", "T_T", "!!", "?", "zzz", "+1"];

    public readonly DialogChat dialogChat;
    public readonly int ID;
    public readonly PressButton Img;

    public DialogChatEmotions(DialogChat dialogChat, int id, Node parent, Vector2 at)
    {
        this.dialogChat = dialogChat;
        ID = id;
        Img = parent.AddChild(new PressButton("Emotion" + id.ToString(CultureInfo.InvariantCulture), new Vector2(64, 52), DialogStyle.ButtonSprite, 22)
        {
            LocalPosition = new Vector3(at, RestDepth),
            Text = Faces[(id - 1) % Faces.Length],
        });
        Img.PressChanged += pressed => Img.Depth = pressed ? PressedDepth : RestDepth;
    }
}

/// <summary>A button that tells when it is held and when it is let go or dragged off.</summary>
public sealed class PressButton : Button
{
    public PressButton(string name, Vector2 size, string? sprite, float fontSize)
        : base(name, "", size, sprite, fontSize)
    {
    }

    /// <summary>True when pressed; false when released or dragged.</summary>
    public event Action<bool>? PressChanged;

    protected override void OnPointerDown(Vector2 worldPoint)
    {
        base.OnPointerDown(worldPoint);
        PressChanged?.Invoke(true);
    }

    protected override void OnPointerDrag(Vector2 worldPoint)
    {
        base.OnPointerDrag(worldPoint);
        PressChanged?.Invoke(false);
    }

    protected override void OnPointerUp(Vector2 worldPoint, bool over)
    {
        base.OnPointerUp(worldPoint, over);
        PressChanged?.Invoke(false);
    }
}

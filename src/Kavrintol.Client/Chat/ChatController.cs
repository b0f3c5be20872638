using System.Globalization;
using System.Numerics;
using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Chat;

/// <summary>
/// The board screen's chat. It keeps the two transcripts (every line in the all list, the partner's lines also in
/// the party list), writes the lines of sent and received messages and of the match itself in their colours, shows
/// each as a bubble over the sender's panel and as a marquee line, and stores both transcripts after every line
/// ("car", "cpr") so a player who returns to the match sees them again. Typed text and preset sentences go through
/// the message filter to <see cref="GameSFSController.SendInputMessage"/> (which sends nothing offline). After a
/// typed line the inputs rest for a moment. On the board it has a small panel: the newest lines of a channel, the
/// buttons that open the chat window, and the partner's quick sentences.
/// </summary>
public sealed class ChatController : IMatchChat, IPlayerChat
{
    public const float CooldownFirstStep = 0.01f, CooldownSeconds = 1f, PartyFlagDelay = 0.01f;
    public const int QuickSentenceCount = 6;
    public const float BubbleFont = 20f;
    public static readonly Vector2 TabletPanelSize = new(260, 250), PhonePanelSize = new(176, 260);
    public static readonly Vector2 TabletPanelAt = new(262, -255), PhonePanelAt = new(210, -250);
    /// <summary>The marquee sits beside the board's upper arm, under the top bar.</summary>
    public static readonly Vector2 TabletMarqueeAt = new(257, 318), PhoneMarqueeAt = new(205, 318);

    private readonly GameLoop loop;
    private readonly ClientServices services;
    private readonly GameUtil gameUtil;
    private readonly AudioUtil audioUtil;
    private readonly GameController gameController;
    private readonly PlayerInfoController? playerInfo;

    public GameSFSController? gameSFSController;
    public readonly DialogChat DialogChat;
    public readonly Node allSentence;
    public readonly Sprite partySentence;
    public readonly ChatInput allChatInput;
    /// <summary>A second input that only rests with the first after a sent line.</summary>
    public readonly ChatInput partyChatInput;
    public readonly ChatTextList textListAllCh = new(), textListPartyCh = new();
    public readonly MarqueeController marqueeController;
    public readonly List<DialogChatSentences> partySentences = [];

    public Rgba player1Color = new(1f, 0.42f, 0.38f);
    public Rgba player2Color = new(1f, 0.85f, 0.3f);
    public Rgba player3Color = new(0.45f, 0.7f, 1f);
    public Rgba player4Color = new(0.45f, 0.9f, 0.5f);
    public Rgba partyColor = new(0.3f, 0.95f, 0.9f);
    public Rgba systemColor = new(0.8f, 0.8f, 0.8f);
    public bool isShowTime = true;
    public bool isPartySentenceActive;
    /// <summary>0 = all, 1 = party: the lines the board panel shows.</summary>
    public int chatChannel;

    /// <summary>The board panel: its root is the controller's own; the panel inside is shown and hidden by the
    /// setting pages.</summary>
    public readonly Node Root;
    public readonly Sprite Panel;
    public readonly ChatTextView textView;
    public readonly Button BtnTabAll, BtnTabParty, BtnChat, BtnTeam, BtnQuick;

    public ChatController(GameLoop loop, ClientServices services, GameController gameController, Node uiRoot, DialogController dialogs,
        PlayerInfoController? playerInfo)
    {
        this.loop = loop;
        this.services = services;
        this.gameController = gameController;
        this.playerInfo = playerInfo;
        gameUtil = services.Hub;
        audioUtil = AudioUtil.GetInstance();
        bool tablet = gameUtil.isTablet;
        var prefix = tablet ? "ipad_" : "iphone_";

        DialogChat = dialogs.Add(new DialogChat(loop, services, textListAllCh, dialogs.DialogBackground, prefix + "DialogChat") { chatController = this });
        allSentence = DialogChat.allSentence;
        allChatInput = DialogChat.allChatInput;
        partyChatInput = new ChatInput("partyChatInput", loop, new Vector2(200, 40), 18) { Active = false };

        Root = uiRoot.AddChild(new Node("ChatController") { Depth = 15, Active = false });
        var size = tablet ? TabletPanelSize : PhonePanelSize;
        Panel = Root.AddChild(new Sprite(prefix + "chatPanel", BoardUi.PanelSprite, size) { LocalPosition = new Vector3(tablet ? TabletPanelAt : PhonePanelAt, 0) });
        Panel.FitCollider();
        Panel.AddChild(partyChatInput);
        float font = tablet ? 16 : 14;
        float tabWidth = (size.X - 24) / 2;
        BtnTabAll = BoardUi.AddButton(Panel, "BtnTabAll", L("chat_all_channel"), new Vector2(-tabWidth / 2 - 2, (size.Y / 2) - 24), new Vector2(tabWidth, 34), BtnTabAllChClicked, DialogStyle.TabSprite);
        BtnTabParty = BoardUi.AddButton(Panel, "BtnTabParty", L("chat_party_channel"), new Vector2(tabWidth / 2 + 2, (size.Y / 2) - 24), new Vector2(tabWidth, 34), BtnTabPartyChClicked, DialogStyle.TabSprite);
        BtnTabAll.Label.FontSize = BtnTabParty.Label.FontSize = font + 2;
        textView = Panel.AddChild(new ChatTextView(prefix + "textListAllCh", textListAllCh, new Vector2(size.X - 16, size.Y - 120), font)
        {
            LocalPosition = new Vector3(0, 4, 1),
        });
        float buttonWidth = (size.X - 28) / 3;
        float buttonsY = -(size.Y / 2) + 30;
        BtnChat = BoardUi.AddButton(Panel, "BtnChat", L("chat_btn_chat"), new Vector2(-buttonWidth - 4, buttonsY), new Vector2(buttonWidth, 44), OnShowDialogChatClicked);
        BtnTeam = BoardUi.AddButton(Panel, "BtnTeam", L("chat_btn_team"), new Vector2(0, buttonsY), new Vector2(buttonWidth, 44), OnShowDialogChatTeamClicked);
        BtnQuick = BoardUi.AddButton(Panel, "BtnQuick", L("chat_btn_quick"), new Vector2(buttonWidth + 4, buttonsY), new Vector2(buttonWidth, 44), OnPartySentencesClicked);
        foreach (var b in new[] { BtnChat, BtnTeam, BtnQuick })
            b.Label.FontSize = font + 2;

        // The partner's quick sentences open above the panel, over the board.
        var quickSize = new Vector2(tablet ? 300 : 260, (QuickSentenceCount * 46) + 16);
        partySentence = Root.AddChild(new Sprite(prefix + "partySentence", DialogStyle.PanelSprite, quickSize)
        {
            LocalPosition = new Vector3(Panel.LocalPosition.X - (tablet ? 20 : 40), Panel.LocalPosition.Y + (size.Y / 2) + (quickSize.Y / 2) + 6, 5),
        });
        partySentence.FitCollider();
        for (int i = 1; i <= QuickSentenceCount; i++)
        {
            var at = new Vector2(0, (quickSize.Y / 2) - 31 - ((i - 1) * 46));
            partySentences.Add(new DialogChatSentences(this, i, partySentence, at, new Vector2(quickSize.X - 20, 42), services.Localize, font + 2));
        }
        partySentence.Active = false;
        DialogChat.partySentence = partySentence;

        marqueeController = new MarqueeController(uiRoot, gameUtil, loop.Scheduler, loop.Tweener, tablet ? TabletMarqueeAt : PhoneMarqueeAt);
        dialogs.ChatController = this;
        gameController.presentation.Chat = this;
        Root.ActiveChanged += (_, active) =>
        {
            if (active)
                OnActivated();
        };
        Start();
    }

    private string L(string key) => services.Localize(key);

    /// <summary>True while the controller runs (the board screen shows a chat).</summary>
    public bool IsActive => Root.ActiveInHierarchy;

    /// <summary>The controller starts with the screen: one-line inputs, the device's marquee, the captions, the all
    /// channel. A replay has no chat.</summary>
    private void Start()
    {
        if (gameController.isReplay || gameUtil.isFormation)
            return;
        gameSFSController = gameController.gameSFSController;
        Root.Active = true;
        allChatInput.singleLine = partyChatInput.singleLine = true;
        marqueeController.Activate();
        allChatInput.label.Text = partyChatInput.label.Text = L("chat_input");
        chatChannel = 0;
    }

    /// <summary>Shows or hides the board panel (the setting pages do).</summary>
    public void ShowPanel(bool shown)
    {
        Panel.Active = shown;
        if (!shown && partySentence.Active)
        {
            partySentence.Active = false;
            SetPartySentenceActive(false);
        }
    }

    // ---- lines ----

    /// <summary>"[RRGGBB]": each channel rounded from 0..1 to 0..255, alpha dropped.</summary>
    public static string EncodeColor(Rgba colour) => colour.ToHex();

    /// <summary>The hour and minute now, "HH:mm".</summary>
    public string LocalTime() => gameUtil.Now().ToString("HH:mm", CultureInfo.InvariantCulture);

    private string TimePart => isShowTime ? "[" + LocalTime() + "]" : "";

    public Rgba SeatColor(int serverIndex) => serverIndex switch
    {
        0 => player1Color,
        1 => player2Color,
        2 => player3Color,
        _ => player4Color,
    };

    /// <summary>A message of a player (the local one or another) on a channel: the lines, the bubble, the marquee
    /// line, and the transcripts stored.</summary>
    public void ShowPlayerMessageToChat(string message, bool isPartyMsg, Player _player)
    {
        ArgumentNullException.ThrowIfNull(_player);
        message ??= "";
        var seat = EncodeColor(SeatColor(_player.serverIndex));
        var party = EncodeColor(partyColor);
        bool isMe = gameUtil.me is { } me && (ReferenceEquals(me, _player) || me.serverIndex == _player.serverIndex);
        var name = isMe ? L("chat_me") : _player.nickname;
        var time = TimePart;
        if (isPartyMsg)
        {
            textListAllCh.Add("[" + party + "]" + time + "[" + L("chat_party_channel") + "]" + name + ": " + message + "[-]");
            textListPartyCh.Add("[" + party + "]" + time + name + ": " + message + "[-]");
        }
        else
        {
            textListAllCh.Add("[" + seat + "]" + time + "[" + L("chat_all_channel") + "]" + name + ": " + message + "[-]");
        }
        var bubbleColour = isPartyMsg ? party : seat;
        var bubble = "[" + bubbleColour + "][" + L(isPartyMsg ? "chat_party_channel" : "chat_all_channel") + "]" + message + "[-]";
        playerInfo?.ShowBubbleMsg(_player, TwoLines(bubble, _player));
        marqueeController.AddMsg(_player.nickname + ": " + message);
        SaveChatData();
    }

    /// <summary>A line of the match itself.</summary>
    public void ShowSystemMessageToChat(string message)
    {
        message ??= "";
        textListAllCh.Add("[" + EncodeColor(systemColor) + "]" + TimePart + message + "[-]");
        marqueeController.AddMsg(L("marquee_system") + ": " + message);
        SaveChatData();
    }

    /// <summary>The bubble's text wrapped to its label and cut to two lines (the second ends in "…" when cut).</summary>
    private string TwoLines(string text, Player player)
    {
        if (playerInfo is null)
            return text;
        int i = player.index - 1;
        if ((uint)i >= 4)
            return text;
        var bubble = playerInfo.chatBubble[i];
        var label = playerInfo.lblChat[i];
        float width = bubble.Size.X - 24;
        var lines = DialogStyle.Wrap(text, width, label.FontSize).Split('\n');
        if (lines.Length <= 2)
            return string.Join("\n", lines);
        // The second line gives its last character to the ellipsis and closes the colour again.
        var second = lines[1];
        int cut = second.Length > 1 && char.IsLowSurrogate(second[^1]) ? 2 : 1;
        if (second.Length > cut)
            second = second[..^cut];
        return lines[0] + "\n" + second + "…[-]";
    }

    // ---- sending ----

    public void OnMsgSubmit()
    {
        if (DialogChat.IsPartyChannel)
            OnPartyMsgSubmit();
        else
            OnAllMsgSubmit();
    }

    public void OnAllMsgSubmit()
    {
        if (allChatInput.Value.Length > 0)
            AllMsgSubmit(allChatInput.Value);
    }

    public void OnPartyMsgSubmit()
    {
        if (allChatInput.Value.Length > 0)
            PartyMsgSubmit(allChatInput.Value);
    }

    public void AllMsgSubmit(string message) => Submit(message, false);

    public void PartyMsgSubmit(string message) => Submit(message, true);

    private void Submit(string message, bool party)
    {
        var text = TextMarkup.Strip(message);
        if (string.IsNullOrEmpty(text))
            return;
        text = gameUtil.FilterMessage(text) ?? "";
        gameSFSController?.SendInputMessage(text, party);
        if (gameUtil.me is { } me)
            ShowPlayerMessageToChat(text, party, me);
        allChatInput.Value = "";
        allChatInput.RemoveFocus();
        if (IsActive)
            disabelInputForSecond();
    }

    /// <summary>After a sent line both inputs rest: at once untouchable without captions, then "chat_input_wait",
    /// and a second later touchable again with "chat_input". The later steps are skipped when the controller stops
    /// meanwhile (and the inputs are given back when it runs again).</summary>
    public void disabelInputForSecond()
    {
        loop.Scheduler.CancelInvoke(this, "Cooldown");
        SetInputs(false, null);
        loop.Scheduler.Invoke(this, "Cooldown", CooldownFirstStep, () =>
        {
            if (!IsActive)
                return;
            SetInputs(false, L("chat_input_wait"));
            loop.Scheduler.Invoke(this, "Cooldown", CooldownSeconds, () =>
            {
                if (IsActive)
                    SetInputs(true, L("chat_input"));
            });
        });
    }

    /// <summary>True while the inputs rest after a sent line.</summary>
    public bool IsInputResting => !allChatInput.TouchEnabled;

    private void SetInputs(bool touchable, string? caption)
    {
        foreach (var input in new[] { allChatInput, partyChatInput })
        {
            input.TouchEnabled = touchable;
            input.label.Active = caption is not null;
            if (caption is not null)
                input.label.Text = caption;
        }
    }

    /// <summary>When the controller runs again after it stopped in the middle of a rest, the inputs come back.</summary>
    private void OnActivated()
    {
        if (IsInputResting)
            SetInputs(true, L("chat_input"));
    }

    // ---- buttons ----

    public void OnShowDialogChatClicked()
    {
        if (gameUtil.isFormation)
            return;
        audioUtil.PlayButtonClickSound();
        DialogChat.ShowDialog(true);
    }

    public void OnShowDialogChatTeamClicked()
    {
        if (gameUtil.isFormation)
            return;
        DialogChat.IsPartyChannel = true;
        audioUtil.PlayButtonClickSound();
        DialogChat.ShowDialog(true);
    }

    public void OnAllSentencesClicked()
    {
        audioUtil.PlayButtonClickSound();
        allSentence.Active = !allSentence.Active;
    }

    public void OnPartySentencesClicked()
    {
        audioUtil.PlayButtonClickSound();
        partySentence.Active = !partySentence.Active;
        bool open = partySentence.Active;
        loop.Scheduler.Invoke(this, "PartySentence", PartyFlagDelay, () => SetPartySentenceFlag(open));
    }

    public void SetPartySentenceActive(bool active) =>
        loop.Scheduler.Invoke(this, "PartySentence", PartyFlagDelay, () => SetPartySentenceFlag(active));

    private void SetPartySentenceFlag(bool active)
    {
        isPartySentenceActive = active;
        gameController.isQuickChatOpen = active;
    }

    public void BtnTabAllChClicked() => SetChannel(0);

    public void BtnTabPartyChClicked() => SetChannel(1);

    private void SetChannel(int channel)
    {
        if (chatChannel == channel)
            return;
        audioUtil.PlayButtonClickSound();
        chatChannel = channel;
        textView.List = channel == 0 ? textListAllCh : textListPartyCh;
        BtnTabAll.Color = channel == 0 ? Rgba.White : BoardUi.Grey;
        BtnTabParty.Color = channel == 1 ? Rgba.White : BoardUi.Grey;
    }

    // ---- transcripts ----

    public void SaveChatData()
    {
        using var saves = Storage.StoreRegistry.Batch();
        ReplayDataUtil.SaveValue(ReplayDataUtil.ChatAllRecord, textListAllCh.Text, false);
        ReplayDataUtil.SaveValue(ReplayDataUtil.ChatPartyRecord, textListPartyCh.Text, false);
    }

    public void LoadChatData()
    {
        var all = ReplayDataUtil.GetString(ReplayDataUtil.ChatAllRecord, "", false);
        var party = ReplayDataUtil.GetString(ReplayDataUtil.ChatPartyRecord, "", false);
        if (all.Length > 0)
            textListAllCh.Add(all);
        if (party.Length > 0)
            textListPartyCh.Add(party);
    }

    public void MatchStarted()
    {
        SaveChatData();
        marqueeController.NewLastMsg();
    }

    public void LoadLastMsg() => marqueeController.LoadLastMsg();

    /// <summary>After a language change: the panel's buttons and the window's texts.</summary>
    public void Relabel()
    {
        BtnTabAll.Text = L("chat_all_channel");
        BtnTabParty.Text = L("chat_party_channel");
        BtnChat.Text = L("chat_btn_chat");
        BtnTeam.Text = L("chat_btn_team");
        BtnQuick.Text = L("chat_btn_quick");
        foreach (var s in partySentences)
            s.Relabel();
        if (!IsInputResting)
            allChatInput.label.Text = partyChatInput.label.Text = L("chat_input");
    }
}

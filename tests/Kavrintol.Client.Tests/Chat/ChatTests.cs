/*
 * Runs the board's chat on a manual clock, from typed or received lines to lists, bubbles, marquee
 * and saved transcripts. ChatHarness seats an online match, hooks in a ChatLink that notes
 * outgoing lines, and builds the ChatController with its panels. What is submitted ends up in
 * Link.Lines, and Receive plays the server by handing a line to the same controller. Typed keys,
 * the quick panel and the marquee take effect on frames, so a Step or Advance has to come before
 * they are checked. Transcripts go through ReplayDataUtil, which outlives a board and lets a
 * second controller restore them.
 */
using System.Numerics;
using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Chat;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Tests.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Chat;

/// <summary>A link that keeps the chat lines a board sends, with the seat the server would send them to.</summary>
internal sealed class ChatLink : GameSFSController
{
    public ChatLink() => IsOnline = true;

    public List<(string Text, bool Party)> Lines { get; } = [];

    public override void SendInputMessage(string message, bool isGroupMessage)
    {
        base.SendInputMessage(message, isGroupMessage);
        Lines.Add((message, isGroupMessage));
    }
}

/// <summary>An online board in one seat with its chat on a screen of the manual clock.</summary>
internal sealed class ChatHarness : IDisposable
{
    public readonly MatchHarness Match;
    public readonly ChatLink Link = new();
    public readonly DialogController Dialogs;
    public readonly PlayerInfoController Info;
    public readonly ChatController Chat;
    public Node Ui { get; private set; } = null!;

    public ChatHarness(int seat = 0, bool rejoin = false)
    {
        Match = MatchHarness.OnlineInSeat(seat, Link);
        var screens = new ScreenManager(Match.Loop);
        // The layer's root is assigned inside this callback, so Load has to run before Ui is
        // handed to the panels; until then it is null.
        screens.Register("Board", s => Ui = s.AddLayer("UI", new Camera2D { OrthographicSize = 400, WindowSize = new Vector2(1280, 800) }).Root);
        screens.Load("Board");
        Dialogs = new DialogController(Match.Loop, Match.Services);
        Info = new PlayerInfoController(Match.Game, Ui);
        // The flag is set before the controller is built and sits on a shared instance, so a test
        // that asks for a rejoin has to clear it again.
        if (rejoin)
            GameUtil.GetInstance().isRejoin = true;
        Chat = new ChatController(Match.Loop, Match.Services, Match.Game, Ui, Dialogs, Info);
        Ui.AddChild(Dialogs.Root);
        Step();
    }

    /// <summary>
    /// Looked up on each use, because starting the match again replaces the game.
    /// </summary>
    public GameController Game => Match.Game;

    public void Step() => Match.Clock.Step(1f / 60);

    public void Advance(float seconds) => Match.Clock.Advance(seconds, 1f / 60);

    /// <summary>
    /// Takes the server's seat number, which starts at 0, while Player.index starts at 1.
    /// </summary>
    public Player Seat(int serverSeat) => Game.GetPlayerByServerIndex(serverSeat)!;

    /// <summary>A line the server relays from another seat, as the game-message client hands it on ("ti" ≥ 0 for
    /// a line to the partner only).</summary>
    public void Receive(int fromSeat, string text, int target) => Chat.ShowPlayerMessageToChat(text, target >= 0, Seat(fromSeat));

    public void Dispose() => Match.Dispose();
}

public sealed class ChatTests
{
    /// <summary>
    /// Uses the chat's own encoder, so expected colour tags follow the colours set on the
    /// controller.
    /// </summary>
    private static string Hex(Rgba c) => ChatController.EncodeColor(c);

    [Fact]
    public void A_Chinese_line_to_all_and_one_to_the_partner_reach_the_right_seats_with_bubbles_and_marquee()
    {
        const string toAll = "大家好，一起加油！", toPartner = "小心左边的地雷";
        List<(string Text, bool Party)> sent;
        using (var sender = new ChatHarness(seat: 0))
        {
            sender.Chat.AllMsgSubmit(toAll);
            // Longer than the one-second rest that follows a line typed by the player.
            sender.Advance(1.2f);
            sender.Chat.PartyMsgSubmit(toPartner);
            // Copied out, because the receiving boards are built after the sender is disposed.
            sent = [.. sender.Link.Lines];
            Assert.Equal([(toAll, false), (toPartner, true)], sent);
            // The sender's own panel shows the newest line.
            Assert.Contains(toPartner, sender.Info.lblChat[0].Text, StringComparison.Ordinal);
        }

        // The server sends a line to everybody, or to the partner's seat (2) only; its own echo a sender ignores.
        for (int seat = 1; seat <= 3; seat++)
        {
            using var h = new ChatHarness(seat);
            foreach (var (text, party) in sent)
            {
                // Seat 2 is given both lines; seats 1 and 3 get the first alone, since the party
                // line carries target 2.
                int target = party ? 2 : -1;
                if (target == -1 || target == seat)
                    h.Receive(0, text, target);
            }
            var all = h.Chat.textListAllCh.Entries;
            var partyLines = h.Chat.textListPartyCh.Entries;
            Assert.Contains(all, l => l.Contains("P", StringComparison.Ordinal) && l.EndsWith(toAll + "[-]", StringComparison.Ordinal));
            bool partner = seat == 2;
            Assert.Equal(partner, all.Any(l => l.Contains(toPartner, StringComparison.Ordinal)));
            // The line to all must not appear in the party list, so the partner has one entry
            // there and the opponents none.
            Assert.Equal(partner ? 1 : 0, partyLines.Count);
            // The bubble opens at the sender's panel (local seat of server seat 0) and the marquee names the sender.
            int local = h.Seat(0).index;
            // A bubble holds the latest line, hence the party colour on the partner's board and
            // the colour of the line to all elsewhere. Local seats start at 1 and lblChat at 0, so
            // the index is shifted by one.
            Assert.StartsWith("[" + Hex(partner ? h.Chat.partyColor : h.Chat.player1Color) + "]", h.Info.lblChat[local - 1].Text, StringComparison.Ordinal);
            // The marquee spaces lines half a second apart, so the partner's second line needs
            // this time to become the newest.
            h.Advance(1.5f);
            var shown = h.Chat.marqueeController.marqueeItems.Select(i => i.Text).ToList();
            Assert.Equal(h.Seat(0).nickname + ": " + (partner ? toPartner : toAll), shown[^1]);
        }
    }

    [Fact]
    public void A_party_message_goes_to_both_lists_with_the_channel_tag_only_in_the_all_list()
    {
        using var h = new ChatHarness();
        var c = h.Chat;
        c.PartyMsgSubmit("go left");
        c.ShowPlayerMessageToChat("hi", false, h.Seat(1));
        c.ShowSystemMessageToChat("P2 is out");
        // A fixed stamp: the harness clock has to read 12:00 while these lines are shown.
        var time = "[12:00]";
        Assert.Equal(
        [
            "[" + Hex(c.partyColor) + "]" + time + "[chat_party_channel]chat_me: go left[-]",
            "[" + Hex(c.player2Color) + "]" + time + "[chat_all_channel]P2: hi[-]",
            "[" + Hex(c.systemColor) + "]" + time + "P2 is out[-]",
        ], c.textListAllCh.Entries);
        Assert.Equal(["[" + Hex(c.partyColor) + "]" + time + "chat_me: go left[-]"], c.textListPartyCh.Entries);
        // The bubble: the channel tag and the text, in the channel's colour; two lines at most.
        static string Joined(string wrapped) => wrapped.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        // Wrapping may add a break or drop a space, so both are removed before comparing: "go
        // left" is expected as "goleft".
        Assert.Equal("[" + Hex(c.partyColor) + "][chat_party_channel]goleft[-]", Joined(h.Info.lblChat[0].Text));
        // Forty wide characters overflow two lines; the rest is cut, and the ellipsis goes before
        // the closing colour tag.
        c.ShowPlayerMessageToChat(new string('长', 40), false, h.Seat(1));
        var bubble = h.Info.lblChat[1].Text;
        Assert.Equal(2, bubble.Split('\n').Length);
        Assert.EndsWith("…[-]", bubble, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs of typed and sent text, where null means that nothing may go out. Markup alone leaves
    /// an empty line; 60 letters and 51 Chinese characters are both cut to 50, so the limit counts
    /// characters and not bytes or width.
    /// </summary>
    public static TheoryData<string, string?> Filtered => new()
    {
        { "[FF0000][-]", null },
        { "[00ff00][-][-]", null },
        { "[FF0000]red[-] words", "red words" },
        { new string('a', 60), new string('a', 50) },
        { new string('字', 51), new string('字', 50) },
        { "what the fuck", "what the fxxk" },
    };

    [Theory]
    [MemberData(nameof(Filtered))]
    public void Typed_text_loses_its_markup_and_goes_through_the_filter_before_it_is_sent_and_shown(string typed, string? expected)
    {
        using var h = new ChatHarness();
        h.Chat.allChatInput.Value = typed;
        h.Chat.OnMsgSubmit();
        if (expected is null)
        {
            // A line with nothing left is dropped without starting the rest, so the player can
            // type again at once.
            Assert.Empty(h.Link.Lines);
            Assert.Empty(h.Chat.textListAllCh.Entries);
            Assert.False(h.Chat.IsInputResting);
            return;
        }
        Assert.Equal([(expected, false)], h.Link.Lines);
        Assert.EndsWith(": " + expected + "[-]", Assert.Single(h.Chat.textListAllCh.Entries), StringComparison.Ordinal);
        Assert.Equal("", h.Chat.allChatInput.Value);
    }

    [Fact]
    public void After_a_sent_line_the_inputs_rest_for_a_second_but_preset_sentences_do_not()
    {
        using var h = new ChatHarness();
        var c = h.Chat;
        c.allChatInput.Value = "one";
        c.OnMsgSubmit();
        Assert.True(c.IsInputResting);
        // The labels are hidden at first and come back a frame later with the waiting text, in
        // both inputs although one was used.
        Assert.False(c.allChatInput.label.Active);
        Assert.False(c.partyChatInput.label.Active);
        h.Advance(0.02f);
        Assert.True(c.allChatInput.label.Active);
        Assert.Equal("chat_input_wait", c.allChatInput.label.Text);
        Assert.Equal("chat_input_wait", c.partyChatInput.label.Text);
        // A tap on the resting input does not give it the focus; a preset sentence still goes out.
        c.allChatInput.Focus();
        Assert.False(c.allChatInput.IsFocused);
        c.partySentences[0].OnClick();
        Assert.Equal(2, h.Link.Lines.Count);
        // 0.02 + 0.97 = 0.99 s is still inside the one-second rest, and another 0.05 s ends it.
        h.Advance(0.97f);
        Assert.True(c.IsInputResting);
        h.Advance(0.05f);
        Assert.False(c.IsInputResting);
        Assert.Equal("chat_input", c.allChatInput.label.Text);
        c.allChatInput.Focus();
        Assert.True(c.allChatInput.IsFocused);
    }

    [Fact]
    public void An_all_sentence_on_the_party_channel_goes_to_the_partner_and_the_quick_panel_blocks_the_board()
    {
        using var h = new ChatHarness();
        var c = h.Chat;
        c.OnShowDialogChatTeamClicked();
        Assert.True(c.DialogChat.IsPartyChannel);
        c.OnAllSentencesClicked();
        Assert.True(c.allSentence.Active);
        // The channel that is open decides the receiver, not the list the sentence came from: this
        // one is sent with the party flag true.
        c.DialogChat.sentences[0].OnClick();
        Assert.Equal([("sentence_all_1", true)], h.Link.Lines);
        Assert.False(c.allSentence.Active);

        c.OnPartySentencesClicked();
        // The panel opens on a later frame and not inside the click, and its closing is checked
        // after a wait too; isQuickChatOpen follows the panel and holds the board back meanwhile.
        Assert.False(h.Game.isQuickChatOpen);
        h.Advance(0.05f);
        Assert.True(c.isPartySentenceActive);
        Assert.True(h.Game.isQuickChatOpen);
        c.partySentences[2].OnClick();
        h.Advance(0.05f);
        Assert.False(c.isPartySentenceActive);
        Assert.False(h.Game.isQuickChatOpen);
        Assert.Equal(("sentence_party_3", true), h.Link.Lines[^1]);
    }

    [Fact]
    public void Chinese_typed_into_the_focused_input_is_sent_and_a_backspace_does_not_close_the_window()
    {
        using var h = new ChatHarness();
        var c = h.Chat;
        var keys = h.Match.Loop.Input.Keys;
        c.OnShowDialogChatClicked();
        h.Step();
        c.allChatInput.Focus();
        keys.Type("你好吗");
        h.Step();
        // The desktop sends Backspace both as the Back key and as a typed '\b'.
        keys.Down(Key.Back);
        keys.Type("\b");
        // Both events are read in this one frame, which lets the chat tell a deletion from a wish
        // to close: the window stays and 你好吗 loses its last character.
        h.Step();
        keys.Up(Key.Back);
        h.Step();
        Assert.True(c.DialogChat.IsDisplaying);
        Assert.Equal("你好", c.allChatInput.Value);
        keys.Tap(Key.Enter);
        h.Step();
        Assert.Equal([("你好", false)], h.Link.Lines);
        // Escape (the Back key without a typed backspace) closes the window.
        keys.Tap(Key.Back);
        h.Step();
        Assert.False(c.DialogChat.IsDisplaying);
    }

    [Fact]
    public void The_transcripts_are_saved_after_every_line_and_come_back_with_a_restore()
    {
        using var h = new ChatHarness();
        h.Chat.AllMsgSubmit("一");
        Assert.Equal(h.Chat.textListAllCh.Text, ReplayDataUtil.GetString(ReplayDataUtil.ChatAllRecord, "", false));
        // A party line enters both lists, so after three calls the all list has three lines and
        // the party list one.
        h.Chat.ShowPlayerMessageToChat("二", true, h.Seat(2));
        h.Chat.ShowSystemMessageToChat("三");
        var all = h.Chat.textListAllCh.Text;
        var party = h.Chat.textListPartyCh.Text;
        Assert.Equal(3, all.Split('\n').Length);
        Assert.Equal(all, ReplayDataUtil.GetString(ReplayDataUtil.ChatAllRecord, "", false));
        Assert.Equal(party, ReplayDataUtil.GetString(ReplayDataUtil.ChatPartyRecord, "", false));

        // A new board on the same store (the client came back): the restore brings the transcripts back, and a
        // system line of the replayed match lands after them.
        h.Game.Dispose();
        h.Match.Start(MatchMode.Online);
        var restored = new ChatController(h.Match.Loop, h.Match.Services, h.Game, h.Ui, h.Dialogs, h.Info);
        // Building a controller loads nothing; the transcripts come with the restore, and each
        // returns as a single entry holding all its lines.
        Assert.Empty(restored.textListAllCh.Entries);
        h.Game.RestoreBoardAfterRejoin(-1, null, null);
        Assert.Equal([all], restored.textListAllCh.Entries);
        Assert.Equal([party], restored.textListPartyCh.Entries);
        h.Game.presentation.AddSystemChat("四");
        Assert.Equal(all + "\n" + restored.textListAllCh.Entries[^1], ReplayDataUtil.GetString(ReplayDataUtil.ChatAllRecord, "", false));

        // The next match start stores the lists afresh.
        var fresh = new ChatController(h.Match.Loop, h.Match.Services, h.Game, h.Ui, h.Dialogs, h.Info);
        h.Game.GameStart();
        // The fallback x tells a stored empty string from a missing key.
        Assert.Equal("", ReplayDataUtil.GetString(ReplayDataUtil.ChatAllRecord, "x", false));
        Assert.Equal("", ReplayDataUtil.GetString(ReplayDataUtil.ChatPartyRecord, "x", false));
        Assert.Empty(fresh.textListAllCh.Entries);
    }
}

/// <summary>
/// The marquee queues lines and brings them on one at a time: half a second apart in play, a frame
/// apart during a rejoin. Items leaving the strip stay in marqueeItems for a while, so the checks
/// pick the last item or skip leaving ones.
/// </summary>
public sealed class MarqueeTests
{
    [Fact]
    public void Three_lines_of_one_frame_are_shown_half_a_second_apart()
    {
        using var h = new ChatHarness();
        var m = h.Chat.marqueeController;
        foreach (var line in new[] { "a: 1", "b: 2", "c: 3" })
            m.AddMsg(line);
        var shownAt = new List<(string Text, double Time)>();
        for (int frame = 0; frame < 120; frame++)
        {
            var newest = m.marqueeItems.LastOrDefault();
            h.Step();
            if (m.marqueeItems.LastOrDefault() is { } now && !ReferenceEquals(now, newest))
                shownAt.Add((now.Text, h.Match.Loop.Clock.Time));
        }
        Assert.Equal(["a: 1", "b: 2", "c: 3"], shownAt.Select(s => s.Text));
        for (int i = 1; i < 3; i++)
        {
            double gap = shownAt[i].Time - shownAt[i - 1].Time;
            // Frames are 1/60 s long, so a line may come up to a frame and a half late: 0.5 to
            // 0.525 s passes.
            Assert.InRange(gap, 0.5, 0.5 + (1.5 / 60));
        }
        // The line before slides up and out and is gone half a second later; the last one stays.
        Assert.Equal("c: 3", Assert.Single(m.marqueeItems).Text);
        Assert.Equal("c: 3", ReplayDataUtil.GetString(ReplayDataUtil.MarqueeLastMsg, "", false));
    }

    [Fact]
    public void While_a_rejoin_is_replayed_the_lines_show_on_consecutive_frames_without_sliding()
    {
        using var h = new ChatHarness(rejoin: true);
        var m = h.Chat.marqueeController;
        foreach (var line in new[] { "a: 1", "b: 2", "c: 3" })
            m.AddMsg(line);
        var texts = new List<string>();
        for (int frame = 0; frame < 3; frame++)
        {
            h.Step();
            var newest = m.marqueeItems.Last(i => !i.isLeaving);
            texts.Add(newest.Text);
            Assert.Equal(0, newest.LocalPosition.Y);
        }
        Assert.Equal(["a: 1", "b: 2", "c: 3"], texts);
        h.Step();
        Assert.Equal("c: 3", Assert.Single(m.marqueeItems).Text);
        GameUtil.GetInstance().isRejoin = false;
    }

    [Fact]
    public void The_last_line_survives_a_restore_and_a_match_start_forgets_it()
    {
        using var h = new ChatHarness();
        h.Chat.ShowSystemMessageToChat("P2 out");
        h.Advance(0.1f);
        // The stored text includes the sender prefix, so it can be shown again as it is.
        Assert.Equal("marquee_system: P2 out", ReplayDataUtil.GetString(ReplayDataUtil.MarqueeLastMsg, "", false));

        // The client comes back: once the restore has ended the line is on screen at once, not sliding.
        h.Game.Dispose();
        h.Match.Start(MatchMode.Online);
        var chat = new ChatController(h.Match.Loop, h.Match.Services, h.Game, h.Ui, h.Dialogs, h.Info);
        h.Game.RestoreBoardAfterRejoin(-1, null, null);
        var line = Assert.Single(chat.marqueeController.marqueeItems);
        Assert.Equal("marquee_system: P2 out", line.Text);
        Assert.Equal(0, line.LocalPosition.Y);

        h.Game.GameStart();
        Assert.Equal("", ReplayDataUtil.GetString(ReplayDataUtil.MarqueeLastMsg, "x", false));
    }

    [Fact]
    public void A_line_scrolls_left_inside_the_strip_and_leaves_after_its_last_copy()
    {
        using var h = new ChatHarness();
        var m = h.Chat.marqueeController;
        m.AddMsg("P1: hello");
        h.Step();
        var item = Assert.Single(m.marqueeItems);
        float start = item.CopyX[0];
        // At about 40 units a second one frame moves the copy by 0.67, so a start at 20 may read
        // 19.33 after the step.
        Assert.InRange(start, 19, 20);
        h.Advance(1f);
        // 10 × 0.01 units a second on a tablet.
        Assert.InRange(start - item.CopyX[0], 39, 41);
        // Up to three labels carry the copies; the empty ones are skipped, and the filled ones
        // must be cut to the strip, with 0.01 allowed for rounding.
        foreach (var label in new[] { item.lbl01, item.lbl02, item.lbl03 }.Where(l => l.Text.Length > 0))
            Assert.True(label.LocalPosition.X >= 0 && label.LocalPosition.X + label.Measure().X <= m.Width + 0.01f, $"{label.Name} at {label.LocalPosition.X}");
        // No newer line pushes this one out, so it goes by itself once its copies have scrolled
        // past.
        h.Advance(40f);
        Assert.Empty(m.marqueeItems);
    }
}

using Kavrintol.Client.App;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>The chat as a player sees it on a local board: the panel, bubbles and marquee, and the chat window, in
/// English and in Chinese.</summary>
[Collection(RenderCollection.Name)]
public sealed class ChatRenderTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kavrintol-chat-render-" + Guid.NewGuid().ToString("N"));
    private KavrintolApp app = null!;

    private void StartApp(string layout)
    {
        app = new KavrintolApp(new HeadlessPlatform { SystemLanguage = "en-US" }, new NullAudio(), ["--data-dir", dataDir, "--layout", layout], new MemoryLog());
        app.Start();
        LocalSeats.Save(4, LocalSeats.AllPeople(4));
    }

    public void Dispose()
    {
        Kavrintol.Client.Dialogs.DialogUtil.GetInstance().ClearStack();
        app.Screens.Unload();
        app.Hub.ForcedLayout = ForcedLayout.None;
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private RenderedImage Render(string name) => RenderedImage.Of(app.Screens.Current!, name);

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            app.Update(1f / 60);
    }

    [Theory]
    [InlineData("tablet", GameUtil.LANGUAGE_EN_US, "Hello there, partner", "chat-en")]
    [InlineData("tablet", GameUtil.LANGUAGE_ZH_CN, "你好，一起进攻吧！", "chat-zh")]
    [InlineData("phone", GameUtil.LANGUAGE_ZH_HK, "你好，一起進攻吧！", "chat-hk-phone")]
    public void The_chat_panel_bubbles_marquee_and_window_are_drawn(string layout, string language, string typed, string name)
    {
        StartApp(layout);
        app.Localization.CurrentLanguage = language;
        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        Frames(10);
        var game = app.CurrentParts!.Game!;
        game.readyPanel!.OnReadyClikced();
        Frames(240);
        Assert.Equal(Phase.Playing, game.phase);
        var chat = app.CurrentParts.Chat!;

        // A line to everybody, one to the partner and one of the match; the bubble opens, the marquee scrolls.
        chat.AllMsgSubmit(typed);
        Frames(40);
        chat.ShowPlayerMessageToChat(language == GameUtil.LANGUAGE_EN_US ? "Watch out for the landmines on the left rail" : "小心左边铁路上的地雷，别急著冲", true, game.players[3]!);
        chat.ShowSystemMessageToChat(app.Localization.Get("player_xx").Replace("#", game.players[2]!.nickname, StringComparison.Ordinal) + app.Localization.Get("player_dead"));
        Frames(90);
        var board = Render(name + "-board");
        Assert.True(board.DistinctColours() > 500);
        var line = Assert.Single(chat.marqueeController.marqueeItems, i => !i.isLeaving);
        Assert.StartsWith(app.Localization.Get("marquee_system") + ": ", line.Text, StringComparison.Ordinal);

        // The window, typed into through the text input (committed text, as an input method gives it).
        chat.OnShowDialogChatClicked();
        Frames(5);
        Assert.True(app.CurrentParts.DialogController!.DialogBackground.ActiveInHierarchy, "the dimmer is shown");
        chat.allChatInput.Focus();
        app.Loop.Input.Keys.Type(typed);
        Frames(3);
        Assert.Equal(typed + Kavrintol.Client.Chat.ChatInput.Caret, chat.allChatInput.ShownText);
        var window = Render(name + "-window");
        // The window's panel covers the middle of the screen, the lines are drawn on its list.
        var middle = window.At(640, 400);
        Assert.True(middle.R < 140, $"middle colour {middle}");
        Assert.True(window.DistinctColours() > 300);

        // The partner tab and the preset sentences.
        chat.DialogChat.OnTeamClicked();
        chat.OnAllSentencesClicked();
        Frames(3);
        Render(name + "-sentences");
    }
}

/*
 * Builds a complete HTML page from one of three fixed texts, chosen by the language code. Page
 * looks the code up, encodes each paragraph, and places the result in a template with inline
 * styles, so the page needs no other resource.
 */
using System.Net;

namespace Kavrintol.Server.Web;

/// <summary>The privacy page the settings screen opens: plain HTML in simplified Chinese ("sc"), traditional
/// Chinese ("tc") or English (anything else).</summary>
internal static class PrivacyPolicy
{
    /// <summary>
    /// Keyed by the language code a caller passes; Lang is the separate tag written to the html
    /// element, so "sc" yields "zh-Hans". The "en" entry must stay, since Page falls back to it.
    /// </summary>
    private static readonly Dictionary<string, (string Lang, string Title, string[] Paragraphs)> Texts = new()
    {
        ["sc"] = ("zh-Hans", "隐私政策", [
            "本游戏服务器保存的资料只用于让您继续游戏：系统为您的设备生成的玩家编号、您设置的昵称、头像、对局记录（胜、和、负、积分、逃跑次数）和已结束对局的棋谱。",
            "登录时设备发送的设备编号和国家或地区代码只用于识别您的设备和选择新闻的语言，不会出售或交给第三方。",
            "服务器的日志记录连接的地址和时间，用于阻止滥用，定期删除。",
            "如需删除您的资料，请联系本服务器的管理员并提供您的玩家编号。",
        ]),
        ["tc"] = ("zh-Hant", "私隱政策", [
            "本遊戲伺服器保存的資料只用於讓您繼續遊戲：系統為您的裝置產生的玩家編號、您設定的暱稱、頭像、對局記錄（勝、和、負、積分、逃跑次數）和已結束對局的棋譜。",
            "登入時裝置傳送的裝置編號和國家或地區代碼只用於識別您的裝置和選擇新聞的語言，不會出售或交給第三方。",
            "伺服器的日誌記錄連線的位址和時間，用於阻止濫用，定期刪除。",
            "如需刪除您的資料，請聯絡本伺服器的管理員並提供您的玩家編號。",
        ]),
        ["en"] = ("en", "Privacy policy", [
            "This game server keeps only what lets you go on playing: the player id it made for your device, the nickname and photo you set, your record (wins, draws, losses, score, escapes) and the moves of finished matches.",
            "The device id and the country or region code your device sends at login are used to recognise the device and to pick the language of the news; they are never sold or handed to anyone.",
            "The server's log notes the address and time of connections to stop abuse, and is cleared regularly.",
            "To have your data removed, write to the operator of this server with your player id.",
        ]),
    };

    public static IResult Page(string? language)
    {
        // A failed lookup yields a default tuple whose Title is null, so the pattern fails and
        // English is used: "fr" ends up there, and so does "SC", as the keys are case-sensitive.
        var (lang, title, paragraphs) = Texts.GetValueOrDefault(language ?? "") is { Title: not null } t ? t : Texts["en"];
        // Paragraphs are encoded here, before the p tags are added, because the template inserts
        // the body as it is; encoding it there would show the tags as text.
        string body = string.Concat(paragraphs.Select(p => "<p>" + WebUtility.HtmlEncode(p) + "</p>\n"));
        // With two dollar signs only double braces interpolate, so the single braces of the CSS
        // stay literal.
        string html = $$"""
            <!DOCTYPE html>
            <html lang="{{lang}}"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{WebUtility.HtmlEncode(title)}}</title>
            <style>body{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.6;color:#222}</style></head>
            <body><h1>{{WebUtility.HtmlEncode(title)}}</h1>
            {{body}}</body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8");
    }
}

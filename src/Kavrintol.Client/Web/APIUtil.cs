using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;

namespace Kavrintol.Client.Web;

/// <summary>One answer of the web API, read on the loop's thread: the body on success, otherwise why it failed
/// (never the request's address or form, which may hold the user's secret).</summary>
public readonly record struct WebAnswer(bool IsSuccess, string Text, byte[]? Bytes, string Error)
{
    /// <summary>The host refused or could not be reached (no HTTP answer at all).</summary>
    public bool Unreachable { get; init; }

    public static WebAnswer Failed(string error) => new(false, "", null, error);
}

/// <summary>
/// The client's side of the web API: its version code, where the API is, the news last received, and the version,
/// news, ranking, nickname and photo requests. Requests run on the thread pool over one <see cref="HttpClient"/>
/// with a time-out; every answer is handed to the requesting loop's inbox and read there on the loop's thread. A
/// failed request is logged once per endpoint (then only counted) and otherwise ignored as its caller decides. Values
/// put into an address are escaped. One instance per process (a test scope has its own).
/// </summary>
public sealed partial class APIUtil
{
    /// <summary>The store page opened by an update without an address of its own.</summary>
    public const string StorePage = "market://details?id=com.quenbar.kavrintolonline";
    public const string NewsDateFormat = "MM/dd/yyyy";
    /// <summary>A viewed-news entry of another news older than this many days is dropped.</summary>
    public const double StaleNewsDays = 30;
    /// <summary>Answers longer than this are refused (a photo is far smaller).</summary>
    public const int MaxAnswerBytes = 1 << 20;

    private static readonly Ambient<APIUtil?> instance = new(() => null, api => api?.Dispose());

    public int currentVersionCode = 18;
    public string newsId = "";
    public string newsTitle = "";
    public string newsContent = "";
    public int newsInterval = 999;

    private readonly HashSet<string> loggedFailures = new(StringComparer.Ordinal);
    private readonly List<Task> inFlight = [];
    private readonly Lock inFlightGate = new();
    private HttpClient? http;
    private HttpMessageHandler? handler;
    private WebSettings settings = WebSettings.Default;

    private APIUtil()
    {
    }

    public static APIUtil GetInstance() => instance.Value ??= new APIUtil();

    /// <summary>Nothing to prepare: the first request makes the HTTP client.</summary>
    public void Init()
    {
    }

    /// <summary>Where the requests go and how long they may take.</summary>
    public WebSettings Settings
    {
        get => settings;
        set
        {
            settings = value;
            ResetClient();
        }
    }

    /// <summary>The HTTP handler under the client (tests give a fake one); null for the system's.</summary>
    public HttpMessageHandler? Handler
    {
        get => handler;
        set
        {
            handler = value;
            ResetClient();
        }
    }

    /// <summary>Base of the ranking, nickname and photo endpoints.</summary>
    public string APIServerUrl => settings.ApiBase;

    /// <summary>The log that failures go to (the app's once installed).</summary>
    public ILog Log { get; set; } = ConsoleLog.Instance;

    /// <summary>The clock of the viewed-news dates (local time).</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The message dialog of the screen shown now, for the version dialogs; null when none.</summary>
    public Func<IDialogService?> Messages { get; set; } = () => null;

    /// <summary>Opens the update address and ends the program after a forced update.</summary>
    public IPlatform? Platform { get; set; }

    /// <summary>The loop the version check's answer is read on.</summary>
    public GameLoop? Loop { get; set; }

    /// <summary>The data folder under which photos are cached ("photo"); the stores' folder unless set.</summary>
    public Func<string?> DataFolder { get; set; } = () => StoreRegistry.CurrentFolder;

    /// <summary>Requests sent and not yet answered.</summary>
    public int PendingCount
    {
        get
        {
            lock (inFlightGate)
                return inFlight.Count;
        }
    }

    /// <summary>Completes when every request sent so far has put its answer in its loop's inbox.</summary>
    public Task WhenIdle()
    {
        lock (inFlightGate)
            return Task.WhenAll([.. inFlight]);
    }

    // ---- requests ----

    /// <summary>GET <paramref name="url"/>; the answer is read on <paramref name="loop"/>'s thread.</summary>
    public void Get(GameLoop loop, string endpoint, string url, Action<WebAnswer> done, bool binary = false) =>
        Send(loop, endpoint, () => new HttpRequestMessage(HttpMethod.Get, url), binary, done);

    /// <summary>POST the form <paramref name="fields"/> to <paramref name="url"/>.</summary>
    public void PostForm(GameLoop loop, string endpoint, string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<WebAnswer> done) =>
        Send(loop, endpoint, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) }, false, done);

    private void Send(GameLoop loop, string endpoint, Func<HttpRequestMessage> makeRequest, bool binary, Action<WebAnswer> done)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var client = Client();
        var timeout = settings.Timeout;
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (inFlightGate)
            inFlight.Add(finished.Task);
        _ = Task.Run(async () =>
        {
            WebAnswer answer = WebAnswer.Failed("no answer");
            try
            {
                answer = await Fetch(client, makeRequest, binary, timeout).ConfigureAwait(false);
            }
            finally
            {
                // The answer is in the inbox before the request counts as done.
                loop.Inbox.Post(() =>
                {
                    if (!answer.IsSuccess)
                        NoteFailure(endpoint, answer.Error);
                    done(answer);
                });
                lock (inFlightGate)
                    inFlight.Remove(finished.Task);
                finished.SetResult();
            }
        });
    }

    private static async Task<WebAnswer> Fetch(HttpClient client, Func<HttpRequestMessage> makeRequest, bool binary, TimeSpan timeout)
    {
        try
        {
            using var request = makeRequest();
            using var cancel = new CancellationTokenSource(timeout);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return WebAnswer.Failed("HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            return binary ? new WebAnswer(true, "", bytes, "") : new WebAnswer(true, System.Text.Encoding.UTF8.GetString(bytes), null, "");
        }
        catch (OperationCanceledException)
        {
            return WebAnswer.Failed("no answer within " + timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException
            or NotSupportedException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            return WebAnswer.Failed(e.GetType().Name + ": " + e.Message) with
            {
                Unreachable = e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } or System.Net.Sockets.SocketException,
            };
        }
    }

    /// <summary>The first failure of each endpoint is logged; later ones are not.</summary>
    private void NoteFailure(string endpoint, string error)
    {
        if (loggedFailures.Add(endpoint))
            Log.Warn($"web api: {endpoint} failed ({error}); further failures of it are not logged");
    }

    private HttpClient Client()
    {
        if (http is null)
        {
            http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
            // The request's own time-out applies; this one only bounds a client whose token is lost.
            http.Timeout = settings.Timeout + TimeSpan.FromSeconds(1);
            http.MaxResponseContentBufferSize = MaxAnswerBytes;
        }
        return http;
    }

    private void ResetClient()
    {
        http?.Dispose();
        http = null;
    }

    private void Dispose() => ResetClient();

    private static string Escape(string value) => Uri.EscapeDataString(value ?? "");

    // ---- version and news ----

    /// <summary>"sc" for simplified Chinese, otherwise "tc".</summary>
    public string GetCurrentLanguageCode(string language) => language == GameUtil.LANGUAGE_ZH_CN ? "sc" : "tc";

    /// <summary>The country sent with the info request: "HK" for none or "TX".</summary>
    public static string InfoCountry(string countryCode) => string.IsNullOrEmpty(countryCode) || countryCode == "TX" ? "HK" : countryCode;

    /// <summary>The address of the info request.</summary>
    public string InfoUrl(string language, string countryCode) =>
        settings.InfoBase + "get_info.php?p=" + "A" + "&l=" + Escape(GetCurrentLanguageCode(language)) + "&c=" + Escape(InfoCountry(countryCode));

    /// <summary>Asks the info service for the newest version and the news; a good answer may open the update dialog
    /// and the news panel, anything else is ignored.</summary>
    public void CheckUpdate(GameLoop loop, string language, string countryCode) => CheckUpdate(loop, language, countryCode, InfoRetries);

    /// <summary>How often the version check asks again while its host refuses the connection, and how long apart: the
    /// game server this program starts itself when none answers comes up a second or two after the check is due.
    /// Any other failure (an HTTP error, a bad answer, no answer in time) is ignored at once.</summary>
    public const int InfoRetries = 4;

    public const float InfoRetrySeconds = 3f;

    private void CheckUpdate(GameLoop loop, string language, string countryCode, int retriesLeft) =>
        Get(loop, "get_info.php", InfoUrl(language, countryCode), answer =>
        {
            if (!answer.IsSuccess && answer.Unreachable && retriesLeft > 0)
                loop.Scheduler.Invoke(this, nameof(CheckUpdate), InfoRetrySeconds, () => CheckUpdate(loop, language, countryCode, retriesLeft - 1));
            else
                OnInfoAnswer(answer);
        });

    /// <summary>Reads the info answer (on the loop's thread).</summary>
    public void OnInfoAnswer(WebAnswer answer)
    {
        if (!answer.IsSuccess)
            return;
        if (!TryParseObject(answer.Text, out var info))
        {
            NoteFailure("get_info.php", "an answer that is not a JSON object");
            return;
        }
        newsId = GetString(info, "nid") ?? "";
        newsInterval = GetInt(info, "nin");
        newsTitle = GetString(info, "nti") ?? "";
        newsContent = GetString(info, "nco") ?? "";
        int newest = GetInt(info, "vgu");
        if (currentVersionCode < newest)
            ShowNewVersionFoundDialog(GetString(info, "url") ?? "", currentVersionCode < GetInt(info, "vfu"));
        if (NeedDisplayNews())
            ShowNewsDialog();
    }

    /// <summary>The update dialog: "yes" and "no", or only "yes" when the update is forced; "yes" opens the update
    /// address (the store page without one) and, forced, ends the program.</summary>
    public void ShowNewVersionFoundDialog(string updateUrl, bool forceUpdate)
    {
        var messages = Messages();
        if (messages is null)
            return;
        string[] buttons = forceUpdate ? ["yes"] : ["yes", "no"];
        messages.ShowMessage("new_version_title", forceUpdate ? "new_version_f" : "new_version", buttons, answer =>
        {
            if (answer != "yes")
                return;
            string url = string.IsNullOrEmpty(updateUrl) ? StorePage : updateUrl;
            if (Platform?.OpenUrl(url) != true)
                Log.Warn("web api: the update address could not be opened");
            if (forceUpdate)
                Platform?.Quit();
        }, !forceUpdate);
    }

    public bool HasNews() => newsId.Length > 0 && newsTitle.Length > 0 && newsContent.Length > 0;

    /// <summary>
    /// Whether the news is shown now, recording the showing in "nvd": never before a finished match; again once
    /// "nin" days have passed since it was last shown; and an entry of another news older than 30 days is dropped
    /// (one per call).
    /// </summary>
    public bool NeedDisplayNews()
    {
        if (PrefsUtil.GetInt(PrefsUtil.WinCount, 0, false) == 0 && PrefsUtil.GetInt(PrefsUtil.LoseCount, 0, false) == 0
            && PrefsUtil.GetInt(PrefsUtil.DrawCount, 0, false) == 0)
            return false;
        if (!HasNews())
            return false;
        var list = PrefsUtil.GetStringList(PrefsUtil.NewsViewed, false);
        if (list is null || list.Count == 0)
        {
            AddNewsToSave(list ?? []);
            return true;
        }
        var now = Now();
        int stale = -1;
        bool seenRecently = false;
        for (int i = 0; i < list.Count; i++)
        {
            var parts = list[i].Split('_');
            if (parts.Length < 2)
                continue;
            if (!DateTime.TryParseExact(parts[1], NewsDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var shown))
                shown = DateTime.MinValue;
            double days = (now - shown).TotalDays;
            if (parts[0] == newsId)
            {
                if (days >= newsInterval)
                {
                    list[i] = newsId + "_" + Today();
                    if (stale >= 0)
                        list.RemoveAt(stale);
                    PrefsUtil.SaveStringList(PrefsUtil.NewsViewed, list, false);
                    return true;
                }
                seenRecently = true;
            }
            else if (days > StaleNewsDays)
            {
                stale = i;
            }
        }
        if (stale >= 0)
            list.RemoveAt(stale);
        if (list.Count > 0)
            PrefsUtil.SaveStringList(PrefsUtil.NewsViewed, list, false);
        if (seenRecently)
            return false;
        AddNewsToSave(list);
        return true;
    }

    public void AddNewsToSave(List<string> viewedNewList)
    {
        viewedNewList.Add(newsId + "_" + Today());
        PrefsUtil.SaveStringList(PrefsUtil.NewsViewed, viewedNewList, false);
    }

    private string Today() => Now().ToString(NewsDateFormat, CultureInfo.InvariantCulture);

    /// <summary>The news panel, when the main menu is the page shown.</summary>
    public void ShowNewsDialog()
    {
        if (GameUtil.GetInstance().currentGamePage is GUIMainMenu menu)
            menu.ShowNews();
    }

    // ---- ranking and nickname ----

    public void GetMyRankScore(GameLoop loop, string userId, Action<WebAnswer> done) =>
        Get(loop, "get_my_rank_score.php", APIServerUrl + "get_my_rank_score.php?i=" + Escape(userId), done);

    public void GetRankList(GameLoop loop, string rankType, Action<WebAnswer> done) =>
        Get(loop, "get_rank_list.php", APIServerUrl + "get_rank_list.php?s=" + "0" + "&t=" + Escape(rankType), done);

    /// <summary>Sends a new nickname with the user's login secret ("ky"), so that nobody else can rename the user.</summary>
    public void UpdateNickname(GameLoop loop, string userId, string nickname, string secret, Action<WebAnswer> done) =>
        PostForm(loop, "update_pname.php", APIServerUrl + "update_pname.php",
        [
            new("i", userId),
            new("n", nickname),
            new("v", currentVersionCode.ToString(CultureInfo.InvariantCulture)),
            new("ky", secret),
        ], done);

    // ---- photos ----

    /// <summary>True for an id that may name a file: letters, digits, "_" and "-", at most 64.</summary>
    public static bool IsPlainPhotoId(string? photoId) => photoId is { Length: > 0 and <= 64 } && PlainId().IsMatch(photoId);

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex PlainId();

    /// <summary>The cache file of a photo ("photo/.{id}.png" in the data folder), or null for an id that is not plain
    /// or without a data folder.</summary>
    public string? PhotoPath(string photoId) =>
        IsPlainPhotoId(photoId) && DataFolder() is { Length: > 0 } folder ? Path.Combine(folder, "photo", "." + photoId + ".png") : null;

    /// <summary>Caches a PNG picture; gives the bytes back when they are to be uploaded.</summary>
    public byte[]? SavePhotoToFile(byte[]? png, string photoId, bool needUpload)
    {
        if (png is null || !IsPng(png) || PhotoPath(photoId) is not { } path)
            return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NoteFailure("photo cache", e.GetType().Name);
        }
        return needUpload ? png : null;
    }

    public bool IsPhotoExist(string photoId) => PhotoPath(photoId) is { } path && File.Exists(path);

    /// <summary>The cached picture, handed to <paramref name="show"/> when it reads as a PNG.</summary>
    public void LoadPhotoFromFile(Action<byte[]> show, string photoId)
    {
        if (PhotoPath(photoId) is not { } path)
            return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (IsPng(bytes))
                show(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Downloads a photo; a PNG answer is shown (when <paramref name="show"/> is given) and cached.</summary>
    public void LoadPhotoFromInternet(GameLoop loop, Action<byte[]>? show, string photoId)
    {
        if (!IsPlainPhotoId(photoId))
            return;
        Get(loop, "photo", APIServerUrl + "photo/" + photoId + ".png", answer =>
        {
            if (!answer.IsSuccess || answer.Bytes is not { } png || !IsPng(png))
                return;
            show?.Invoke(png);
            SavePhotoToFile(png, photoId, false);
        }, binary: true);
    }

    private static bool IsPng(byte[] bytes) =>
        bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';

    // ---- answers ----

    public static bool TryParseObject(string text, out JsonElement value) => TryParse(text, JsonValueKind.Object, out value);

    public static bool TryParseArray(string text, out JsonElement value) => TryParse(text, JsonValueKind.Array, out value);

    private static bool TryParse(string text, JsonValueKind kind, out JsonElement value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != kind)
                return false;
            value = document.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>An integer field (a number or a number in a string); 0 when missing or not a number.</summary>
    public static int GetInt(JsonElement obj, string key)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out var v))
            return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
            return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
            return n;
        return 0;
    }

    /// <summary>An integer field, or null when missing.</summary>
    public static int? GetIntOrNull(JsonElement obj, string key) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out _) ? GetInt(obj, key) : null;

    /// <summary>A string field (a number is given as its text); null when missing.</summary>
    public static string? GetString(JsonElement obj, string key)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out var v))
            return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.Null => null,
            _ => v.GetRawText(),
        };
    }

    /// <summary>The value's text when the key is present, otherwise "".</summary>
    public static string GetStringValueFromDictionary(IReadOnlyDictionary<string, object?> dictionary, string key) =>
        dictionary.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";
}

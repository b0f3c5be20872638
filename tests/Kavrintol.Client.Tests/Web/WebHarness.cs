using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Client.Web;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.Web;

/// <summary>A request the fake web API received: method, address and form fields.</summary>
internal sealed record WebRequest(string Method, Uri Uri, IReadOnlyDictionary<string, string> Form)
{
    public string Endpoint => Uri.AbsolutePath[(Uri.AbsolutePath.LastIndexOf('/') + 1)..];
}

/// <summary>The web API as an HTTP handler: each request is recorded and answered by <see cref="Answer"/>.</summary>
internal sealed class FakeWebApi : HttpMessageHandler
{
    public ConcurrentQueue<WebRequest> Requests { get; } = new();

    /// <summary>The answer to a request; by default 404.</summary>
    public Func<WebRequest, CancellationToken, Task<HttpResponseMessage>> Answer { get; set; } =
        (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));

    /// <summary>Answers by endpoint name ("get_info.php") with a JSON text; other endpoints get 404.</summary>
    public void Json(Dictionary<string, string> byEndpoint) =>
        Answer = (r, _) => Task.FromResult(byEndpoint.TryGetValue(r.Endpoint, out var body) ? Ok(body) : new HttpResponseMessage(HttpStatusCode.NotFound));

    public static HttpResponseMessage Ok(string body) => new(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    public IEnumerable<WebRequest> To(string endpoint) => Requests.Where(r => r.Endpoint == endpoint);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        if (request.Content is FormUrlEncodedContent content)
        {
            foreach (var pair in (await content.ReadAsStringAsync(cancellationToken)).Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=', 2);
                form[WebUtility.UrlDecode(kv[0])] = WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : "");
            }
        }
        var recorded = new WebRequest(request.Method.Method, request.RequestUri!, form);
        Requests.Enqueue(recorded);
        return await Answer(recorded, cancellationToken);
    }
}

/// <summary>Device services a test sets.</summary>
internal sealed class FakeDevice : INativeServices
{
    public string Country { get; set; } = "TW";
    public bool Reachable { get; set; } = true;

    public string GetCountryCode() => Country;

    public string GetDeviceId() => "device-1";

    public bool HaveInternetConnection() => Reachable;
}

/// <summary>
/// The whole client headless on a manual clock with the web API faked: stores in memory, the English texts, no game
/// server. The web answers come on the thread pool and are read on the loop, as in the program.
/// </summary>
internal sealed class WebHarness : IDisposable
{
    private readonly TestScope state = new();

    public WebHarness(Action<WebHarness>? beforeStart = null, TimeSpan? timeout = null)
    {
        StoreRegistry.UseInMemory(state.Folder.Path, _ => { });
        Screens.Register();
        App = new KavrintolApp(Platform, new NullAudio(), [], Log, useDataFolder: false);
        Kavrintol.Client.Web.WebClient.Install(App, WebSettings.Default with { Timeout = timeout ?? TimeSpan.FromSeconds(10) }, Device, handler: Web);
        APIUtil.GetInstance().DataFolder = () => state.Folder.Path;
        beforeStart?.Invoke(this);
        App.Start();
        Step(0.1f);
    }

    public KavrintolApp App { get; }
    public HeadlessPlatform Platform { get; } = new();
    public MemoryLog Log { get; } = new();
    public FakeWebApi Web { get; } = new();
    public FakeDevice Device { get; } = new();
    public string Folder => state.Folder.Path;
    public APIUtil Api => APIUtil.GetInstance();

    public GUIMainMenu Menu => App.CurrentParts!.Menu!;
    public DialogController Dialogs => App.CurrentParts!.DialogController!;
    public DialogMessage Message => Dialogs.DialogMessage;
    public DialogRanking Ranking => (DialogRanking)Dialogs.DialogRanking!;
    public DialogProfile Profile => (DialogProfile)Dialogs.DialogProfile!;
    public DialogName NameDialog => (DialogName)Dialogs.DialogName!;
    public PanNews News => (PanNews)Dialogs.PanNews!;

    public string L(string key) => App.Localization.Get(key);

    /// <summary>Frames of 1/30 s for <paramref name="seconds"/> of the manual clock.</summary>
    public void Step(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 30)
            App.Update(1f / 30);
    }

    /// <summary>Waits (in real time, bounded) until every request sent has its answer in the inbox, then reads the
    /// answers in a frame; repeated while a read sends another request.</summary>
    public void Settle()
    {
        for (int round = 0; round < 5; round++)
        {
            Assert.True(Api.WhenIdle().Wait(TimeSpan.FromSeconds(20)), "the web requests did not finish");
            App.Update(1f / 30);
            App.Update(1f / 30);
            if (Api.PendingCount == 0 && App.Loop.Inbox.Count == 0)
                return;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (bounded in real time).</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "not " + what);
            Thread.Sleep(5);
            App.Loop.Update(0);
        }
    }

    public bool MessageShown(string key) => Message.isDisplaying && Message.MessageKey == key;

    public int MessageButtons => new[] { Message.button1, Message.button2, Message.button3 }.Count(b => b.Active);

    public void Dispose()
    {
        App.Screens.Unload();
        state.Dispose();
    }
}

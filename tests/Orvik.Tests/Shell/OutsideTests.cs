/*
 * Checks the game's dealings with the world outside it, with ads, network and clock replaced by
 * fakes that the test controls. A HeadlessHost is built first, since entities are created without
 * being handed an engine, and stepping it runs the components' frames. The fakes go in through a
 * field, PlatformServices or a constructor and record what was asked of them, so tests can compare
 * those records as well as results. HTTP is covered in two layers: the probe over a fake client
 * counted in frames, and the real client over a fake message handler and a clock moved by hand.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Orvik.Game.Content.UI;
using Orvik.Game.Foundation;

namespace Orvik.Tests.Shell;

/// <summary>Advertisements, the store link, the connectivity probe, identifiers, and the system language.</summary>
public sealed class OutsideTests
{
    /// <summary>An advertising service whose interstitials arrive when the test says so.</summary>
    sealed class FakeAds : IAdService
    {
        public readonly List<FakeAd> Made = new();
        public IInterstitial CreateInterstitial(string adUnitId) { var a = new FakeAd(adUnitId); Made.Add(a); return a; }
    }

    sealed class FakeAd(string unit) : IInterstitial
    {
        public readonly string Unit = unit;
        public int Loads, Shows;
        public bool Arrived;
        public void Load(AdRequest request) => Loads++;
        /// <summary>
        /// Ready from the moment the test sets Arrived until the first Show; with Shows at 1 this
        /// is false although Arrived stays true.
        /// </summary>
        public bool IsLoaded => Arrived && Shows == 0;
        public void Show() => Shows++;
    }

    static admob NewAds(HeadlessHost host, FakeAds service)
    {
        var ads = new Entity("admob").AddComponent<admob>();
        // Has to be set before the first step, or the request made on that frame would not go
        // through this service.
        ads.service = service;
        host.Step(); // its first frame requests one
        return ads;
    }

    [Fact]
    public void An_advertisement_is_requested_at_start_shown_only_once_it_has_arrived_and_asked_for_again_after()
    {
        using var host = new HeadlessHost();
        var service = new FakeAds();
        var ads = NewAds(host, service);
        Assert.Single(service.Made);
        Assert.Equal(Setting.AdmobID_android, service.Made[0].Unit);

        ads.ShowAd(); // nothing arrived: nothing shown, a new request
        Assert.Equal(2, service.Made.Count);
        Assert.All(service.Made, a => Assert.Equal(0, a.Shows));

        service.Made[^1].Arrived = true;
        ads.LoadAd(); // one is loaded: no new request
        Assert.Equal(2, service.Made.Count);
        ads.ShowAd();
        // Made[^1] is still the advertisement that was shown, so a successful ShowAd makes no
        // request of its own; the third one comes from the LoadAd below.
        Assert.Equal(1, service.Made[^1].Shows);
        ads.LoadAd(); // the shown one no longer counts
        Assert.Equal(3, service.Made.Count);
    }

    [Fact]
    public void The_desktop_has_no_advertisements_so_every_show_asks_again()
    {
        using var host = new HeadlessHost();
        var ads = new Entity("admob").AddComponent<admob>();
        host.Step();
        ads.ShowAd();
        ads.ShowAd();
        // Three requests: one from the first frame and one from each ShowAd that found nothing
        // loaded.
        Assert.Equal((3, 0), (ads.Requests, ads.Shown));
    }

    [Theory]
    [InlineData(PlatformKind.Android, SystemLanguage.Japanese, Setting.OtherGamesAndroid)]
    [InlineData(PlatformKind.Android, SystemLanguage.English, Setting.OtherGamesAndroid)]
    [InlineData(PlatformKind.IPhone, SystemLanguage.Japanese, Setting.OtherGamesAppleJapan)]
    [InlineData(PlatformKind.IPhone, SystemLanguage.English, Setting.OtherGamesAppleUS)]
    [InlineData(PlatformKind.Desktop, SystemLanguage.French, Setting.OtherGamesAppleUS)]
    public void The_store_link_follows_the_platform_and_then_the_language(PlatformKind kind, SystemLanguage language, string expected)
        => Assert.Equal(expected, OtherGame.AddressFor(kind, language));

    /// <summary>
    /// Only the http and https addresses count as configured. An empty text, a file address, an
    /// option-like word, a script address and a Windows path must each hide the button and open
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("https://games.example/orvik", true)]
    [InlineData("http://games.example/", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("C:\\Windows\\notepad.exe", false)]
    public void A_desktop_build_opens_only_its_configured_web_page_and_shows_more_games_only_with_one(string configured, bool opens)
    {
        using var host = new HeadlessHost(services: new PlatformServices { Kind = PlatformKind.Desktop, MoreGamesUrl = configured });
        var title = TitleContent.BuildTitle();
        host.Step();
        Assert.Equal(opens, title.OtherGames.Entity.ActiveInHierarchy);
        // Without the button, "Quit" stands where it would have been.
        float quit = title.Quit!.Entity.GetComponent<UIRect>()!.AnchoredPosition.Y;
        // Y grows upwards here, so the smaller value is the lower button. The hidden button's
        // position can still be read, which gives the place Quit has to take over.
        float moreGames = title.OtherGames.Entity.GetComponent<UIRect>()!.AnchoredPosition.Y;
        if (opens) Assert.True(quit < moreGames, "Quit stands beneath More Games");
        else Assert.Equal(moreGames, quit);
        // Calls the handler directly, even where the button is hidden, so the address check must
        // hold in the handler and not just in the button's visibility.
        title.OtherGames.Entity.GetComponent<OtherGame>()!.TapOtherGames();
        Assert.Equal(opens ? new[] { configured } : Array.Empty<string>(), host.Engine.Services.OpenedUrls);
    }

    [Fact]
    public void A_phone_build_opens_its_store_page()
    {
        using var host = new HeadlessHost(services: new PlatformServices { Kind = PlatformKind.Android });
        var link = new Entity("OtherGames").AddComponent<OtherGame>();
        link.TapOtherGames();
        Assert.Equal(new[] { Setting.OtherGamesAndroid }, host.Engine.Services.OpenedUrls);
    }

    /// <summary>An HTTP client that answers after a number of frames (none: never).</summary>
    sealed class FakeHttp(HttpAnswer answer, int afterFrames) : IHttpGet
    {
        public readonly List<(HttpRequest request, int frames)> Pending = new();
        public HttpRequest Get(string url)
        {
            var r = new HttpRequest(url);
            Pending.Add((r, afterFrames));
            return r;
        }
        /// <summary>
        /// Counts every pending request down by one and answers it on the tick that finds its count
        /// at zero. With afterFrames 3 the ticks see 3, 2, 1, 0, so the answer comes on the fourth;
        /// a negative start stays unanswered.
        /// </summary>
        public void Tick()
        {
            for (int i = 0; i < Pending.Count; i++)
            {
                var (r, n) = Pending[i];
                if (n == 0 && r.Answer is null) r.Answer = answer;
                Pending[i] = (r, n - 1);
            }
        }
    }

    sealed class HttpTicker : Component
    {
        public FakeHttp? Http;
        public override void FrameUpdate() => Http?.Tick();
    }

    /// <summary>
    /// The letters a to z over and over, n of them: Body(51) ends in y (50 mod 26 is 24) and
    /// Body(50) in x, so a cut one character off shows in the comparison.
    /// </summary>
    static string Body(int n) => string.Concat(Enumerable.Range(0, n).Select(i => (char)('a' + i % 26)));

    /// <summary>
    /// Each row holds a label, the answer, the ticks before it and the expected log line, null for
    /// none. The bodies of 51 and 50 characters sit on either side of the cut. C# reads up to four
    /// hex digits after \x, so the character following such an escape must not be a hex digit.
    /// </summary>
    public static TheoryData<string, HttpAnswer, int, string?> ProbeCases => new()
    {
        { "a body of 51 characters: its first 50", new HttpAnswer(true, 200, Body(51), null), 3, Body(50) },
        { "a body of 50 characters: all of it", new HttpAnswer(true, 200, Body(50), null), 3, Body(50) },
        { "a transport error: its text", new HttpAnswer(true, 0, "", "connection refused"), 3, "connection refused" },
        { "another status: nothing", new HttpAnswer(true, 404, "not found", null), 3, null },
        { "no answer within 5 s: nothing", new HttpAnswer(true, 200, "late", null), 400, null },
        { "a body with terminal controls: escaped", new HttpAnswer(true, 200, "\x1b[2J\x1b]0;owned\x07ok\r\n", null), 3, "\\x1b[2J\\x1b]0;owned\\x07ok\\x0d\\x0a" },
        { "an error with terminal controls: escaped", new HttpAnswer(true, 0, "", "bad\x1b[31m"), 3, "bad\\x1b[31m" },
    };

    [Theory]
    [MemberData(nameof(ProbeCases))]
    public void The_probe_logs_what_came_back(string what, HttpAnswer answer, int afterFrames, string? logged)
    {
        var http = new FakeHttp(answer, afterFrames);
        using var host = new HeadlessHost(services: new PlatformServices { Http = http });
        // The ticker must hold the same client that the services were given, or the probe's
        // request would never be counted down.
        new Entity("Ticker").AddComponent<HttpTicker>().Http = http;
        var probe = new Entity("HttpLogger").AddComponent<HttpLogger>();
        host.Step();
        host.Engine.TakeLog();
        var seq = probe.Log("ignored");
        // Six seconds outlast the probe's limit of five, so even the row with the late answer has
        // to have ended by now.
        host.Run(6f);
        Assert.False(seq.IsRunning, what);
        var log = host.Engine.TakeLog();
        if (logged is null) Assert.Empty(log); else Assert.Equal(new[] { logged }, log);
    }

    /// <summary>
    /// A stand-in for the network: answers each address from a table at once, and its bodies may stall for
    /// ever (until the request gives up). Nothing leaves the process.
    /// </summary>
    sealed class FakeServer : HttpMessageHandler
    {
        /// <summary>
        /// Keyed by the full address as Uri writes it, so a bare host needs its closing slash. The
        /// values are functions, which gives every request a new response.
        /// </summary>
        public readonly Dictionary<string, Func<HttpResponseMessage>> Pages = new();
        public readonly List<string> Asked = new();

        /// <summary>
        /// Notes the address before looking it up, so refused and failing addresses are counted
        /// too, and each redirect that is followed adds an entry. An unknown address ends as a
        /// failed task, while a page function that throws does so straight out of this method.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            string url = request.RequestUri!.ToString();
            Asked.Add(url);
            return Pages.TryGetValue(url, out var page) ? Task.FromResult(page()) : Task.FromException<HttpResponseMessage>(new HttpRequestException("connection refused"));
        }

        public static HttpResponseMessage Ok(string body) => new(HttpStatusCode.OK) { Content = new StringContent(body) };

        public static HttpResponseMessage Redirect(string to) => new(HttpStatusCode.Found) { Headers = { Location = new Uri(to, UriKind.RelativeOrAbsolute) } };

        /// <summary>Headers at once, then a few bytes of body, then nothing more for ever.</summary>
        public static HttpResponseMessage Stalling() => new(HttpStatusCode.OK) { Content = new StreamContent(new StallingStream()) };
    }

    /// <summary>
    /// A body that yields the single byte 'h' and then waits until the read is cancelled. Being
    /// unable to seek, it gives StreamContent no length to announce, so the headers do not tell how
    /// much should follow.
    /// </summary>
    sealed class StallingStream : Stream
    {
        bool sent;
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
        {
            if (!sent)
            {
                sent = true;
                buffer.Span[0] = (byte)'h';
                return 1;
            }
            // An infinite delay ends only by cancellation, which throws, so the return below is
            // not reached and the stream never reports its end.
            await Task.Delay(Timeout.Infinite, token);
            return 0;
        }
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) => ReadAsync(buffer.AsMemory(offset, count), token).AsTask();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Waits for the request's background work, which the fake server and clock finish without delay.</summary>
    static HttpAnswer Ended(HttpRequest request)
    {
        // Waits in real time, since the background work is not driven by the fake clock; thirty
        // seconds is the limit for a failing run, not an expected wait.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)), "the request ends");
        return request.Answer!;
    }

    /// <summary>
    /// Each row holds a label, the address and the whole answer. A 404 still counts as an answer
    /// and keeps its body; where no page is reached the status is 0, the body empty and the last
    /// field gives the reason. An HttpRequestException gives its message alone, the other exception
    /// has its type name in front.
    /// </summary>
    public static TheoryData<string, string, HttpAnswer> ClientCases => new()
    {
        { "a page: its status and body", "http://probe.test/", new HttpAnswer(true, 200, "hello from the probe page", null) },
        { "a missing page: its status", "http://probe.test/missing", new HttpAnswer(true, 404, "gone", null) },
        { "a redirect to https: followed", "http://probe.test/moved", new HttpAnswer(true, 200, "safe", null) },
        { "a relative redirect: followed", "http://probe.test/relative", new HttpAnswer(true, 200, "hello from the probe page", null) },
        { "a redirect to a file: an error", "http://probe.test/to-file", new HttpAnswer(true, 0, "", "redirected to an address that is not http: file") },
        { "a redirect to ftp: an error", "http://probe.test/to-ftp", new HttpAnswer(true, 0, "", "redirected to an address that is not http: ftp") },
        { "a redirect without an address: an error", "http://probe.test/nowhere", new HttpAnswer(true, 0, "", "a redirect (302) without an address") },
        { "redirects in a ring: an error", "http://probe.test/ring", new HttpAnswer(true, 0, "", $"more than {HttpClientGet.MaxRedirects} redirects") },
        { "a refused connection: its text", "http://elsewhere.test/", new HttpAnswer(true, 0, "", "connection refused") },
        { "a handler that breaks: its text", "http://probe.test/broken", new HttpAnswer(true, 0, "", "InvalidOperationException: broken") },
        { "a file address: not sent", "file:///etc/passwd", new HttpAnswer(true, 0, "", "not an http address: file:///etc/passwd") },
    };

    [Theory]
    [MemberData(nameof(ClientCases))]
    public void The_http_client_ends_every_request_with_its_answer_or_an_error(string what, string url, HttpAnswer expected)
    {
        var server = new FakeServer();
        server.Pages["http://probe.test/"] = () => FakeServer.Ok("hello from the probe page");
        server.Pages["http://probe.test/missing"] = () => new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("gone") };
        server.Pages["http://probe.test/moved"] = () => FakeServer.Redirect("https://probe.test/safe");
        server.Pages["https://probe.test/safe"] = () => FakeServer.Ok("safe");
        server.Pages["http://probe.test/relative"] = () => FakeServer.Redirect("/");
        server.Pages["http://probe.test/to-file"] = () => FakeServer.Redirect("file:///etc/passwd");
        server.Pages["http://probe.test/to-ftp"] = () => FakeServer.Redirect("ftp://probe.test/x");
        server.Pages["http://probe.test/nowhere"] = () => new HttpResponseMessage(HttpStatusCode.Found);
        server.Pages["http://probe.test/ring"] = () => FakeServer.Redirect("http://probe.test/ring");
        server.Pages["http://probe.test/broken"] = () => throw new InvalidOperationException("broken");
        // This clock is never advanced, so the time-out cannot strike and the outcome does not
        // hang on the machine's speed.
        using var http = new HttpClientGet(handler: server, time: new FakeTimeProvider());
        Assert.True(expected == Ended(http.Get(url)), what);
        Assert.DoesNotContain(server.Asked, a => a.StartsWith("file:") || a.StartsWith("ftp:"));
        // The first request and MaxRedirects followed ones reach the server; the redirect after
        // those is refused without being sent.
        if (url.EndsWith("/ring")) Assert.Equal(HttpClientGet.MaxRedirects + 1, server.Asked.Count);
    }

    [Fact]
    public void A_server_that_stalls_in_the_body_is_given_up_after_the_one_time_out()
    {
        var server = new FakeServer();
        server.Pages["http://probe.test/"] = FakeServer.Stalling;
        var clock = new FakeTimeProvider();
        using var http = new HttpClientGet(TimeSpan.FromSeconds(5), server, clock);
        var request = http.Get("http://probe.test/");
        // The countdown has to start inside Get. If it began after this advance, the 4.9 s would
        // be lost and the later 0.2 s would leave the request 4.8 s short of its limit.
        clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(request.IsDone); // the headers came, the body still trickles: the request waits on
        clock.Advance(TimeSpan.FromSeconds(0.2));
        // 4.9 s and 0.2 s make 5.1 s, just past the limit. The answer carries status 0 and an
        // empty body, not the 200 and the byte that had already come.
        Assert.Equal(new HttpAnswer(true, 0, "", "timed out after 5 s"), Ended(request));
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_the_time_out()
    {
        var server = new NeverAnswers();
        var clock = new FakeTimeProvider();
        using var http = new HttpClientGet(TimeSpan.FromSeconds(2), server, clock);
        var request = http.Get("http://probe.test/");
        clock.Advance(TimeSpan.FromSeconds(1.9));
        Assert.False(request.IsDone);
        clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(new HttpAnswer(true, 0, "", "timed out after 2 s"), Ended(request));
    }

    sealed class NeverAnswers : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            await Task.Delay(Timeout.Infinite, token);
            throw new InvalidOperationException("unreachable");
        }
    }

    [Fact]
    public void Identifiers_are_version_4_uuids_with_their_upper_case_sha256()
    {
        using var host = new HeadlessHost(seed: 5);
        var seen = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            var g = MakeGUID.Make();
            Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$"), g.guid);
            Assert.Matches(new Regex("^[0-9A-F]{64}$"), g.sha256);
            Assert.Equal(MakeGUID.MakeSha256(g.guid), g.sha256);
            Assert.True(seen.Add(g.guid));
        }
        // The loop only compares MakeSha256 with itself; this known digest ties it to the real
        // SHA-256.
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", MakeGUID.MakeSha256("abc"));
    }

    /// <summary>
    /// A name with a script or a region picks simplified or traditional; zh alone names neither and
    /// keeps the general Chinese value.
    /// </summary>
    [Theory]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    public void Plain_chinese_is_its_own_language(string culture, SystemLanguage expected)
        => Assert.Equal(expected, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void Plain_chinese_shows_english_or_the_key()
    {
        // Rebuild replaces a table shared by the whole process, so Reset must run even when an
        // assertion fails.
        try
        {
            // Plain Chinese uses neither Chinese column. りんご gives its English text; the row of
            // みかん stops before the en column, so it gives the key although a simplified text is
            // there.
            Lang.Rebuild("origin\tja\tzh-chs\tzh-cht\ten\nりんご\tりんご\t苹果\t蘋果\tApple\nみかん\tみかん\t橘子\n", SystemLanguage.Chinese);
            Assert.Equal("Apple", Lang.GetLang("りんご"));
            Assert.Equal("みかん", Lang.GetLang("みかん"));
        }
        finally { Lang.Reset(); }
    }
}

using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Orvik.Game.Shell;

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
        public bool IsLoaded => Arrived && Shows == 0;
        public void Show() => Shows++;
    }

    static admob NewAds(HeadlessHost host, FakeAds service)
    {
        var ads = new Entity("admob").AddComponent<admob>();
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

    [Fact]
    public void The_store_link_opens_its_fixed_address_outside_the_game()
    {
        using var host = new HeadlessHost(services: new PlatformServices { Kind = PlatformKind.Desktop });
        var link = new Entity("OtherGames").AddComponent<OtherGame>();
        link.TapOtherGames();
        Assert.Equal(new[] { OtherGame.AddressFor(PlatformKind.Desktop, Lang.currentLang) }, host.Engine.Services.OpenedUrls);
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

    static string Body(int n) => string.Concat(Enumerable.Range(0, n).Select(i => (char)('a' + i % 26)));

    public static TheoryData<string, HttpAnswer, int, string?> ProbeCases => new()
    {
        { "a body of 51 characters: its first 50", new HttpAnswer(true, 200, Body(51), null), 3, Body(50) },
        { "a body of 50 characters: all of it", new HttpAnswer(true, 200, Body(50), null), 3, Body(50) },
        { "a transport error: its text", new HttpAnswer(true, 0, "", "connection refused"), 3, "connection refused" },
        { "another status: nothing", new HttpAnswer(true, 404, "not found", null), 3, null },
        { "no answer within 5 s: nothing", new HttpAnswer(true, 200, "late", null), 400, null },
    };

    [Theory]
    [MemberData(nameof(ProbeCases))]
    public void The_probe_logs_what_came_back(string what, HttpAnswer answer, int afterFrames, string? logged)
    {
        var http = new FakeHttp(answer, afterFrames);
        using var host = new HeadlessHost(services: new PlatformServices { Http = http });
        new Entity("Ticker").AddComponent<HttpTicker>().Http = http;
        var probe = new Entity("HttpLogger").AddComponent<HttpLogger>();
        host.Step();
        host.Engine.TakeLog();
        var seq = probe.Log("ignored");
        host.Run(6f);
        Assert.False(seq.IsRunning, what);
        var log = host.Engine.TakeLog();
        if (logged is null) Assert.Empty(log); else Assert.Equal(new[] { logged }, log);
    }

    [Fact]
    public void The_http_client_gets_status_and_body_from_a_local_listener()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            int read = 0;
            while (!Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n"))
                read += await stream.ReadAsync(buffer.AsMemory(read));
            var body = "hello from the probe page";
            var reply = $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        });
        try
        {
            using var http = new HttpClientGet(TimeSpan.FromSeconds(5));
            var request = http.Get($"http://127.0.0.1:{port}/");
            Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)), "the request ends");
            Assert.Equal(new HttpAnswer(true, 200, "hello from the probe page", null), request.Answer);
            Assert.True(serving.Wait(TimeSpan.FromSeconds(5)));
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void The_http_client_sends_only_http_addresses()
    {
        using var http = new HttpClientGet();
        var r = http.Get("file:///etc/passwd");
        Assert.True(r.IsDone);
        Assert.NotNull(r.Answer!.Error);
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
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", MakeGUID.MakeSha256("abc"));
    }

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
        try
        {
            Lang.Rebuild("origin\tja\tzh-chs\tzh-cht\ten\nりんご\tりんご\t苹果\t蘋果\tApple\nみかん\tみかん\t橘子\n", SystemLanguage.Chinese);
            Assert.Equal("Apple", Lang.GetLang("りんご"));
            Assert.Equal("みかん", Lang.GetLang("みかん"));
        }
        finally { Lang.Reset(); }
    }
}

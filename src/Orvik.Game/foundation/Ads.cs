using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>An interstitial advertisement of an advertising service.</summary>
public interface IInterstitial
{
    /// <summary>Starts loading with a request; the service fills it in the background.</summary>
    void Load(AdRequest request);
    /// <summary>Whether it has arrived and has not been shown.</summary>
    bool IsLoaded { get; }
    void Show();
}

/// <summary>A request for an advertisement; the game asks for no targeting.</summary>
public sealed class AdRequest { }

/// <summary>An interstitial advertising service.</summary>
public interface IAdService
{
    IInterstitial CreateInterstitial(string adUnitId);
}

/// <summary>
/// The desktop has no advertising network: its interstitials never arrive, so every result panel takes the
/// "nothing arrived yet" road and asks again.
/// </summary>
public sealed class NoAdvertising : IAdService
{
    public IInterstitial CreateInterstitial(string adUnitId) => new Never();

    sealed class Never : IInterstitial
    {
        public void Load(AdRequest request) { }
        public bool IsLoaded => false;
        public void Show() { }
    }
}

/// <summary>The advertising manager: an interstitial is requested ahead and shown when a result panel settles.</summary>
#pragma warning disable CS8981 // the manager keeps the advertising package's own lower-case name
public sealed class admob : SingletonComponent<admob>
{
    public IInterstitial? interstitial;
    public AdRequest? request;
    public string adUnitId = "";

    /// <summary>The advertising service (none on the desktop; tests give their own).</summary>
    public IAdService service = new NoAdvertising();

    /// <summary>Requests made and advertisements shown so far.</summary>
    public int Requests, Shown;

    public override void Setup() => LoadAd();

    public void LoadAd()
    {
        if (interstitial is { IsLoaded: true }) return;
        adUnitId = Setting.AdmobID_android;
        interstitial = service.CreateInterstitial(adUnitId);
        request = new AdRequest();
        Requests++;
        interstitial.Load(request);
    }

    public void ShowAd()
    {
        if (interstitial is { IsLoaded: true })
        {
            Shown++;
            interstitial.Show();
        }
        else LoadAd();
    }
}
#pragma warning restore CS8981

/// <summary>
/// The button that leads to the maker's other games: opens the store page of the platform in the system
/// browser (a phone build's fixed pages, a desktop build's configured page).
/// </summary>
public sealed class OtherGame : Component
{
    static readonly string[] storePages = { Setting.OtherGamesAndroid, Setting.OtherGamesAppleJapan, Setting.OtherGamesAppleUS };

    /// <summary>The page of a phone build for its platform and language.</summary>
    public static string AddressFor(PlatformKind kind, SystemLanguage language)
    {
        if (kind == PlatformKind.Android) return Setting.OtherGamesAndroid;
        return language == SystemLanguage.Japanese ? Setting.OtherGamesAppleJapan : Setting.OtherGamesAppleUS;
    }

    /// <summary>The page this build opens: a desktop build's own (empty when it has none), else the store's.</summary>
    public static string AddressFor(PlatformServices services, SystemLanguage language)
        => services.Kind is PlatformKind.Desktop or PlatformKind.Headless ? services.MoreGamesUrl : AddressFor(services.Kind, language);

    /// <summary>Whether the build has a page to open (the title leaves the button out otherwise).</summary>
    public static bool HasPage(PlatformServices services) => IsWebPage(AddressFor(services, SystemLanguage.English));

    /// <summary>Only a plain web address leaves the game: never a file, a program or anything a shell would read as an option.</summary>
    public static bool IsWebPage(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && !string.IsNullOrEmpty(u.Host);

    public void TapOtherGames()
    {
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is null) return;
        var services = engine.Services;
        string url = AddressFor(services, Lang.currentLang);
        // Only the build's own addresses ever leave the game.
        bool own = services.Kind is PlatformKind.Desktop or PlatformKind.Headless ? url == services.MoreGamesUrl : Array.IndexOf(storePages, url) >= 0;
        if (own && IsWebPage(url)) services.OpenUrl(url);
    }
}

/// <summary>
/// The connectivity probe: fetches the probe page and writes what came back to the diagnostic log (the error,
/// or the first 50 characters of a 200 answer's body, control characters escaped). Gives up silently after
/// the time-out.
/// </summary>
public sealed class HttpLogger : SingletonComponent<HttpLogger>
{
    /// <summary>The page fetched (a build setting; tests point it at a local listener).</summary>
    public string address = Setting.ProbeUrl;

    /// <summary>The probe in progress, or none.</summary>
    public HttpRequest? current;

    public const float TimeOut = 5f;

    public Sequence Log(string text) => StartSequence(GetText(text, TimeOut));

    public IEnumerator GetText(string text, float timeOut)
    {
        var engine = (OwnerEngine ?? Engine.Current)!;
        var request = engine.Services.Http.Get(address);
        current = request;
        while (!request.IsDone)
        {
            timeOut -= Time.Delta;
            if (timeOut < 0f) yield break;
            yield return null;
        }
        var answer = request.Answer!;
        // What came from the network reaches the log (and a terminal) with its control characters escaped.
        if (answer.Error is { } error) global::Orvik.Platform.Log.Write(TextEscape.Escape(error));
        else if (answer.Status == 200) global::Orvik.Platform.Log.Write(TextEscape.Escape(answer.Body.Length > 50 ? answer.Body.Substring(0, 50) : answer.Body));
    }
}

/// <summary>An identifier and its SHA-256 digest.</summary>
public sealed class GUIDset
{
    public string guid = "";
    public string sha256 = "";
}

/// <summary>Random identifiers (version 4, from the run's random source) and their digests.</summary>
public static class MakeGUID
{
    public static GUIDset Make()
    {
        var g = (Engine.Current?.Random ?? new RandomSource(0)).NextGuid().ToString("D");
        return new GUIDset { guid = g, sha256 = MakeSha256(g) };
    }

    /// <summary>SHA-256 of the UTF-8 bytes, as 64 upper-case hexadecimal digits.</summary>
    public static string MakeSha256(string Guid) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Guid)));
}

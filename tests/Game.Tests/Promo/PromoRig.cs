using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using HitchHaul.Game.Promo;
using HitchHaul.Platform.Net;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Promo;

/// <summary>
/// The game fixture plus a feed server on 127.0.0.1 whose paths are set per test, the run's
/// fetcher and a picker of feed entries. HTTP is real, so waits are bounded by the wall clock.
/// </summary>
internal sealed class PromoRig : IAsyncDisposable
{
    public const string IconFeedPath = "/icon-feed.xml";
    public const string PopUpFeedPath = "/popup-feed.xml";

    public readonly GameFixture F;
    public readonly LoopbackServer Server;
    public readonly HttpFetcher Fetcher;
    public readonly FixedPick Pick = new(0);
    public readonly ConcurrentDictionary<string, Func<LoopbackServer.Exchange, Task>> Routes = new(StringComparer.Ordinal);

    public PromoRig(HttpFetcherOptions? fetcherOptions = null)
    {
        CrossPromotionManager.instance = null;
        F = new GameFixture();
        F.Rt.AddSystem(new UiSystem());
        F.Rt.Input.ScreenSize = new System.Numerics.Vector2(1920, 1080);
        Server = new LoopbackServer(x => Routes.TryGetValue(x.Path, out var h) ? h(x) : x.RespondAsync("404 Not Found", "none"));
        Fetcher = new HttpFetcher(fetcherOptions);
        F.Rt.Services.Set(Fetcher);
        F.Rt.Services.Set<Random>(Pick);
        F.Rt.Scenes.Register("Promo", _ => { });
        F.Rt.Scenes.Register("Other", _ => { });
        F.Rt.LoadSceneNow("Promo");
    }

    public string Url(string path) => Server.Url(path);

    /// <summary>Serves a text with "{server}" replaced by this server's address.</summary>
    public void Text(string path, string body, string status = "200 OK") =>
        Routes[path] = x => x.RespondAsync(status, Encoding.UTF8.GetBytes(body.Replace("{server}", Url(""), StringComparison.Ordinal)), "Content-Type: text/xml");

    public void Bytes(string path, byte[] body, string status = "200 OK") =>
        Routes[path] = x => x.RespondAsync(status, body, "Content-Type: image/png");

    /// <summary>A feed with one entry, its store link and picture at the given path.</summary>
    public static string OneEntry(string storeLink, string picturePath) =>
        $"<feed><ad><adstorelink>{storeLink}</adstorelink><adimagelink>{{server}}{picturePath}</adimagelink></ad></feed>";

    /// <summary>Both feeds served, each with one entry and a small picture.</summary>
    public void ServeBoth(string iconLink = "https://example.test/icon-title", string popUpLink = "https://example.test/popup-title")
    {
        Text(IconFeedPath, OneEntry(iconLink, "/icon.png"));
        Bytes("/icon.png", TestPictures.Solid(8, 6, 200, 40, 40));
        Text(PopUpFeedPath, OneEntry(popUpLink, "/popup.png"));
        Bytes("/popup.png", TestPictures.Solid(16, 9, 40, 40, 200));
    }

    /// <summary>A manager as the start-up scene makes it: fields set, then created.</summary>
    public CrossPromotionManager Manager(string? iconPath = IconFeedPath, string? popUpPath = PopUpFeedPath)
    {
        CrossPromotionManager m = null!;
        F.Rt.Build(() =>
        {
            m = F.Rt.CreateObject("CrossPromotionManager").AddComponent<CrossPromotionManager>();
            m.IconAdXmlFileLink = iconPath == null ? "" : Url(iconPath);
            m.PopUpAdXmlFileLink = popUpPath == null ? "" : Url(popUpPath);
        });
        return m;
    }

    /// <summary>Runs frames until the condition holds, giving the network wall-clock time.</summary>
    public void Until(Func<bool> condition, double wallSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) throw new TimeoutException("condition not met in time");
            F.Frames(1);
            Thread.Sleep(1);
        }
    }

    public void UntilLog(string text, double wallSeconds = 10) => Until(() => F.Log.Contains(text), wallSeconds);

    /// <summary>Every fetch of this run has finished: none left pending (with a few frames more for the routines).</summary>
    public void Settle(int requests)
    {
        Until(() => Server.Paths.Count >= requests);
        for (int i = 0; i < 30; i++)
        {
            F.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>A real pointer press and release at the centre of the named widget; false when it is not on screen.</summary>
    public bool Click(string name)
    {
        var ui = F.Rt.GetSystem<UiSystem>()!;
        if (!ui.TryGetScreenCenter(name, out var centre)) return false;
        foreach (bool down in new[] { true, false })
        {
            F.Rt.Input.BeginFrame();
            F.Rt.Input.SetVirtualPointer(centre, down);
            F.Rt.Input.Commit();
            F.Rt.Frame(1.0 / 60.0);
        }
        return true;
    }

    /// <summary>Runs frames of 1/60 s of real time for this long.</summary>
    public void Seconds(double seconds) => F.Frames((int)Math.Round(seconds * 60));

    public int Requests(string path) => Server.Paths.Count(p => string.Equals(p, path, StringComparison.Ordinal));

    public static string Fixture(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "Promo", "fixtures"))) dir = dir.Parent;
        if (dir == null) throw new DirectoryNotFoundException("Promo/fixtures");
        return File.ReadAllText(Path.Combine(dir.FullName, "Promo", "fixtures", name));
    }

    public async ValueTask DisposeAsync()
    {
        Fetcher.Dispose();
        await Server.DisposeAsync();
        F.Dispose();
        CrossPromotionManager.instance = null;
    }

    /// <summary>Picks a fixed entry and remembers how many there were to pick from.</summary>
    internal sealed class FixedPick(int index) : Random
    {
        public int Index = index;
        public int LastCount = -1;

        public override int Next(int maxValue)
        {
            LastCount = maxValue;
            return Math.Min(Index, maxValue - 1);
        }
    }
}

/*
 * Supplies the promotion components with a store link and a picture from two XML feeds. Created
 * claims the shared instance and starts one LoadFeed routine per feed; each waits for the text,
 * parses it, picks an entry at random, keeps its link and starts the picture download. The ready
 * flag goes up last, and CPIconAd and CPPopUpAd poll it each frame before reading the link and
 * picture. A step that fails ends its routine and leaves that flag false, so the waiting component
 * stays hidden or unloaded.
 */
using System.Xml.Linq;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Net;
using HitchHaul.Platform.Xml;

namespace HitchHaul.Game.Promo;

/// <summary>
/// Fetches the icon-ad and pop-up feeds once per run and keeps one entry of each: its store link
/// and its picture. Persistent; a later copy destroys itself, so the feeds are fetched only once.
/// </summary>
public sealed class CrossPromotionManager : Component
{
    internal const string IconNoAdNode = "Cross Promotion Icon Ad Xml File Found But No Ad Node Found";
    internal const string PopUpNoAdNode = "Cross Promotion Full Screen Ad Xml File Found But No Ad Node Found";
    internal const string IconReady = "Cross Promotion Icon Ad Ready";
    internal const string PopUpReady = "Cross Promotion Full Screen Ad Ready";

    internal static CrossPromotionManager? instance;

    public string IconAdXmlFileLink = "";
    public string PopUpAdXmlFileLink = "";

    /// <summary>
    /// True only once both the link and the picture are stored, which is why readers check it
    /// before calling the getters.
    /// </summary>
    private bool IsIconAdReadyToDisplay;
    private Picture? IconAdTexture;
    private string? IconAdStoreLink;

    private bool IsPopUpAdReadyToDisplay;
    private Picture? PopUpAdTexture;
    private string? PopUpAdStoreLink;

    private HttpFetcher? _fetcher;

    /// <summary>The live manager; a bare one (with no feed locations) is made when there is none.</summary>
    public static CrossPromotionManager Instance
    {
        get
        {
            // Relies on Created running inside AddComponent, since that is what sets the instance
            // returned below.
            if (!IsLive(instance))
            {
                var rt = Runtime.Current ?? throw new InvalidOperationException("no running game");
                rt.CreateObject("CrossPromotionManager").AddComponent<CrossPromotionManager>();
            }
            return instance!;
        }
    }

    public bool IsIconAdReady() => IsIconAdReadyToDisplay;

    public Picture? GetIconAdImage() => IconAdTexture;

    public string? GetIconAdStoreLink() => IconAdStoreLink;

    public bool IsPopUpAdReady() => IsPopUpAdReadyToDisplay;

    public Picture? GetPopUpAdImage() => PopUpAdTexture;

    public string? GetPopUpAdStoreLink() => PopUpAdStoreLink;

    /// <summary>
    /// A manager that was destroyed, or whose object was, counts as absent even while the static
    /// still refers to it.
    /// </summary>
    private static bool IsLive(CrossPromotionManager? m) => m != null && !m.IsDestroyed && !m.Object.IsDestroyed;

    protected override void Created()
    {
        // Must come before the rest: a duplicate leaves here without replacing the instance or
        // starting a download.
        if (IsLive(instance) && instance != this)
        {
            Runtime.DestroyNow(Object);
            return;
        }
        instance = this;
        Runtime.KeepAcrossLoads(Object);
        // The fetcher is shared through the services and must be set before the routines start,
        // because they use it without a null check.
        _fetcher = Runtime.Services.Find<HttpFetcher>();
        if (_fetcher == null)
        {
            _fetcher = new HttpFetcher();
            Runtime.Services.Set(_fetcher);
        }
        StartRoutine(nameof(LoadIconAdXmlCo));
        StartRoutine(nameof(LoadPopUpAdXmlCo));
    }

    protected override void Destroyed()
    {
        // A duplicate being destroyed is not the instance, so it leaves the live manager in place.
        if (instance == this) instance = null;
    }

    private IEnumerator<Wait> LoadIconAdXmlCo() => LoadFeed(IconAdXmlFileLink, "icon ad", IconNoAdNode,
        link => IconAdStoreLink = link, nameof(DownloadIconAdImageCo));

    private IEnumerator<Wait> LoadPopUpAdXmlCo() => LoadFeed(PopUpAdXmlFileLink, "full screen ad", PopUpNoAdNode,
        link => PopUpAdStoreLink = link, nameof(DownloadPopUpAdImageCo));

    private IEnumerator<Wait> DownloadIconAdImageCo(string iconadimagelink) => DownloadPicture(iconadimagelink, picture =>
    {
        // The picture is stored before the flag is raised. Returning false for a missing one makes
        // DownloadPicture log it.
        IconAdTexture = picture;
        if (picture == null) return false;
        IsIconAdReadyToDisplay = true;
        Runtime.Log.Write(IconReady);
        return true;
    });

    private IEnumerator<Wait> DownloadPopUpAdImageCo(string fullscreenadimagelink) => DownloadPicture(fullscreenadimagelink, picture =>
    {
        PopUpAdTexture = picture;
        if (picture == null) return false;
        IsPopUpAdReadyToDisplay = true;
        Runtime.Log.Write(PopUpReady);
        return true;
    });

    private IEnumerator<Wait> LoadFeed(string location, string feedName, string noAdText, Action<string> keepStoreLink, string downloadRoutine)
    {
        if (string.IsNullOrEmpty(location))
        {
            // A run without a feed location (a build with no server, or a bare instance) stays quiet after this.
            Runtime.Log.Write($"Cross Promotion: no {feedName} feed set");
            yield break;
        }

        // Disposing cancels a request still in flight, also when the routine is stopped.
        using var request = _fetcher!.GetText(location);
        while (!request.IsDone) yield return Wait.NextFrame;

        if (request.Error != null)
        {
            Runtime.Log.Write(request.Error);
            yield break;
        }
        if (!request.IsDone)
        {
            Runtime.Log.Write("Not Downloaded Yet");
            yield break;
        }
        if (request.Text == null)
        {
            Runtime.Log.Write("Xml Is Empty");
            yield break;
        }
        // Parsed on a worker: even within the limits a large document must not hold up a frame.
        string text = request.Text;
        var parse = Task.Run(() => Parse(text));
        while (!parse.IsCompleted) yield return Wait.NextFrame;
        // Checked before Result is read, which would throw for a faulted task. GetBaseException
        // gets the real cause out of the AggregateException wrapper.
        if (parse.IsFaulted)
        {
            Runtime.Log.Write($"Cross Promotion: the {feedName} feed cannot be read ({parse.Exception!.GetBaseException().Message})");
            yield break;
        }
        var (document, parseError) = parse.Result;
        // Parse fills exactly one side of the pair, so a null document means there is an error
        // text to log.
        if (document == null)
        {
            Runtime.Log.Write(parseError!);
            yield break;
        }

        // Entries are gathered at any depth of the document, not just under the root.
        var ads = new List<XElement>();
        foreach (var e in document.Descendants())
            if (FeedNames.Is(e, "ad")) ads.Add(e);
        if (ads.Count == 0)
        {
            Runtime.Log.Write(noAdText);
            yield break;
        }

        // Next excludes its upper bound: three ads give an index of 0, 1 or 2. The empty list has
        // already left above.
        var chosen = ads[PickerFor(Runtime).Next(ads.Count)];
        var storeLink = FeedNames.FirstChild(chosen, "adstorelink");
        if (storeLink == null)
        {
            Runtime.Log.Write($"Cross Promotion: the chosen {feedName} entry has no adstorelink element");
            yield break;
        }
        // Kept before the picture is requested, so the link is in place by the time the ready flag
        // goes up. An empty element passes as an empty link.
        keepStoreLink(storeLink.Value);

        var imageLink = FeedNames.FirstChild(chosen, "adimagelink");
        if (imageLink == null)
        {
            Runtime.Log.Write($"Cross Promotion: the chosen {feedName} entry has no adimagelink element");
            yield break;
        }
        // Started by name with one argument, so the download routines must keep their single
        // string parameter.
        StartRoutine(downloadRoutine, imageLink.Value);
    }

    private static (XDocument? document, string? error) Parse(string text) =>
        SafeXml.TryParse(text, out var document, out var error) ? (document, null) : (null, error);

    /// <param name="keep">Stores the picture (also none); false when there was none.</param>
    private IEnumerator<Wait> DownloadPicture(string location, Func<Picture?, bool> keep)
    {
        using var request = _fetcher!.GetPicture(location);
        while (!request.IsDone) yield return Wait.NextFrame;

        if (request.Error != null)
        {
            Runtime.Log.Write(request.Error);
            yield break;
        }
        if (!request.IsDone) yield break;
        if (!keep(request.Picture))
        {
            Runtime.Log.Write("Texture Not Found");
            // A request can succeed and still yield no usable picture; PictureError then carries
            // the reason, apart from Error.
            if (request.PictureError != null) Runtime.Log.Write("Cross Promotion: " + request.PictureError);
        }
    }

    /// <summary>A run's own generator when one is registered (tests, seeded runs), else the shared one.</summary>
    private static Random PickerFor(Runtime rt) => rt.Services.Find<Random>() ?? Random.Shared;
}

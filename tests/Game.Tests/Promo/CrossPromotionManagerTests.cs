/*
 * Runs CrossPromotionManager against a test server and checks how its icon and pop-up feeds each
 * go from an XML document to a store link and then to a decoded picture. A test registers replies
 * by path, creates the manager, and runs it with Until, UntilLog or Settle until the expected
 * state or log line appears. The link is kept before the picture is fetched, so a failed picture
 * leaves the link in place, while a document that cannot be used leaves it null. The rig's
 * Pick.Index fixes which entry is chosen.
 */
using HitchHaul.Game.Promo;
using HitchHaul.Platform.Net;

namespace HitchHaul.Game.Tests.Promo;

public class CrossPromotionManagerTests
{
    /// <summary>
    /// The {server}/p.png links in the documents lead to this path, so rig.Requests(Pic) counts
    /// picture downloads.
    /// </summary>
    private const string Pic = "/p.png";

    [Fact]
    public async Task The_sample_feeds_make_both_promotions_ready_with_their_entry_and_picture()
    {
        await using var rig = new PromoRig();
        rig.Text(PromoRig.IconFeedPath, PromoRig.Fixture("icon-feed.xml"));
        rig.Text(PromoRig.PopUpFeedPath, PromoRig.Fixture("popup-feed.xml"));
        rig.Bytes("/pictures/icon-tanker.png", TestPictures.Solid(64, 64, 240, 160, 0));
        rig.Bytes("/pictures/popup-bus.png", TestPictures.Solid(32, 18, 20, 90, 220));
        // The index is zero-based and holds for both feeds, so each takes its second entry.
        rig.Pick.Index = 1;

        var m = rig.Manager();
        // Right after creation nothing has arrived, so callers must expect false and null here
        // until the download is done.
        Assert.False(m.IsIconAdReady());
        Assert.Null(m.GetIconAdStoreLink());
        rig.Until(() => m.IsIconAdReady() && m.IsPopUpAdReady());

        Assert.Equal("https://hitchandhaul.example/store/fuel-tanker", m.GetIconAdStoreLink());
        Assert.Equal((64, 64), (m.GetIconAdImage()!.Width, m.GetIconAdImage()!.Height));
        // The first pixel value is the 240 passed to Solid, so the colour came through decoding
        // and not just the size.
        Assert.Equal(240, m.GetIconAdImage()!.Pixels[0]);
        Assert.Equal("https://hitchandhaul.example/store/bus-route-9", m.GetPopUpAdStoreLink());
        Assert.Equal(32, m.GetPopUpAdImage()!.Width);
        Assert.True(rig.F.Log.Contains(CrossPromotionManager.IconReady));
        Assert.True(rig.F.Log.Contains(CrossPromotionManager.PopUpReady));
        // Being persistent is what keeps the object alive when a scene loads.
        Assert.True(m.Object.IsPersistent);
        Assert.Same(m, CrossPromotionManager.Instance);
    }

    // Which "ad" elements count, and which child texts become the store link.
    public static TheoryData<string, string, int, int, string> Documents() => new()
    {
        { "single entry", "<f><ad><adstorelink>A</adstorelink><adimagelink>{server}/p.png</adimagelink></ad></f>", 0, 1, "A" },
        {
            "nested at any depth, not ads or Ad",
            "<f><Ad><adstorelink>upper</adstorelink></Ad><ads><adstorelink>plural</adstorelink></ads>" +
            "<x><y><z><ad><adstorelink>deep</adstorelink><adimagelink>{server}/p.png</adimagelink></ad></z></y></x>" +
            "<ad><adstorelink>top</adstorelink><adimagelink>{server}/p.png</adimagelink></ad></f>",
            0, 2, "deep"
        },
        {
            "document order; the root itself may be an entry",
            "<ad><adstorelink>root</adstorelink><adimagelink>{server}/p.png</adimagelink>" +
            "<ad><adstorelink>inner</adstorelink><adimagelink>{server}/p.png</adimagelink></ad></ad>",
            1, 2, "inner"
        },
        {
            "a default namespace still matches, a prefix does not",
            "<f xmlns=\"urn:feed\" xmlns:p=\"urn:other\"><p:ad><adstorelink>prefixed</adstorelink></p:ad>" +
            "<ad><adstorelink>plain</adstorelink><adimagelink>{server}/p.png</adimagelink></ad></f>",
            0, 1, "plain"
        },
        {
            "the first direct adstorelink child wins",
            "<f><ad><w><adstorelink>grandchild</adstorelink></w><adstorelink>first</adstorelink>" +
            "<adstorelink>second</adstorelink><adimagelink>{server}/p.png</adimagelink></ad></f>",
            0, 1, "first"
        },
        {
            "white space and markup inside the text are kept and joined",
            "<f><ad><adstorelink>  market://details?id=a <!-- note --><b>b</b><![CDATA[&c]]>\n</adstorelink>" +
            "<adimagelink>{server}/p.png</adimagelink></ad></f>",
            0, 1, "  market://details?id=a b&c\n"
        },
    };

    /// <summary>
    /// In the root case the outer entry comes first in document order, so index 0 is "root" and
    /// index 1 is "inner". In the white space case the comment drops out, while the nested
    /// element's text and the CDATA text are joined to the rest without trimming.
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public async Task Entries_are_every_ad_element_and_the_chosen_one_gives_the_store_link(
        string caseName, string document, int pick, int expectedCount, string expectedLink)
    {
        await using var rig = new PromoRig();
        rig.Text(PromoRig.IconFeedPath, document);
        rig.Bytes(Pic, TestPictures.Solid(4, 4, 1, 2, 3));
        rig.Pick.Index = pick;

        // A null pop-up path leaves one feed running, so LastCount belongs to the icon feed.
        var m = rig.Manager(popUpPath: null);
        rig.Until(m.IsIconAdReady);
        // Comparing inside Assert.True lets the case name be shown on failure, which Assert.Equal
        // has no parameter for.
        Assert.True(expectedCount == rig.Pick.LastCount, caseName);
        Assert.Equal(expectedLink, m.GetIconAdStoreLink());
    }

    /// <summary>
    /// Decides what the picture path serves. Missing registers no reply at all, and the server then
    /// answers 404.
    /// </summary>
    public enum PictureReply { Good, Missing, Undecodable, BadChecksum }

    // Each way a feed can fail: what the log says, whether the store link was kept, and whether the picture was asked for.
    public static TheoryData<string, string, string, PictureReply, string, bool, bool> Failures() => new()
    {
        { "HTTP error on the document", "404 Not Found", "", PictureReply.Good, "HTTP/1.1 404 Not Found", false, false },
        { "server error on the document", "503 Service Unavailable", "", PictureReply.Good, "HTTP/1.1 503 Service Unavailable", false, false },
        { "not well-formed", "200 OK", "<f><ad>", PictureReply.Good, "Unexpected end of file", false, false },
        { "empty body", "200 OK", "", PictureReply.Good, "Root element is missing", false, false },
        { "no ad element", "200 OK", "<f><ads/><Ad/></f>", PictureReply.Good, CrossPromotionManager.IconNoAdNode, false, false },
        {
            "entry without a store link", "200 OK", "<f><ad><adimagelink>{server}/p.png</adimagelink></ad></f>",
            PictureReply.Good, "has no adstorelink element", false, false
        },
        {
            "entry without a picture link", "200 OK", "<f><ad><adstorelink>S</adstorelink></ad></f>",
            PictureReply.Good, "has no adimagelink element", true, false
        },
        {
            "HTTP error on the picture", "200 OK", PromoRig.OneEntry("S", Pic),
            PictureReply.Missing, "HTTP/1.1 404 Not Found", true, true
        },
        {
            "picture that does not decode", "200 OK", PromoRig.OneEntry("S", Pic),
            PictureReply.Undecodable, "Texture Not Found", true, true
        },
        {
            "picture whose pixel chunk fails its checksum", "200 OK", PromoRig.OneEntry("S", Pic),
            PictureReply.BadChecksum, "Texture Not Found", true, true
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failure_is_logged_and_leaves_the_feed_where_it_was(
        string caseName, string status, string document, PictureReply picture, string logText, bool linkKept, bool pictureAsked)
    {
        await using var rig = new PromoRig();
        // The status comes from the row, so one test covers HTTP errors as well as bad content
        // sent with 200.
        rig.Text(PromoRig.IconFeedPath, document, status);
        if (picture == PictureReply.Good) rig.Bytes(Pic, TestPictures.Solid(4, 4, 9, 9, 9));
        if (picture == PictureReply.Undecodable) rig.Bytes(Pic, "GIF89a but not really"u8.ToArray());
        if (picture == PictureReply.BadChecksum)
        {
            var png = TestPictures.Solid(4, 4, 1, 1, 1);
            // A PNG ends with the 12-byte IEND chunk (length, type and checksum, four bytes each),
            // so the 13th byte from the end is the last one before it. Flipping one bit there
            // leaves the pixel data intact and spoils the checksum alone.
            png[^13] ^= 0x01; // the last byte of the IDAT chunk's checksum
            rig.Bytes(Pic, png);
        }

        var m = rig.Manager(popUpPath: null);
        // The log line shows that the failure was reached. Settle then gets the number of requests
        // to expect, the document alone or the document and the picture, so that a surplus request
        // would show in the counts below.
        rig.UntilLog(logText);
        rig.Settle(pictureAsked ? 2 : 1);

        Assert.False(m.IsIconAdReady(), caseName);
        Assert.Null(m.GetIconAdImage());
        // An entry without a picture link still keeps "S", because the store link is taken before
        // adimagelink is looked for.
        Assert.Equal(linkKept ? "S" : null, m.GetIconAdStoreLink());
        // Exactly one request also shows that a failed picture is not asked for again while the
        // rig settles.
        Assert.Equal(pictureAsked ? 1 : 0, rig.Requests(Pic));
        Assert.False(rig.F.Log.Contains(CrossPromotionManager.IconReady));
    }

    [Fact]
    public async Task The_pop_up_feed_logs_its_own_text_when_it_has_no_entry()
    {
        await using var rig = new PromoRig();
        rig.Text(PromoRig.PopUpFeedPath, "<f/>");
        var m = rig.Manager(iconPath: null);
        // Each feed has its own text for a missing entry, so the log tells which feed was empty.
        rig.UntilLog(CrossPromotionManager.PopUpNoAdNode);
        Assert.False(m.IsPopUpAdReady());
        Assert.False(rig.F.Log.Contains(CrossPromotionManager.IconNoAdNode));
    }

    [Fact]
    public async Task A_server_that_is_not_there_gives_the_connection_error()
    {
        await using var rig = new PromoRig();
        int closedPort;
        // Port 0 makes the system assign a free port. Leaving the using block closes the listener,
        // so the number is known but nothing listens on it when the manager connects.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            l.Start();
            closedPort = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        }
        CrossPromotionManager m = null!;
        rig.F.Rt.Build(() =>
        {
            // The manager is built by hand because its link must point at the closed port and not
            // at the rig's server.
            m = rig.F.Rt.CreateObject("CrossPromotionManager").AddComponent<CrossPromotionManager>();
            m.IconAdXmlFileLink = $"http://127.0.0.1:{closedPort}/feed.xml";
        });
        rig.UntilLog("Cannot connect to destination host");
        Assert.False(m.IsIconAdReady());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Either_feed_can_be_ready_while_the_other_failed(bool iconWorks)
    {
        await using var rig = new PromoRig();
        rig.ServeBoth();
        // This has to come after ServeBoth, because it replaces the reply which that call
        // registered for one feed. The unclosed tag makes the document fail to parse.
        rig.Text(iconWorks ? PromoRig.PopUpFeedPath : PromoRig.IconFeedPath, "<broken", "200 OK");
        var m = rig.Manager();
        rig.Until(() => iconWorks ? m.IsIconAdReady() : m.IsPopUpAdReady());
        // Three requests are expected: two documents and the working feed's picture. Settling
        // gives the broken feed time to fail before both states are compared.
        rig.Settle(3);
        Assert.Equal(iconWorks, m.IsIconAdReady());
        Assert.Equal(!iconWorks, m.IsPopUpAdReady());
        // A feed that failed to parse has no link, and it does not take over the other feed's
        // link.
        Assert.Equal(iconWorks ? "https://example.test/icon-title" : null, m.GetIconAdStoreLink());
        Assert.Equal(iconWorks ? null : "https://example.test/popup-title", m.GetPopUpAdStoreLink());
    }

    [Fact]
    public async Task A_second_manager_destroys_its_own_object_and_fetches_nothing()
    {
        await using var rig = new PromoRig();
        rig.ServeBoth();
        var first = rig.Manager();
        rig.Until(() => first.IsIconAdReady() && first.IsPopUpAdReady());
        // Counted once both feeds are ready, so no download of the first manager is still to come
        // and any increase would be the second one's.
        int requests = rig.Server.Paths.Count;

        // The first manager outlives the scene load, so the second is created while an instance
        // already exists.
        rig.F.Rt.LoadSceneNow("Other");
        var second = rig.Manager();
        rig.Settle(requests);

        Assert.True(second.Object.IsDestroyed);
        Assert.Same(first, CrossPromotionManager.Instance);
        Assert.False(first.Object.IsDestroyed);
        // The first manager keeps its results, and the request count has not moved.
        Assert.Equal(requests, rig.Server.Paths.Count);
        Assert.True(first.IsIconAdReady());
        Assert.Equal("https://example.test/icon-title", first.GetIconAdStoreLink());
    }

    [Fact]
    public async Task Instance_makes_a_bare_manager_that_stays_idle_and_says_so()
    {
        await using var rig = new PromoRig();
        // Reading Instance when there is no manager creates one without feed links; reading it
        // again returns the same object.
        var m = CrossPromotionManager.Instance;
        Assert.Equal("CrossPromotionManager", m.Object.Name);
        Assert.Same(m, CrossPromotionManager.Instance);
        // The messages are looked for after a few frames, as the manager does not have to log them
        // during creation.
        rig.F.Frames(3);
        Assert.True(rig.F.Log.Contains("Cross Promotion: no icon ad feed set"));
        Assert.True(rig.F.Log.Contains("Cross Promotion: no full screen ad feed set"));
        // Without links the manager sends no request to the server.
        Assert.Empty(rig.Server.Paths);
        Assert.False(m.IsIconAdReady() || m.IsPopUpAdReady());
    }

    [Fact]
    public async Task A_scene_load_during_the_picture_download_does_not_stop_it()
    {
        await using var rig = new PromoRig();
        // With this option SetResult does not run the waiting continuation inline, so the server's
        // handler does not continue on the thread that runs the test's frames.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.Text(PromoRig.IconFeedPath, PromoRig.OneEntry("S", Pic));
        rig.Routes[Pic] = async x =>
        {
            // TrySetResult does nothing on a second request, where SetResult would throw.
            asked.TrySetResult();
            // The reply is held until the test releases it; the Stopping token ends the wait if it
            // fires first.
            await release.Task.WaitAsync(x.Stopping);
            await x.RespondAsync("200 OK", TestPictures.Solid(5, 5, 7, 7, 7));
        };
        var m = rig.Manager(popUpPath: null);
        // The scene must change while the download is pending, so the test first waits until the
        // request has reached the handler.
        rig.Until(() => asked.Task.IsCompleted);

        rig.F.Rt.LoadSceneNow("Other");
        // These frames run in the new scene with the reply still held back, so the picture can
        // only arrive after the load.
        rig.F.Frames(5);
        release.SetResult();
        rig.Until(m.IsIconAdReady);

        Assert.Equal("Other", rig.F.Rt.ActiveScene);
        Assert.False(m.Object.IsDestroyed);
        // The 5 pixel width matches the held reply, so the picture is the one requested before the
        // scene changed.
        Assert.Equal(5, m.GetIconAdImage()!.Width);
    }

    [Fact]
    public async Task A_server_that_never_answers_runs_into_the_time_limit()
    {
        // A limit of 300 ms lets the test reach the timeout quickly.
        await using var rig = new PromoRig(new HttpFetcherOptions { Timeout = TimeSpan.FromMilliseconds(300) });
        // The handler sends nothing and waits for the connection to close, so the request can end
        // only from the client's side.
        rig.Routes[PromoRig.IconFeedPath] = x => x.WaitForCloseAsync();
        var m = rig.Manager(popUpPath: null);
        rig.UntilLog("Request timed out");
        Assert.False(m.IsIconAdReady());
        Assert.Null(m.GetIconAdStoreLink());
    }

    [Fact]
    public async Task A_fifty_mebibyte_document_is_cut_at_the_limit()
    {
        // 50 << 20 is 52,428,800 bytes, fifty times the 1,048,576 byte limit named in the expected
        // log text.
        const long fifty = 50L << 20;
        long sent = 0;
        await using var rig = new PromoRig();
        rig.Routes[PromoRig.IconFeedPath] = async x =>
        {
            await x.HeadAsync("200 OK", null);
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)' ');
            // The handler adds to the counter while the test reads it, possibly on another thread,
            // hence the Interlocked calls. Sixteen chunks of 64 KiB reach the limit, and the next
            // one exceeds it.
            while (Interlocked.Read(ref sent) < fifty)
            {
                // Once the client has dropped the connection, writing fails with an exception, and
                // that ends the loop early.
                await x.Stream.WriteAsync(chunk, x.Stopping);
                Interlocked.Add(ref sent, chunk.Length);
            }
        };
        var m = rig.Manager(popUpPath: null);
        rig.UntilLog("Response exceeds 1048576 bytes");
        Assert.False(m.IsIconAdReady());
        // The counter includes bytes still sitting in socket buffers, so it can run well past the
        // limit. The test therefore asks only that the body was not sent whole.
        Assert.True(Interlocked.Read(ref sent) < fifty, "the whole body was sent");
    }

    /// <summary>
    /// In the first document each entity repeats the one before ten times, so lol4 would expand to
    /// 10 * 10 * 10 = 1000 copies of "lol", or 3000 characters. The second would pull its link text
    /// from another path on the server. Both are otherwise valid entries, so the type declaration
    /// is the reason for refusal.
    /// </summary>
    public static TheoryData<string, string> HostileDocuments() => new()
    {
        {
            "billion laughs",
            "<?xml version=\"1.0\"?><!DOCTYPE lolz [<!ENTITY lol \"lol\"><!ENTITY lol2 \"&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;\">" +
            "<!ENTITY lol3 \"&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;\">" +
            "<!ENTITY lol4 \"&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;\">]>" +
            "<f><ad><adstorelink>&lol4;</adstorelink><adimagelink>{server}/p.png</adimagelink></ad></f>"
        },
        {
            "external entity",
            "<?xml version=\"1.0\"?><!DOCTYPE f [<!ENTITY secret SYSTEM \"{server}/secret\">]>" +
            "<f><ad><adstorelink>&secret;</adstorelink><adimagelink>{server}/p.png</adimagelink></ad></f>"
        },
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public async Task Documents_with_a_type_declaration_are_refused_and_nothing_is_fetched(string caseName, string document)
    {
        await using var rig = new PromoRig();
        rig.Text(PromoRig.IconFeedPath, document);
        // Both /secret and the picture are really served, so a fetch would succeed and be counted;
        // the zero counts below then mean that nobody asked.
        rig.Text("/secret", "stolen");
        rig.Bytes(Pic, TestPictures.Solid(4, 4, 1, 1, 1));
        var m = rig.Manager(popUpPath: null);
        rig.UntilLog("DTD is prohibited");
        // The one expected request is the document itself.
        rig.Settle(1);
        Assert.False(m.IsIconAdReady(), caseName);
        Assert.Null(m.GetIconAdStoreLink());
        Assert.Equal(0, rig.Requests("/secret"));
        Assert.Equal(0, rig.Requests(Pic));
    }

    [Fact]
    public async Task A_picture_of_twenty_thousand_pixels_square_is_refused_before_decoding()
    {
        await using var rig = new PromoRig();
        rig.Text(PromoRig.IconFeedPath, PromoRig.OneEntry("S", Pic));
        // At four bytes a pixel, 20000 x 20000 would take 1.6 billion bytes, so the refusal has to
        // rest on the claimed size before a buffer of that size is made.
        rig.Bytes(Pic, TestPictures.PngClaiming(20000, 20000));
        var m = rig.Manager(popUpPath: null);
        rig.UntilLog("Texture Not Found");
        // Two texts are logged: the general one shared with other bad pictures, and this one with
        // the actual size and the limit for each side.
        Assert.True(rig.F.Log.Contains("Picture is 20000x20000, larger than 4096x4096"));
        Assert.False(m.IsIconAdReady());
        Assert.Null(m.GetIconAdImage());
        // The document was fine, so its link stays even though the picture was refused.
        Assert.Equal("S", m.GetIconAdStoreLink());
    }
}

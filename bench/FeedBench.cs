/*
 * Times the main loop while the start-up scene downloads and parses awkward feeds. For each feed,
 * Run starts a OneBodyServer on a thread of its own, points the game's settings at it, loads the
 * scene and steps frames until Outcome finds a closing line in the log. The longest single frame
 * is the result, since parsing on the main thread would show up as a stall there.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using HitchHaul.Game.Shell;

namespace HitchHaul.Bench;

/// <summary>
/// The game's start-up scene fetching hostile feeds from a loopback server: the longest real frame
/// of the main loop from the start until the feed is refused (or read). Prints markdown.
/// </summary>
public static class FeedBench
{
    private const double TargetMs = 100;

    public static int Run(string[] args)
    {
        // The nesting depth can be given as the second argument; the default makes a body of
        // 1,043,000 bytes.
        int depth = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 149_000;
        var feeds = new (string name, Func<string, byte[]> body)[]
        {
            ($"{depth:N0} nested elements", _ => Nested(depth)),
            ("19,000 flat elements (within the limit)", _ => Flat(19_000)),
            ("100,000 flat elements", _ => Flat(100_000)),
            // The picture link gets the feed again, which is no picture.
            ("one entry", url => Encoding.UTF8.GetBytes($"<feed><ad><adstorelink>https://example.test/a</adstorelink><adimagelink>{url}</adimagelink></ad></feed>")),
        };
        Console.WriteLine($"| feed | bytes | frames | longest frame ms (target < {Stats.F(TargetMs, 0)}) | wall s | outcome |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var (name, makeBody) in feeds)
        {
            // The manager is persistent: one left from the last run would keep this run's from fetching.
            HitchHaul.Game.Promo.CrossPromotionManager.instance = null;
            using var server = new OneBodyServer(makeBody);
            int length = server.Length;
            using var rig = new GameRig(windowed: false);
            var settings = rig.Rt.Services.Get<GameSettings>();
            // The address must be in the settings before the scene loads, as the scene starts the
            // fetch.
            settings.IconFeed = server.Url;
            settings.PopupFeed = "";
            // Only log lines from here on can end the run, not those written while the rig was
            // built.
            long from = rig.Log.Count;
            rig.Load(SceneNames.Loading);
            var total = Stopwatch.StartNew();
            double longest = 0;
            int frames = 0;
            string? outcome = null;
            while (outcome == null && total.Elapsed.TotalSeconds < 120)
            {
                long t = Stopwatch.GetTimestamp();
                rig.Frame();
                // Only the frame itself is timed; the sleep below stays outside the figure.
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                frames++;
                outcome = Outcome(rig, from);
                Thread.Sleep(1);
            }
            rig.Rt.Shutdown();
            Console.WriteLine($"| {name} | {length:N0} | {frames} | {Stats.F(longest, 1)} {Stats.Verdict(longest < TargetMs)} | " +
                              $"{Stats.F(total.Elapsed.TotalSeconds)} | {outcome ?? "none within 120 s"} |");
        }
        return 0;
    }

    /// <summary>
    /// The order is a priority: Outcome returns the first entry found anywhere in the new lines,
    /// even if another entry was logged earlier.
    /// </summary>
    private static readonly string[] Endings =
    [
        "feed refused", "No Ad Node", "adimagelink element", "Texture Not Found", "Icon Ad Ready", "HTTP/", "Request timed out",
    ];

    /// <summary>The line that ends the icon feed's handling: refused, read with no entry, or read with one.</summary>
    private static string? Outcome(GameRig rig, long from)
    {
        foreach (var ending in Endings)
        {
            long at = rig.Log.IndexOf(ending, from);
            if (at < 0) continue;
            // Asks for the newest lines back to the match, so the match comes first: with 50 lines
            // and a match at 47 it takes 3.
            string line = rig.Log.Snapshot((int)(rig.Log.Count - at))[0];
            return line.Length > 90 ? line[..90] + "..." : line;
        }
        return null;
    }

    /// <summary>
    /// Each level takes 7 bytes, so depth 2 gives &lt;a&gt;&lt;a&gt;&lt;/a&gt;&lt;/a&gt;, 14 bytes.
    /// The outermost element serves as the root.
    /// </summary>
    private static byte[] Nested(int depth)
    {
        var sb = new StringBuilder(depth * 7);
        for (int i = 0; i < depth; i++) sb.Append("<a>");
        for (int i = 0; i < depth; i++) sb.Append("</a>");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Four bytes per element plus 13 for the root: 19,000 elements make 76,013 bytes.
    /// </summary>
    private static byte[] Flat(int count)
    {
        var sb = new StringBuilder("<feed>");
        for (int i = 0; i < count; i++) sb.Append("<b/>");
        return Encoding.ASCII.GetBytes(sb.Append("</feed>").ToString());
    }

    /// <summary>Answers every request on 127.0.0.1 with the same body.</summary>
    private sealed class OneBodyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _body;
        private readonly Thread _thread;

        public OneBodyServer(Func<string, byte[]> body)
        {
            // The order matters: the port is known only once the listener has started, the body
            // may contain the Url, and the thread reads the finished body.
            _listener.Start();
            _body = body(Url);
            _thread = new Thread(Serve) { IsBackground = true };
            _thread.Start();
        }

        public int Length => _body.Length;

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/feed.xml";

        private void Serve()
        {
            try
            {
                while (true)
                {
                    using var client = _listener.AcceptTcpClient();
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                    // Reads the request up to its blank line, or to the end of a closed
                    // connection, and ignores what was asked for.
                    while (!string.IsNullOrEmpty(reader.ReadLine())) { }
                    stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Type: text/xml\r\nContent-Length: {_body.Length}\r\n\r\n"));
                    stream.Write(_body);
                }
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { }
        }

        /// <summary>
        /// Stopping the listener makes the blocked accept throw, and the catch in Serve then ends
        /// the thread.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }
}

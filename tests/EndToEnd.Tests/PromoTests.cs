/*
 * Runs the game against a small local HTTP server and checks which promotion feeds and pictures it
 * fetches, when the pop-up opens and what the icon shows. A test that needs feeds fills
 * Server.Routes first and then hands the game addresses made by Server.Url. The server notes each
 * requested path in Paths, and an entry in Holds delays one answer. The pictures are PNG files
 * built in memory by Png, Chunk and Crc32. GameProcess.Run blocks until the child ends, so it is
 * called through Task.Run.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these timing-sensitive runs do not
/// overlap each other.
/// </summary>
[Collection(AloneCollection.Name)]
public class PromoTests
{
    /// <summary>
    /// Wall-clock limit for one child process; the --seconds option is a separate limit inside the
    /// game.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task The_game_fetches_both_feeds_once_and_reports_them_ready()
    {
        // The feeds must be in place before the child starts, as its first request may come at any
        // moment after that.
        await using var server = new Server();
        ServeFeeds(server);

        var data = GameProcess.NewDataDir();
        var script = Path.Combine(data, "promo.txt");
        File.WriteAllText(script, string.Join('\n',
            // The two feeds finish in either order: wait for two ready lines, then name each.
            "wait-log Ad Ready",
            "wait-log Ad Ready",
            "expect-log Cross Promotion Icon Ad Ready",
            "expect-log Cross Promotion Full Screen Ad Ready",
            "wait-scene MainScene",
            "quit"));
        // Headless frames outrun the wall clock; short frames give the real network time within the script's waits.
        var r = await Task.Run(() => GameProcess.Run(Limit, "--headless", "--dt", "0.00001", "--seconds", "120", "--data-dir", data,
            "--script", script, "--icon-feed", server.Url("/icon.xml"), "--popup-feed", server.Url("/popup.xml")));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Comparing the whole sorted list catches both a missing and a repeated request: a second
        // fetch of /icon.xml would make five entries instead of four.
        Assert.Equal(["/icon.png", "/icon.xml", "/popup.png", "/popup.xml"], server.Paths.Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task The_first_menu_start_opens_the_pop_up_one_second_in()
    {
        await using var server = new Server();
        ServeFeeds(server);

        var data = GameProcess.NewDataDir();
        var script = Path.Combine(data, "popup.txt");
        // The feed is ready before the menu scene is awaited, so only the menu's own delay is
        // measured. The checks at 0.9 and 1.1 seconds bracket the one-second mark.
        File.WriteAllText(script, string.Join('\n',
            "wait-log Cross Promotion Full Screen Ad Ready",
            "wait-scene MainScene",
            "wait 0.9",
            "expect-active PopUpAdHolder false",
            "wait 0.2",
            "expect-active PopUpAdHolder true",
            "quit"));
        var r = await Task.Run(() => GameProcess.Run(Limit, "--headless", "--dt", "0.00001", "--seconds", "120", "--data-dir", data,
            "--script", script, "--icon-feed", server.Url("/icon.xml"), "--popup-feed", server.Url("/popup.xml")));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
    }

    /// <summary>
    /// Both buttons lead through Loading back to MainScene, so the scene path is the same and only
    /// the button decides whether the pop-up opens.
    /// </summary>
    [Theory]
    [InlineData("OnHome", true)]
    [InlineData("OnNext", false)]
    public async Task After_a_level_home_opens_the_pop_up_again_and_next_does_not(string leave, bool shown)
    {
        await using var server = new Server();
        ServeFeeds(server);
        // The pop-up feed is held back until the level is complete, so it is not ready at the first
        // menu start: the hook is used up there with nothing shown, and only leaving the level by
        // home re-arms it. (A fixed wall-clock hold raced the level on a busy machine.)
        var data = GameProcess.NewDataDir();
        using var done = new CancellationTokenSource();
        // The hold has to be registered before the game starts. Its task ends once the child's own
        // log reports the level complete, which ties the feed's release to game progress and not
        // to a clock.
        server.Holds["/popup.xml"] = WaitForLogAsync(Path.Combine(data, "game.log"), "autopilot: level 1 complete", done.Token);
        var script = Path.Combine(data, "leave.txt");
        // The first 1.2 seconds in the menu pass the one-second mark while the feed is still held.
        // The later wait for the Ready line makes sure the pop-up could open by the time the level
        // is left, so a false result for OnNext means something.
        File.WriteAllText(script, string.Join('\n',
            "autopilot on",
            "wait-scene MainScene",
            "wait 1.2",
            "expect-active PopUpAdHolder false",
            "click OnMainPlayButton",
            "wait 1",
            "click TruckScrPlayButton",
            "wait 1",
            "click TrailerScrPlayButton",
            "wait 1",
            "click CityMode",
            "wait 1",
            "click OnSelectLevel1",
            "wait-scene PlayScene",
            "wait-log autopilot: level 1 complete",
            "wait-log Cross Promotion Full Screen Ad Ready",
            "wait 2",
            "click " + leave,
            "wait-scene Loading",
            "wait-scene MainScene",
            "wait 1.2",
            "expect-active PopUpAdHolder " + (shown ? "true" : "false"),
            "quit"));
        var r = await Task.Run(() => GameProcess.Run(Limit, "--headless", "--seconds", "600", "--ad-autoclose", "1", "--data-dir", data,
            "--script", script, "--icon-feed", server.Url("/icon.xml"), "--popup-feed", server.Url("/popup.xml")));
        // Stops the polling task if the game ended without ever logging the awaited line;
        // otherwise it would go on reading the file.
        await done.CancelAsync();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
    }

    /// <summary>
    /// Polls the log every 20 ms, reading it whole each time, and completes when the text is there.
    /// After a cancel it either returns or ends as cancelled, depending on where it was waiting.
    /// </summary>
    private static async Task WaitForLogAsync(string log, string text, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // The wide sharing flags let the game keep the log open for writing while it is
                // read here. Until the game has created the file, opening it throws an
                // IOException, which just leads to the next try.
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if ((await new StreamReader(f).ReadToEndAsync(stop)).Contains(text, StringComparison.Ordinal)) return;
            }
            catch (IOException) { }
            await Task.Delay(20, stop);
        }
    }

    [Fact]
    public async Task Without_feed_locations_the_manager_says_so_and_stays_idle()
    {
        var data = GameProcess.NewDataDir();
        // No feed options are passed, so the manager has to report both feeds as unset and still
        // let the game exit normally.
        var r = await Task.Run(() => GameProcess.Run(Limit, "--headless", "--seconds", "2", "--data-dir", data));
        Assert.True(r.ExitCode == 0, r.Stderr);
        var log = File.ReadAllText(Path.Combine(data, "game.log"));
        Assert.Contains("Cross Promotion: no icon ad feed set", log);
        Assert.Contains("Cross Promotion: no full screen ad feed set", log);
        Assert.DoesNotContain("Cross Promotion Icon Ad Ready", log);
    }

    [Fact]
    public async Task A_seeded_run_picks_the_same_feed_entry_every_time()
    {
        await using var server = new Server();
        // Twenty entries, each with its own picture: the picture fetched names the entry chosen.
        var entries = new StringBuilder("<feed>");
        for (int i = 0; i < 20; i++)
        {
            entries.Append(System.Globalization.CultureInfo.InvariantCulture,
                $"<ad><adstorelink>https://example.test/{i}</adstorelink><adimagelink>{server.Url($"/p{i}.png")}</adimagelink></ad>");
            server.Routes[$"/p{i}.png"] = Png(8, 8);
        }
        server.Routes["/icon.xml"] = Encoding.UTF8.GetBytes(entries.Append("</feed>").ToString());

        // Each run gets a new data folder, so the seed, and not saved state, is what makes the
        // three choices agree.
        var chosen = new List<string>();
        for (int run = 0; run < 3; run++)
        {
            // The server is shared by the three runs, so the paths of the previous run are cleared
            // first; otherwise Single below would find more than one picture.
            while (server.Paths.TryDequeue(out _)) { }
            var data = GameProcess.NewDataDir();
            var script = Path.Combine(data, "seed.txt");
            File.WriteAllText(script, "wait-log Cross Promotion Icon Ad Ready\nquit\n");
            var r = await Task.Run(() => GameProcess.Run(Limit, "--headless", "--dt", "0.00001", "--seconds", "120", "--seed", "7",
                "--data-dir", data, "--script", script, "--icon-feed", server.Url("/icon.xml")));
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            // Single also demands that exactly one picture was fetched: a run that loaded none or
            // several fails here.
            chosen.Add(server.Paths.Single(p => p.EndsWith(".png", StringComparison.Ordinal)));
        }
        // With twenty entries, three runs choosing freely would agree only about once in 400 times
        // (1/20 × 1/20).
        Assert.Single(chosen.Distinct());
    }

    [Fact]
    public async Task The_preview_draws_the_feed_picture_in_the_icon()
    {
        if (!GameProcess.HasDisplay) return; // on-screen test: runs under xvfb-run
        await using var server = new Server();
        server.Routes["/icon.xml"] = Encoding.UTF8.GetBytes(
            $"<feed><ad><adstorelink>https://example.test/i</adstorelink><adimagelink>{server.Url("/icon.png")}</adimagelink></ad></feed>");
        server.Routes["/icon.png"] = Png(64, 64);
        var data = GameProcess.NewDataDir();
        var shot = Path.Combine(data, "promo.png");
        var r = await Task.Run(() => GameProcess.Run(Limit, "--scene", "PromoPreview", "--seconds", "3", "--screenshot", shot,
            "--data-dir", data, "--icon-feed", server.Url("/icon.xml")));
        Assert.True(r.ExitCode == 0, r.Stderr);

        using var file = File.OpenRead(shot);
        var image = StbImageSharp.ImageResult.FromStream(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The icon's centre in the preview's layout (main panel at 40,40; icon 200 square, 40 in from its bottom-left).
        float scale = Math.Min(image.Width / 1920f, image.Height / 1080f);
        // In the 1920 by 1080 layout the centre is x = 180 and y = 420. A 960 by 540 screenshot
        // has scale 0.5 and is sampled at (90, 210).
        int x = (int)((40 + 40 + 100) * scale), y = (int)((40 + 520 - 40 - 100) * scale);
        // Four bytes per pixel, rows from the top: the index of the pixel's red byte.
        int i = (y * image.Width + x) * 4;
        // The middle of the 64-pixel picture has red and blue at 32 * 255 / 64 = 127 and green at
        // 120. The ranges below leave room for filtering and rounding when the picture is scaled.
        var (red, green, blue) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        // The ramp's middle: half red, the fixed green, half blue.
        Assert.InRange(red, 100, 156);
        Assert.InRange(green, 105, 135);
        Assert.InRange(blue, 100, 156);
    }

    /// <summary>A one-request-per-connection HTTP server on 127.0.0.1 serving fixed bodies.</summary>
    /// <summary>One entry in each feed, with its picture.</summary>
    private static void ServeFeeds(Server server)
    {
        // The same name serves as store link and picture path, so each feed's picture can be told
        // apart in Paths.
        string feed(string picture) =>
            $"<feed><ad><adstorelink>https://example.test/{picture}</adstorelink><adimagelink>{server.Url("/" + picture + ".png")}</adimagelink></ad></feed>";
        server.Routes["/icon.xml"] = Encoding.UTF8.GetBytes(feed("icon"));
        server.Routes["/popup.xml"] = Encoding.UTF8.GetBytes(feed("popup"));
        server.Routes["/icon.png"] = Png(64, 64);
        server.Routes["/popup.png"] = Png(160, 90);
    }

    /// <summary>
    /// Listens from construction until disposal and serves each connection in its own task, hence
    /// the concurrent collections shared with the test. Unknown paths get a 404.
    /// </summary>
    private sealed class Server : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so servers in different tests cannot clash.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _accepting;

        public Server()
        {
            // The listener must be started before AcceptAsync runs, and only then does
            // LocalEndpoint carry the real port that Url needs. AcceptAsync returns at its first
            // unfinished await, so the constructor does not block.
            _listener.Start();
            _accepting = AcceptAsync();
        }

        public ConcurrentDictionary<string, byte[]> Routes { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Filled in order of arrival, before any hold or lookup, so held and unknown requests are
        /// listed too.
        /// </summary>
        public ConcurrentQueue<string> Paths { get; } = new();

        /// <summary>Paths answered only once their task has finished.</summary>
        public ConcurrentDictionary<string, Task> Holds { get; } = new(StringComparer.Ordinal);

        public string Url(string path) =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}");

        /// <summary>
        /// Any failure to accept, including the cancel on disposal, ends the loop quietly, so
        /// DisposeAsync can await this task without an exception.
        /// </summary>
        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                // Not awaited, so a held request does not keep the next connection waiting.
                _ = Task.Run(() => ServeAsync(client));
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var reader = new StreamReader(client.GetStream(), Encoding.ASCII, leaveOpen: true);
                    string? line = await reader.ReadLineAsync(_stop.Token);
                    // Null means the client closed the connection without sending a request.
                    if (line == null) return;
                    // Reads past the headers to the blank line that ends them, or to the end of
                    // the stream. A request body is not read, which is enough for GET.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                    // "GET /icon.xml HTTP/1.1" gives "/icon.xml"; a line with fewer than two words
                    // gives an empty path.
                    string path = line.Split(' ') is { Length: >= 2 } parts ? parts[1] : "";
                    Paths.Enqueue(path);
                    // Waiting with the stop token keeps a hold that never finishes from outliving
                    // the server.
                    if (Holds.TryGetValue(path, out var hold)) await hold.WaitAsync(_stop.Token);
                    bool found = Routes.TryGetValue(path, out var body);
                    body ??= "none"u8.ToArray();
                    // Content-Length and "Connection: close" tell the client where the body ends
                    // and that it needs a new connection for its next request.
                    var head = Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nConnection: close\r\nContent-Length: {body.Length}\r\n\r\n");
                    await client.GetStream().WriteAsync(head, _stop.Token);
                    await client.GetStream().WriteAsync(body, _stop.Token);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The cancel comes first so that the pending accept ends, then the loop is awaited,
            // and only after that is the token source it reads disposed.
            await _stop.CancelAsync();
            _listener.Stop();
            await _accepting;
            _stop.Dispose();
        }
    }

    /// <summary>An RGBA PNG of a horizontal colour ramp.</summary>
    private static byte[] Png(int width, int height)
    {
        // Collects the uncompressed rows, in the layout PNG expects before compression.
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row begins with a filter type; 0 means the bytes that follow are stored
            // unfiltered.
            raw.WriteByte(0);
            // Red rises from left to right and blue from top to bottom, with green fixed at 120
            // and full alpha. At width 64, x = 0 gives 0, x = 32 gives 127 and x = 63 gives 251.
            for (int x = 0; x < width; x++) raw.Write([(byte)(x * 255 / width), 120, (byte)(y * 255 / height), 255]);
        }
        var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, because the last data and the
        // checksum are written only then.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel, and on the next line colour type 6, which is RGBA. The three
        // bytes left at zero select the standard compression and filter methods and no
        // interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        var png = new MemoryStream();
        // The fixed eight-byte signature that opens every PNG file.
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, with big-endian numbers. The length counts the data
    /// alone, while the checksum covers type and data together; IEND thus has length 0 but still a
    /// checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndData));
        s.Write(word);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses: start with all bits set, shift right eight times per byte,
    /// folding in the polynomial when a 1 drops out, and invert at the end. Empty input gives 0.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}

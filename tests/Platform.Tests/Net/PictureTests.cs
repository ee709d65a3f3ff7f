using HitchHaul.Platform.Net;

namespace HitchHaul.Platform.Tests.Net;

public sealed class PictureTests : IAsyncLifetime
{
    // 2x2: red, green / blue, half-transparent white.
    private static readonly byte[] Rgba2x2 = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];

    private readonly LoopbackServer _server;
    private readonly HttpFetcher _fetcher = new(new HttpFetcherOptions { MaxPictureBytes = 64 * 1024 });

    public PictureTests()
    {
        _server = new LoopbackServer(x => x.Path switch
        {
            "/ok.png" => x.RespondAsync("200 OK", TestPictures.Png(2, 2, Rgba2x2), "Content-Type: image/png"),
            "/ok.jpg" => x.RespondAsync("200 OK", TestPictures.GreyJpeg(200, 56), "Content-Type: image/jpeg"),
            "/huge.png" => x.RespondAsync("200 OK", TestPictures.PngClaiming(20000, 20000)),
            "/huge.jpg" => x.RespondAsync("200 OK", TestPictures.JpegClaiming(20000, 20000)),
            "/wide.png" => x.RespondAsync("200 OK", TestPictures.PngClaiming(5000, 16)),
            "/garbage" => x.RespondAsync("200 OK", "this is not a picture at all"u8.ToArray()),
            "/empty" => x.RespondAsync("200 OK", Array.Empty<byte>()),
            "/heavy.png" => x.RespondAsync("200 OK", new byte[100 * 1024]),
            _ => x.RespondAsync("404 Not Found", ""),
        });
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _fetcher.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_png_decodes_to_its_exact_rgba_pixels()
    {
        var request = await Frames.UntilDone(_fetcher.GetPicture(_server.Url("/ok.png")));

        Assert.Null(request.Error);
        Assert.Null(request.PictureError);
        Assert.Null(request.Text);
        var picture = Assert.IsType<Picture>(request.Picture);
        Assert.Equal((2, 2), (picture.Width, picture.Height));
        Assert.Equal(Rgba2x2, picture.Pixels);
    }

    [Fact]
    public async Task A_jpeg_decodes_left_to_right_with_opaque_alpha()
    {
        var request = await Frames.UntilDone(_fetcher.GetPicture(_server.Url("/ok.jpg")));

        Assert.Null(request.PictureError);
        var picture = Assert.IsType<Picture>(request.Picture);
        Assert.Equal((16, 8), (picture.Width, picture.Height));
        AssertGrey(picture, 0, 0, 200);
        AssertGrey(picture, 7, 7, 200);
        AssertGrey(picture, 8, 0, 56);
        AssertGrey(picture, 15, 7, 56);
    }

    private static void AssertGrey(Picture p, int x, int y, int expected)
    {
        int i = (y * p.Width + x) * 4;
        for (int c = 0; c < 3; c++) Assert.InRange(p.Pixels[i + c], expected - 2, expected + 2);
        Assert.Equal(255, p.Pixels[i + 3]);
    }

    public static TheoryData<string, string?, string?> Failures => new()
    {
        // path, request error, picture error (start of it)
        // Both headers sit over pixel data that would fail to decode: the size is refused first.
        { "/huge.png", null, "Picture is 20000x20000, larger than 4096x4096" },
        { "/huge.jpg", null, "Picture is 20000x20000, larger than 4096x4096" },
        { "/wide.png", null, "Picture is 5000x16, larger than 4096x4096" },
        { "/garbage", null, "Picture format not recognised" },
        { "/empty", null, "Picture is empty" },
        { "/heavy.png", "Response exceeds 65536 bytes", null },
        { "/missing.png", "HTTP/1.1 404 Not Found", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Pictures_that_cannot_be_had_give_no_picture_and_say_why(string path, string? error, string? pictureError)
    {
        var request = await Frames.UntilDone(_fetcher.GetPicture(_server.Url(path)));

        Assert.Null(request.Picture);
        Assert.Equal(error, request.Error);
        Assert.Equal(pictureError, request.PictureError);
    }

    [Theory]
    [InlineData(4096, 1, true)]
    [InlineData(1, 4096, true)]
    [InlineData(4097, 1, false)]
    [InlineData(1, 4097, false)]
    public void The_side_limit_is_inclusive(int width, int height, bool decodes)
    {
        var png = TestPictures.Png(width, height, new byte[width * height * 4]);

        string? error = PictureDecoder.Decode(png, 4096, out var picture);

        Assert.Equal(decodes, picture != null);
        Assert.Equal(decodes, error == null);
    }

    [Fact]
    public void A_valid_header_over_broken_pixel_data_is_a_decode_error()
    {
        string? error = PictureDecoder.Decode(TestPictures.PngClaiming(16, 16), 4096, out var picture);

        Assert.Null(picture);
        Assert.StartsWith("Picture cannot be decoded", error, StringComparison.Ordinal);
    }

    // Corrupt copies of a good 2x2 PNG, as in the public PngSuite's x* files: the decoder alone shows them.
    public static TheoryData<string, string> Damaged => new()
    {
        { "IHDR checksum (as xhdn0g08)", "chunk IHDR fails its checksum" },
        { "IDAT checksum (as xcsn0g01)", "chunk IDAT fails its checksum" },
        { "IDAT data byte flipped", "chunk IDAT fails its checksum" },
        { "cut inside IDAT", "chunk IDAT runs past the end of the file" },
        { "IEND missing", "it ends before its last chunk" },
        { "length beyond the file", "chunk IHDR runs past the end of the file" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_png_with_a_damaged_chunk_is_refused_before_decoding(string damage, string reason)
    {
        var png = TestPictures.Png(2, 2, Rgba2x2);
        Assert.Null(PictureDecoder.Decode(png, 4096, out _));
        int idat = 8 + 25; // signature, then IHDR: 4 length + 4 type + 13 data + 4 CRC
        int idatLength = (png[idat] << 24) | (png[idat + 1] << 16) | (png[idat + 2] << 8) | png[idat + 3];
        byte[] bad = damage switch
        {
            "IHDR checksum (as xhdn0g08)" => Flip(png, 8 + 8 + 13),
            "IDAT checksum (as xcsn0g01)" => Flip(png, idat + 8 + idatLength + 3),
            "IDAT data byte flipped" => Flip(png, idat + 8 + 1),
            "cut inside IDAT" => png[..(idat + 8 + idatLength / 2)],
            "IEND missing" => png[..^12],
            _ => Flip(png, 8),
        };

        string? error = PictureDecoder.Decode(bad, 4096, out var picture);

        Assert.Null(picture);
        Assert.Equal("Picture is damaged: " + reason, error);
    }

    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x40;
        return copy;
    }
}

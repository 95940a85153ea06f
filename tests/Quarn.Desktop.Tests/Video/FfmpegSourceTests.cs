/*
 * Checks the static helpers behind the decoder with tables of independent rows: TryResolve turns
 * an address into ffmpeg's input and the protocols allowed for it, Rate reads a frame rate and Fit
 * limits a picture's size.
 */
namespace Quarn.Desktop.Tests.Video;

public class FfmpegSourceTests
{
    /// <summary>
    /// A file address is unescaped, %20 becoming a space, while a web address keeps its query and
    /// gets scheme and host in lower case.
    /// </summary>
    [Theory]
    [InlineData("/media/promo one.mp4", "file:/media/promo one.mp4", FfmpegSource.FileProtocols)]
    [InlineData("file:///media/promo%20one.mp4", "file:/media/promo one.mp4", FfmpegSource.FileProtocols)]
    [InlineData("https://cdn.example.com/a.mp4?sig=x", "https://cdn.example.com/a.mp4?sig=x", FfmpegSource.WebProtocols)]
    [InlineData("HTTP://Example.com/a.mp4", "http://example.com/a.mp4", FfmpegSource.WebProtocols)]
    public void FilesAndWebAddressesPlayWithTheirOwnProtocolsOnly(string url, string input, string protocols)
    {
        Assert.True(FfmpegSource.TryResolve(url, out var i, out var p, out var error), error);
        Assert.Equal(input, i);
        Assert.Equal(protocols, p);
    }

    /// <summary>
    /// The full path keeps "-y.mp4" from looking like an option, and a colon after a slash does not
    /// make "videos/a" a scheme.
    /// </summary>
    [Theory]
    [InlineData("promo.mp4")]
    [InlineData("-y.mp4")]
    [InlineData("videos/a:b.mp4")]
    public void ARelativePathBecomesAFullFileAddress(string url)
    {
        Assert.True(FfmpegSource.TryResolve(url, out var input, out var protocols, out _));
        Assert.Equal("file:" + Path.GetFullPath(url), input);
        Assert.Equal(FfmpegSource.FileProtocols, protocols);
    }

    /// <summary>
    /// A null scheme marks rows where only the refusal is checked: no text, line breaks, or no
    /// host.
    /// </summary>
    [Theory]
    [InlineData("concat:/a.mp4|/b.mp4", "concat")]
    [InlineData("pipe:0", "pipe")]
    [InlineData("data:video/mp4;base64,AAAA", "data")]
    [InlineData("udp://10.0.0.1:1234", "udp")]
    [InlineData("ftp://example.com/a.mp4", "ftp")]
    [InlineData("subfile,,start,0,end,0,,:/etc/passwd", "subfile,,start,0,end,0,,")]
    [InlineData("", null)]
    [InlineData("a.mp4\n-i\n/etc/passwd", null)]
    [InlineData("http:///a.mp4", null)]
    public void OtherProtocolsAndMalformedAddressesAreRefused(string url, string? scheme)
    {
        Assert.False(FfmpegSource.TryResolve(url, out _, out _, out var error));
        if (scheme != null) Assert.Contains("'" + scheme + "'", error);
    }

    /// <summary>
    /// 0 means no usable rate: a zero denominator, a negative or malformed value, or one too high,
    /// like 90000.
    /// </summary>
    [Theory]
    [InlineData("30000/1001", 29.97003)]
    [InlineData("25/1", 25.0)]
    [InlineData("24", 24.0)]
    [InlineData("0/0", 0.0)]
    [InlineData("1/0", 0.0)]
    [InlineData("90000/1", 0.0)]
    [InlineData("-30/1", 0.0)]
    [InlineData("30/1/2", 0.0)]
    [InlineData("", 0.0)]
    public void FrameRatesAreReadFromFfprobesFractions(string text, double rate)
    {
        Assert.Equal(rate, FfmpegVideoStream.Rate(text), 4);
    }

    /// <summary>
    /// 3840x2160 shrinks by 2048/3840 to 2048x1152; 100x5000 gives 40.96, rounded to 41. Smaller
    /// pictures are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 640, 360)]
    [InlineData(2048, 1152, 2048, 1152)]
    [InlineData(3840, 2160, 2048, 1152)]
    [InlineData(100, 5000, 41, 2048)]
    public void AVideoShownAtItsOwnSizeFitsTheLargestSide(int w, int h, int fitW, int fitH)
    {
        Assert.Equal((fitW, fitH), FfmpegVideoStream.Fit(w, h, 2048));
    }
}

namespace Quarn.Desktop.Tests.Video;

public class FfmpegSourceTests
{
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
}

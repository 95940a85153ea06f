/*
 * Checks that TextCache gives the same characters as ordinary string building, yet hands back the
 * very same string object when those characters are asked for again. Each test makes its own
 * cache, so Count reflects only the calls of that test.
 */
using System.Globalization;

namespace Quarn.Tests.UI;

public class TextCacheTests
{
    [Theory]
    [InlineData(4.95f, "0.0")]
    [InlineData(0.35f, "0.0")]
    [InlineData(-0.05f, "0.0")]
    [InlineData(12.5f, null)]
    [InlineData(1e30f, null)]
    public void A_formatted_value_reads_as_the_string_formatting_would_and_is_made_once(float value, string? format)
    {
        var cache = new TextCache();
        string expected = "in " + value.ToString(format, CultureInfo.InvariantCulture) + " s";
        var first = cache.Format("in ", value, format, " s");
        Assert.Equal(expected, first);
        Assert.Same(first, cache.Format("in ", value, format, " s"));
        // The span comes from a separately built string, so the hit must rest on the characters
        // and not on the reference.
        Assert.Same(first, cache.Get(expected.AsSpan()));
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Joined_parts_and_texts_too_long_for_the_stack_are_kept_like_any_other()
    {
        var cache = new TextCache();
        var line = cache.Join("Ada", " destroyed ", "Grace");
        Assert.Equal("Ada destroyed Grace", line);
        Assert.Same(line, cache.Join("Ada destroyed ", "Grace"));

        var name = new string('n', 300);
        var longLine = cache.Join(name, " destroyed ", name);
        // 300 + 11 + 300 makes 611 characters, and the text must still be found again on the
        // second call.
        Assert.Equal(name + " destroyed " + name, longLine);
        Assert.Same(longLine, cache.Join(name, " destroyed ", name));
        Assert.Equal(name + "7", cache.Format(name, 7));
        Assert.Equal("", cache.Get(""));
    }

    [Fact]
    public void A_full_cache_starts_over()
    {
        var cache = new TextCache(capacity: 3);
        for (int i = 0; i < 3; i++) cache.Format("n", i);
        Assert.Equal(3, cache.Count);
        // The fourth distinct text meets a cache already holding three; a count of 1 afterwards
        // shows that the old entries went and only "n3" stayed.
        Assert.Equal("n3", cache.Format("n", 3));
        Assert.Equal(1, cache.Count);
    }
}

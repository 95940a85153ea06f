/*
 * Checks how Text.WrapLines splits a text, with a fake measurer that makes widths equal to
 * character counts, so the expected breaks can be counted by hand. The same cases run through the
 * overload that returns lines and the one that fills a list of ranges, and with a measurer that
 * either reads spans directly or turns them into strings.
 */
using System.Numerics;

namespace Quarn.Tests.UI;

public class TextWrapTests
{
    /// <summary>Every character one unit wide, one line one unit high; measures parts of texts in place or not at all.</summary>
    sealed class Monospace(bool inPlace) : ITextMeasurer
    {
        public int Strings;

        public Vector2 Measure(string text, float fontSize)
        {
            Strings++;
            return new Vector2(text.Length, 1f);
        }

        /// <summary>
        /// Without inPlace, the span is copied into a string and goes through the other overload,
        /// which raises Strings; that counter is how a test sees whether strings were made.
        /// </summary>
        Vector2 ITextMeasurer.Measure(ReadOnlySpan<char> text, float fontSize) => inPlace ? new Vector2(text.Length, 1f) : Measure(text.ToString(), fontSize);
    }

    // Lines joined by '|'; a width of 0 stands for no bound.
    [Theory]
    [InlineData("hello world", 0, "hello world")]
    [InlineData("hello world", 11, "hello world")]
    [InlineData("hello world", 7, "hello|world")]
    [InlineData("a b c d", 3, "a b|c d")]
    [InlineData("one\ntwo three", 5, "one|two|three")]
    [InlineData("  lead", 3, "lead")]
    [InlineData("abc  def", 4, "abc |def")]
    [InlineData("abc  def", 3, "abc|def")]
    [InlineData("toolongword x", 4, "toolongword|x")]
    [InlineData("", 4, "")]
    [InlineData("a\n", 4, "a|")]
    [InlineData("x\n\ny z", 1, "x||y|z")]
    public void Lines_break_at_newlines_then_between_words_and_measure_the_same_in_place(string text, float width, string expected)
    {
        float max = width == 0 ? float.PositiveInfinity : width;
        foreach (bool inPlace in new[] { true, false })
        {
            var m = new Monospace(inPlace);
            Assert.Equal(expected, string.Join("|", Text.WrapLines(text, 10, max, m)));
            // The seeded range shows that WrapLines appends to the list: Skip(1) drops the seed,
            // and a cleared list would lose its first line instead.
            var ranges = new List<Range> { 0..0 };
            Text.WrapLines(text, 10, max, m, ranges);
            Assert.Equal(expected, string.Join("|", ranges.Skip(1).Select(r => text[r])));
        }
    }

    [Fact]
    public void A_measurer_that_measures_in_place_is_never_handed_a_new_string()
    {
        var m = new Monospace(inPlace: true);
        var ranges = new List<Range>();
        Text.WrapLines("the quick brown fox jumps over the lazy dog", 10, 9, m, ranges);
        // At width 9 "the quick" just fits, while "jumps over" needs 10 and breaks.
        Assert.Equal(["the quick", "brown fox", "jumps", "over the", "lazy dog"], ranges.Select(r => "the quick brown fox jumps over the lazy dog"[r]));
        Assert.Equal(0, m.Strings);
    }
}

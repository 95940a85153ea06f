/*
 * Checks that PressQueue, filled by Add, lets the held state change at most once per Next, so a
 * press and release between two polls is still seen. A flood of changes must not leave a long
 * backlog.
 */
using Quarn.Desktop;

namespace Quarn.Desktop.Tests;

public class PressQueueTests
{
    // Each string is one poll's recorded changes ('d' down, 'u' up); the result is what each poll hands out.
    [Theory]
    [InlineData(new[] { "du", "" }, "10")]
    [InlineData(new[] { "dudu", "", "", "" }, "1010")]
    [InlineData(new[] { "d", "", "u", "" }, "1100")]
    [InlineData(new[] { "dd", "uu" }, "10")]
    [InlineData(new[] { "", "u" }, "00")]
    [InlineData(new[] { "d", "ud", "" }, "101")]
    public void Every_press_and_release_is_handed_out_in_order_one_per_poll(string[] polls, string expected)
    {
        var q = new PressQueue();
        var seen = new System.Text.StringBuilder();
        foreach (var poll in polls)
        {
            // A poll's changes go in before its one Next. With "d", "ud", "" the second poll
            // queues up and down: it returns 0, and the third returns 1.
            foreach (char c in poll) q.Add(c == 'd');
            seen.Append(q.Next() ? '1' : '0');
        }
        Assert.Equal(expected, seen.ToString());
    }

    [Fact]
    public void A_flood_of_changes_is_capped_so_it_cannot_replay_for_long()
    {
        var q = new PressQueue();
        for (int i = 0; i < 1000; i++) q.Add(i % 2 == 0);
        // Twenty polls run whatever Next returns, and more only while it still reports held, so a
        // count over 20 means presses outlasted them.
        int polls = 0;
        while (polls < 100 && (q.Next() || polls < 20)) polls++;
        Assert.True(polls <= 20, "replayed for " + polls + " polls");
        Assert.False(q.Held);
    }
}

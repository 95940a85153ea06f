/*
 * Checks how kill feed lines that name the player are set apart from the others. NamesFighter is
 * tested on plain text first; the remaining tests run a real match, report kills through its
 * control and inspect the line that appears in a team's column. Match supplies named fighters,
 * Newest finds the line, and IsGold, HasRow and HasPlainRow read its look. Lines come from a pool,
 * so the tests also cover what a reused line must lose.
 */
using Game.Content;
using Quarn;

namespace Game.Tests.Features;

public class KillFeedHighlightTests
{
    /// <summary>
    /// Only a complete name on either side of the verb counts. "Big Ace" ends in "Ace" but is
    /// another fighter, an empty name matches nothing even where the victim is blank, and a line
    /// without the verb names nobody.
    /// </summary>
    [Theory]
    [InlineData("Ace destroyed Bob", "Ace", true)]
    [InlineData("Bob destroyed Ace", "Ace", true)]
    [InlineData("Ace destroyed Ace", "Ace", true)]
    [InlineData("Acer destroyed Bob", "Ace", false)]
    [InlineData("Bob destroyed Acer", "Ace", false)]
    [InlineData("Bob destroyed Mace", "Ace", false)]
    [InlineData("Big Ace destroyed Bob", "Ace", false)]
    [InlineData("Big Ace destroyed Bob", "Big Ace", true)]
    [InlineData("Bob destroyed ", "", false)]
    [InlineData("Ace", "Ace", false)]
    public void A_line_names_the_fighter_only_as_the_whole_killer_or_victim(string line, string name, bool expected) =>
        Assert.Equal(expected, KillFeedHighlight.NamesFighter(line, name));

    /// <summary>
    /// The tests rely on the list order: index 1 is on the player's team and index 3 on the other.
    /// Fixed names make the exact line text predictable. The caller has to dispose the scene.
    /// </summary>
    static (MatchScene Scene, CharacterControl Player, CharacterControl Mate, CharacterControl Enemy) Match()
    {
        var scene = new MatchScene();
        scene.Begin();
        var fighters = scene.Control.playerList;
        var player = scene.Control.mainChar!;
        player.nameChar = "Ace";
        fighters[1].nameChar = "Bob";
        fighters[3].nameChar = "Cat";
        return (scene, player, fighters[1], fighters[3]);
    }

    /// <summary>
    /// Takes the last child of the column, which is right only while a newly shown line is placed
    /// after its siblings.
    /// </summary>
    static TextFly Newest(Transform column) =>
        column.GetChild(column.ChildCount - 1).SceneObject.GetComponent<TextFly>()!;

    /// <summary>
    /// Alpha is set to 1 before comparing because a line fades in and out, and only its hue tells
    /// the highlight.
    /// </summary>
    static bool IsGold(TextFly line) => line.text!.Color.WithAlpha(1) == KillFeedHighlight.Gold;

    /// <summary>
    /// The pattern also fails for a missing mark or a null row, so the answer is then false and not
    /// an exception.
    /// </summary>
    static bool HasRow(TextFly line) =>
        line.SceneObject.GetComponent<KillFeedMark>() is { row: { } row } && row.SceneObject.ActiveSelf;

    // Every line reads on a row; the player's own on the gold-rimmed one.
    static bool HasPlainRow(TextFly line) =>
        HasRow(line) && line.SceneObject.GetComponent<KillFeedMark>()!.rowImage!.Sprite == GameArt.Sprite("killfeed_row");

    [Fact]
    public void Lines_naming_the_player_show_in_gold_on_a_row_on_either_side_and_others_keep_their_team_colour()
    {
        var (scene, player, mate, enemy) = Match();
        using var _ = scene;
        var texts = TextFlyManager.Instance!;
        var column1 = texts.pftextFly_KIll_team1!.Transform.Parent!;
        var column2 = texts.pftextFly_KIll_team2!.Transform.Parent!;

        scene.Control.ReportKill(player, enemy);
        var mine = Newest(column1);
        Assert.Equal("Ace destroyed Cat", mine.text!.Value);
        Assert.True(IsGold(mine));
        Assert.True(HasRow(mine));
        Assert.Same(FeatureArt.OwnFeedRow, mine.SceneObject.GetComponent<KillFeedMark>()!.rowImage!.Sprite);

        // The column follows the killer's team, so the player's own death appears on the other
        // side and must still be gold.
        scene.Control.ReportKill(enemy, player);
        var died = Newest(column2);
        Assert.Equal("Cat destroyed Ace", died.text!.Value);
        Assert.True(IsGold(died));
        Assert.True(HasRow(died));

        // A team mate's kill lands in the same column as the player's, which shows that the
        // highlight depends on the name and not on the team.
        scene.Control.ReportKill(mate, enemy);
        var other = Newest(column1);
        Assert.Equal("Bob destroyed Cat", other.text!.Value);
        Assert.Equal(FeedbackContent.KillFeedTeam1, other.text.Color.WithAlpha(1));
        Assert.True(HasPlainRow(other));
    }

    [Fact]
    public void A_pooled_line_used_again_for_others_loses_the_highlight_and_the_pool_and_its_two_seconds_stay()
    {
        var (scene, player, mate, enemy) = Match();
        using var _ = scene;
        var texts = TextFlyManager.Instance!;
        var column1 = texts.pftextFly_KIll_team1!.Transform.Parent!;

        scene.Control.ReportKill(player, enemy);
        var mine = Newest(column1);
        // Still visible after 1.9 seconds and gone after 2.1: the two runs bracket the two seconds
        // a line stays.
        scene.Host.RunFor(1.9f);
        Assert.True(mine.SceneObject.ActiveSelf);
        scene.Host.RunFor(0.2f);
        Assert.False(mine.SceneObject.ActiveSelf);
        // A full queue shows that the expired line went back to the pool and was not lost.
        Assert.Equal(TextFlyManager.TeamPoolSize, texts.queueTextTeam1.Count);

        // First in, first out: the tenth line after it is the same text object again.
        for (int i = 0; i < TextFlyManager.TeamPoolSize; i++) scene.Control.ReportKill(mate, enemy);
        Assert.True(mine.SceneObject.ActiveSelf);
        Assert.Equal("Bob destroyed Cat", mine.text!.Value);
        Assert.False(IsGold(mine));
        Assert.Equal(FeedbackContent.KillFeedTeam1, mine.text.Color.WithAlpha(1));
        Assert.True(HasPlainRow(mine));
        // No time passes between the reports, so none of the lines has expired and the whole pool
        // is in use.
        Assert.Empty(texts.queueTextTeam1);
    }

    [Fact]
    public void The_row_follows_the_label_as_it_slides_in_and_fades()
    {
        var (scene, player, _, enemy) = Match();
        using var __ = scene;
        var column1 = TextFlyManager.Instance!.pftextFly_KIll_team1!.Transform.Parent!;
        scene.Control.ReportKill(player, enemy);
        var line = Newest(column1);
        var mark = line.SceneObject.GetComponent<KillFeedMark>()!;
        scene.Host.Step(0.05f);
        // The label's alpha is read after one step and the row's after a further, tiny one. This
        // allows the row to follow one update later, while the fade hardly moves in between.
        float labelAlpha = line.text!.Color.a;
        scene.Host.Step(0.001f);
        Assert.True(mark.row!.AnchoredPosition.X < -12f, "still sliding in from the left");
        Assert.Equal(labelAlpha, mark.rowImage!.Color.a, 2);
        // Makes sure the comparison happened in the middle of the fade; at 0 or 1 the two could
        // agree without the row following at all.
        Assert.InRange(labelAlpha, 0.05f, 0.95f);
        Assert.True(mark.row.SizeDelta.X > line.text.PreferredWidth);
        scene.Host.RunFor(1f);
        // After another second the row has settled at -8 and is fully opaque, having been further
        // left than -12 during the slide.
        Assert.Equal(-8f, mark.row.AnchoredPosition.X, 1);
        Assert.Equal(1f, mark.rowImage.Color.a, 2);
    }
}

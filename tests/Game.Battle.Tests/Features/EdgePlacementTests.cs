using System.Numerics;
using Quarn;

namespace Game.Tests.Features;

public class EdgePlacementTests
{
    static readonly Vector2 Half = new(640, 360);
    const float Inset = 40;

    [Theory]
    [InlineData(1f, 0f, 600f, 0f)]
    [InlineData(-1f, 0f, -600f, 0f)]
    [InlineData(0f, 1f, 0f, 320f)]
    [InlineData(0f, -1f, 0f, -320f)]
    // Steeper than the screen's diagonal: the top edge is met first.
    [InlineData(0.6f, 0.8f, 240f, 320f)]
    public void Without_areas_the_marker_sits_on_the_inset_edge(float dx, float dy, float x, float y)
    {
        var p = EdgePlacement.Place(Vector2.Normalize(new Vector2(dx, dy)), Half, Inset, []);
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }

    [Theory]
    // Under the score bar: sliding along the top edge would take the marker 300 units aside, the ray only 70.
    [InlineData(0f, 1f, 0f, 250f)]
    // Beside the aim button: a step up the right edge beats stopping far inside on the ray.
    [InlineData(1f, -0.001f, 600f, 4f)]
    // Into the top-left corner: down the left edge, below the kill feed.
    [InlineData(-0.9f, 0.44f, -600f, 160f)]
    // Nothing in the way.
    [InlineData(-1f, 0f, -600f, 0f)]
    public void A_covered_edge_spot_gives_way_to_the_nearer_of_sliding_along_the_edge_or_stopping_on_the_ray(float dx, float dy, float x, float y)
    {
        Rect[] areas =
        [
            new Rect(-300, 250, 600, 110),
            new Rect(360, -360, 280, 364),
            new Rect(-640, 160, 340, 200),
            // It holds the centre, so it is ignored.
            new Rect(-50, -50, 100, 100),
        ];
        var p = EdgePlacement.Place(Vector2.Normalize(new Vector2(dx, dy)), Half, Inset, areas);
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
    }

    [Theory]
    [InlineData(1f, 0f, -90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    public void The_badge_turns_its_tip_towards_the_target(float dx, float dy, float degrees)
    {
        float a = EdgePlacement.Angle(new Vector2(dx, dy));
        Assert.Equal(degrees, MathF.Abs(a) == 180f ? MathF.Abs(a) : a, 3);
        // The same rotation applied to the picture's up vector points along the direction.
        var up = Vector3.Transform(Vector3.UnitY, Mathq.RotationZ(a));
        Assert.Equal(dx, up.X, 4);
        Assert.Equal(dy, up.Y, 4);
    }
}

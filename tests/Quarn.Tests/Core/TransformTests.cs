/*
 * Checks how Transform turns local placement into world placement and back, through parent chains
 * of up to four objects. Most tests build a small hierarchy from new SceneObjects, change one link
 * and compare positions or angles with values worked out by hand. Near does the vector comparisons
 * and Parent builds a placed root object. Angles are in degrees, counter-clockwise about Z, with
 * zero pointing along +Y where a direction is meant. Reading a world value before a change matters
 * in several tests, because it gives a cached value the chance to go stale.
 */
using System.Numerics;

namespace Quarn.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Decimal places, not a tolerance: both values are rounded to four places before they are
    /// compared.
    /// </summary>
    const int Precision = 4;

    /// <summary>
    /// Compares each axis on its own, so a failure shows which component is off.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, Precision);
        Assert.Equal(expected.Y, actual.Y, Precision);
        Assert.Equal(expected.Z, actual.Z, Precision);
    }

    /// <summary>
    /// Makes a root object, so its local values are also its world values and can be used directly
    /// in the expected results.
    /// </summary>
    static Transform Parent(Vector3 position, float degrees, Vector3 scale)
    {
        var t = new SceneObject("parent").Transform;
        t.LocalPosition = position;
        t.LocalRotation = Mathq.RotationZ(degrees);
        t.LocalScale = scale;
        return t;
    }

    // Parent position, turn and uniform scale; child local position; expected world position.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 3f, 4f, 3f, 4f)]
    [InlineData(1f, 2f, 0f, 1f, 1f, 0f, 2f, 2f)]
    [InlineData(1f, 2f, 90f, 2f, 1f, 0f, 1f, 4f)]
    [InlineData(0f, 0f, 180f, 3f, 1f, 1f, -3f, -3f)]
    [InlineData(5f, 0f, -90f, 1f, 0f, 2f, 7f, 0f)]
    public void LocalAndWorldPositionsRoundTrip(float px, float py, float degrees, float scale, float lx, float ly, float wx, float wy)
    {
        var parent = Parent(new Vector3(px, py, 0), degrees, new Vector3(scale, scale, 1));
        var child = new SceneObject("child", parent).Transform;
        // The expected world position is scale, then turn, then move. For the third case (1, 0)
        // scales by 2 to (2, 0), turns 90 degrees to (0, 2) and moves by (1, 2) to (1, 4).
        child.LocalPosition = new Vector3(lx, ly, 0);

        Near(new Vector3(wx, wy, 0), child.Position);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // Now the other direction: setting a world position has to be converted through the
        // parent's inverse into a new local one. The target differs from the current place on
        // every axis, so a setter that did nothing would fail.
        child.Position = new Vector3(wx + 1, wy - 2, -1);
        Near(new Vector3(wx + 1, wy - 2, -1), child.Position);
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    /// <summary>
    /// Turns add and scales multiply per axis: 30 + 45 = 75 degrees, and (2, 2, 1) times (0.5, 3,
    /// 1) gives (1, 6, 1).
    /// </summary>
    [Fact]
    public void WorldRotationAndScaleComposeDownTheHierarchy()
    {
        var parent = Parent(Vector3.Zero, 30f, new Vector3(2, 2, 1));
        var child = new SceneObject("child", parent).Transform;
        child.LocalRotation = Mathq.RotationZ(45f);
        child.LocalScale = new Vector3(0.5f, 3f, 1);

        Assert.Equal(75f, child.EulerAngles.Z, 3);
        Near(new Vector3(1, 6, 1), child.LossyScale);

        // A world turn of 10 under a parent at 30 needs a local turn of -20, which is reported as
        // 340.
        child.Rotation = Mathq.RotationZ(10f);
        Assert.Equal(340f, child.LocalEulerAngles.Z, 3);
        Assert.Equal(10f, child.EulerAngles.Z, 3);
    }

    [Fact]
    public void MovingAParentMovesItsChildren()
    {
        var parent = Parent(Vector3.Zero, 0f, Vector3.One);
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        // Reading the position before the parent moves gives the child a world value that the
        // later change must replace.
        Near(new Vector3(1, 0, 0), child.Position);

        parent.Position = new Vector3(0, 5, 0);
        // The child's offset (1, 0) turns to (0, 1) around the parent, which now stands at (0, 5),
        // hence (0, 6).
        parent.Rotate(90f);
        Near(new Vector3(0, 6, 0), child.Position);
    }

    // Each case reads the whole chain first (so every world cache is filled), changes one link, then reads
    // the grandchild: a cache that is not told of a change above it would give its old place.
    [Theory]
    [InlineData("root moved", 10f, 3f)]
    [InlineData("root turned", -2f, 1f)]
    [InlineData("middle moved", 1f, 5f)]
    [InlineData("root moved, middle read first", 10f, 3f)]
    [InlineData("root moved twice, middle read between", 20f, 3f)]
    [InlineData("middle reparented to the root's parent", 1f, 2f)]
    [InlineData("grandchild moved, then root moved", 11f, 4f)]
    public void AGrandchildReadAfterAChangeAboveIsNeverStale(string change, float x, float y)
    {
        // Four links: top, root, middle, leaf. With top and root at the origin, middle at (1, 0)
        // and leaf 2 above it, the leaf starts at (1, 2).
        var top = Parent(Vector3.Zero, 0f, Vector3.One);
        var root = new SceneObject("root", top).Transform;
        var middle = new SceneObject("middle", root).Transform;
        middle.LocalPosition = new Vector3(1, 0, 0);
        var leaf = new SceneObject("leaf", middle).Transform;
        leaf.LocalPosition = new Vector3(0, 2, 0);
        Near(new Vector3(1, 2, 0), leaf.Position);
        Near(new Vector3(1, 0, 0), middle.Position);

        switch (change)
        {
            case "root moved": root.Position = new Vector3(9, 1, 0); break;
            // The turn is about root's origin, so the leaf's (1, 2) becomes (-2, 1).
            case "root turned": root.Rotate(90f); break;
            case "middle moved": middle.LocalPosition = new Vector3(1, 3, 0); break;
            case "root moved, middle read first":
                root.Position = new Vector3(9, 1, 0);
                // Reading middle refreshes it while the leaf has not been read since the move. The
                // leaf must still know that its own value is out of date.
                Near(new Vector3(10, 1, 0), middle.Position);
                break;
            case "root moved twice, middle read between":
                root.Position = new Vector3(9, 1, 0);
                Near(new Vector3(10, 1, 0), middle.Position);
                Near(new Vector3(9, 1, 0), root.Position);
                // At this point root and middle are fresh again but the leaf is not. The second
                // move has to reach the leaf through that mix, giving 19 + 1 = 20 for x.
                root.Position = new Vector3(19, 1, 0);
                break;
            case "middle reparented to the root's parent":
                root.Position = new Vector3(5, 5, 0);
                // Passing false keeps middle's local (1, 0), so under top the leaf returns to (1,
                // 2) and root's move to (5, 5) must leave no mark on it.
                middle.SetParent(top, false);
                break;
            case "grandchild moved, then root moved":
                leaf.LocalPosition = new Vector3(0, 3, 0);
                Near(new Vector3(1, 3, 0), leaf.Position);
                // The leaf was read after its own move, so its fresh value must be dropped again:
                // 10 + 1 = 11 and 1 + 3 = 4.
                root.Position = new Vector3(10, 1, 0);
                break;
        }
        Near(new Vector3(x, y, 0), leaf.Position);
        Near(leaf.Position, middle.TransformPoint(leaf.LocalPosition));
    }

    /// <summary>
    /// An empty subclass is enough to make AddComponent swap the object's transform for another
    /// instance.
    /// </summary>
    sealed class Rect : Transform;

    [Fact]
    public void AReplacedTransformKeepsItsChildrenFollowing()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), child.Position);

        // Adding a Transform subclass replaces the existing transform. The child has to be handed
        // over to the new instance, or it would go on following the old one and miss the move
        // below.
        var rect = parent.AddComponent<Rect>();
        Assert.Same(rect, parent.Transform);
        Assert.Same(rect, child.Parent);
        rect.LocalPosition = new Vector3(0, 2, 0);
        Near(new Vector3(1, 2, 0), child.Position);
    }

    /// <summary>
    /// With true, the local values are recomputed so that the world placement holds; with false,
    /// the local values are kept and the world placement changes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldPlacementOnlyWhenAsked(bool worldPositionStays)
    {
        var parent = Parent(new Vector3(10, 0, 0), 90f, new Vector3(2, 2, 1));
        var child = new SceneObject("child").Transform;
        child.Position = new Vector3(3, 4, 0);
        child.Rotation = Mathq.RotationZ(30f);

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.Parent);
        Assert.Contains(child, parent.Children);
        if (worldPositionStays)
        {
            Near(new Vector3(3, 4, 0), child.Position);
            Assert.Equal(30f, child.EulerAngles.Z, 3);
            Near(Vector3.One, child.LossyScale);
        }
        else
        {
            Near(new Vector3(3, 4, 0), child.LocalPosition);
            // Local (3, 4) scales by 2 to (6, 8), turns 90 degrees to (-8, 6) and moves by 10 to
            // (2, 6). The turns add up to 90 + 30 = 120.
            Near(new Vector3(10 - 8, 6, 0), child.Position);
            Assert.Equal(120f, child.EulerAngles.Z, 3);
        }

        // Detaching must update both ends of the link, the parent's list and the child's
        // reference.
        child.SetParent(null);
        Assert.Empty(parent.Children);
        Assert.Null(child.Parent);
    }

    [Fact]
    public void SetParentRefusesACycleAndFollowsTheParentsActivity()
    {
        // The error is announced before the call that logs it.
        LoggedErrors.Expect("Cannot parent a under its own descendant");
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        // b is already a child of a, so accepting this would close a loop. The call is refused and
        // a stays a root.
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);

        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var probe = Make<Probe>("moved");
        // The probe's object is not switched off itself; it becomes inactive through its new
        // parent, and that change must raise OnDisable.
        probe.Transform.SetParent(hidden.Transform);
        Assert.False(probe.SceneObject.ActiveInHierarchy);
        Assert.Contains("moved.OnDisable", Trace.Calls);
    }

    /// <summary>
    /// Whole turns are dropped and negatives wrap upwards: -450 + 720 = 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(-450f, 270f)]
    [InlineData(720f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-0.5f, 359.5f)]
    public void EulerAnglesAreReportedInZeroTo360(float degrees, float expected)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 0, degrees);
        var e = t.EulerAngles;
        // The upper bound stops just short of 360, so a full turn has to come back as 0.
        Assert.InRange(e.Z, 0f, 359.9999f);
        Assert.Equal(expected, e.Z, 2);
        Assert.InRange(e.X, 0f, 359.9999f);
        Assert.InRange(e.Y, 0f, 359.9999f);
    }

    [Fact]
    public void EulerAnglesRoundTripOnAllAxes()
    {
        var t = new SceneObject("t").Transform;
        // Three different non-zero angles, so swapped axes or a different order of turns in the
        // setter and getter would show.
        t.EulerAngles = new Vector3(20, 40, 60);
        Near(new Vector3(20, 40, 60), t.EulerAngles);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(180f)]
    [InlineData(225f)]
    public void UpOfARotationAboutZ(float degrees)
    {
        var t = new SceneObject("t").Transform;
        t.Rotation = Mathq.RotationZ(degrees);
        float a = degrees * Mathq.Deg2Rad;
        // Up is (0, 1) turned by the angle: at 90 degrees it is (-1, 0), while Right is (0, 1).
        Near(new Vector3(-MathF.Sin(a), MathF.Cos(a), 0), t.Up);
        Near(new Vector3(MathF.Cos(a), MathF.Sin(a), 0), t.Right);
        Assert.Equal(Mathq.AngleToDirection(degrees).X, t.Up.X, Precision);

        // Setting Up turns the object back to the same angle.
        var other = new SceneObject("other").Transform;
        // At 180 degrees the new direction is exactly opposite to the default one, where the
        // shortest turn has no unique axis; it must still come out as a turn about Z.
        other.Up = t.Up;
        Assert.Equal(Mathq.NormalizeAngle(degrees), other.EulerAngles.Z, 2);
    }

    /// <summary>
    /// Measured counter-clockwise from +Y, so +X lies at 270 and -X at 90. Normalising makes the
    /// check independent of whether the raw angle is -90 or 270.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 270f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    public void TheAngleOfADirection(float x, float y, float expected)
    {
        Assert.Equal(expected, Mathq.NormalizeAngle(Mathq.DirectionToAngle(x, y)), 3);
    }

    [Fact]
    public void FindWalksNamesAndPaths()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", a.Transform);
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        // Find matches direct children one path segment at a time, so a grandchild needs its path
        // or FindDeep.
        Assert.Null(root.Transform.Find("b"));
        Assert.Same(b.Transform, root.Transform.FindDeep("b"));
        Assert.Null(root.Transform.Find("a/c"));
        Assert.Same(root.Transform, b.Transform.Root);
    }
}

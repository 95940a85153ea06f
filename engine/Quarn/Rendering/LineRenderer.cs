/*
 * Turns a row of points into flat screen-space line commands, one for each segment that may show.
 * The setters only store values; RenderSystem calls Draw while building a frame, and Draw projects
 * the points through the shared RenderContext and appends to its list. The positions array can be
 * longer than the line, so positionCount alone decides which entries count.
 */
using System.Numerics;

namespace Quarn;

/// <summary>
/// A polyline through <see cref="PositionCount"/> points, in world space or in the object's local space.
/// Width and colour run from the start values at the first point to the end values at the last.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] Vector3[] positions = [];
    [SerializeField] int positionCount;
    [SerializeField] bool useWorldSpace = true;
    [SerializeField] bool loop;
    [SerializeField] float startWidth = 0.1f, endWidth = 0.1f;
    [SerializeField] Color startColor = Color.White, endColor = Color.White;

    public int PositionCount
    {
        get => positionCount;
        set
        {
            // Negative counts become 0. Growth at least doubles the array (4 points to 5 gives
            // room for 8), and shrinking keeps it, so old points reappear if the count rises
            // again.
            int n = Math.Max(0, value);
            if (n > positions.Length) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            positionCount = n;
        }
    }

    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get => loop; set => loop = value; }

    /// <summary>Widths in world units (local units scaled by the object when not in world space).</summary>
    public float StartWidth { get => startWidth; set => startWidth = value; }
    public float EndWidth { get => endWidth; set => endWidth = value; }

    /// <summary>Sets both widths.</summary>
    public float Width { set { startWidth = value; endWidth = value; } }

    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }

    /// <summary>Sets both colours.</summary>
    public Color Color { set { startColor = value; endColor = value; } }

    public void SetPosition(int index, Vector3 position)
    {
        // As uint a negative index turns huge, so one comparison rejects both ends; spare slots
        // past the count are refused too.
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        return positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // Setting the count first makes the array large enough for the copy.
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    internal override bool Draw(RenderContext context)
    {
        int n = positionCount;
        if (n < 2) return false;
        // Four points give 3 segments, or 4 when looped.
        int segments = loop ? n : n - 1;
        float widthScale = context.PixelsPerUnit;
        var toWorld = Matrix4x4.Identity;
        if (!useWorldSpace)
        {
            toWorld = Transform.LocalToWorldMatrix;
            // Only the x scale affects width; its sign is dropped because a negative width would
            // fail the test below.
            widthScale *= Transform.LossyScale.X < 0 ? -Transform.LossyScale.X : Transform.LossyScale.X;
        }
        bool any = false;
        var a = context.ToScreen(useWorldSpace ? positions[0] : Vector3.Transform(positions[0], toWorld));
        for (int i = 0; i < segments; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            var b = context.ToScreen(useWorldSpace ? positions[j] : Vector3.Transform(positions[j], toWorld));
            // Sampled mid-segment, so each segment has one width and colour: four segments use
            // 0.125, 0.375, 0.625 and 0.875.
            float t = (i + 0.5f) / segments;
            float width = Mathq.LerpUnclamped(startWidth, endWidth, t) * widthScale;
            var mid = (a + b) * 0.5f;
            if (width > 0f && !context.OffScreen(mid, Vector2.Distance(a, b) * 0.5f + width))
            {
                var color = Color.Lerp(startColor, endColor, t);
                if (color.a > 0f)
                {
                    ref var c = ref context.List.Add();
                    c.Kind = DrawKind.Line;
                    c.Position = a;
                    c.End = b;
                    c.Width = width;
                    c.Color = color;
                    any = true;
                }
            }
            // Runs for skipped segments too, or the next one would start at the wrong point.
            a = b;
        }
        return any;
    }
}

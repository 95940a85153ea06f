using System.Numerics;

namespace Quarn;

/// <summary>Where a quad lands on screen: its pivot, size in pixels, rotation and mirroring.</summary>
internal struct QuadPlacement
{
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Pivot;
    public float Rotation;
    public bool FlipX, FlipY;

    /// <summary>Screen pixels per local unit along the object's x and y axes.</summary>
    public float UnitX, UnitY;
}

/// <summary>The main camera's projection for one frame, shared by every renderer.</summary>
internal sealed class RenderContext
{
    public DrawList List = null!;
    public Matrix4x4 View;
    public float PixelsPerUnit;
    public float HalfWidth, HalfHeight;
    public float Width, Height;

    /// <summary>The on-screen angle of the world's up direction, for world-space particles.</summary>
    public float WorldAngle;

    public void Setup(Camera camera, DrawList list)
    {
        List = list;
        View = camera.WorldToCameraMatrix;
        PixelsPerUnit = camera.PixelsPerUnit;
        Width = camera.PixelWidth;
        Height = camera.PixelHeight;
        HalfWidth = Width * 0.5f;
        HalfHeight = Height * 0.5f;
        WorldAngle = AngleOfUp(View.M21, View.M22);
    }

    public Vector2 ToScreen(Vector3 world)
    {
        var v = Vector3.Transform(world, View);
        return new Vector2(v.X * PixelsPerUnit + HalfWidth, v.Y * PixelsPerUnit + HalfHeight);
    }

    /// <summary>True when a circle around a screen point lies wholly outside the screen.</summary>
    public bool OffScreen(Vector2 center, float radius) =>
        center.X + radius < 0f || center.X - radius > Width || center.Y + radius < 0f || center.Y - radius > Height;

    /// <summary>The counter-clockwise angle in degrees that turns up (0, 1) into the direction (x, y).</summary>
    public static float AngleOfUp(float x, float y) => -MathF.Atan2(x, y) * Mathq.Rad2Deg;

    /// <summary>
    /// Places a rectangle of <paramref name="size"/> local units whose <paramref name="pivot"/> (0..1 of the
    /// rectangle) sits at the object's origin. False when it is empty or off screen.
    /// </summary>
    public bool PlaceQuad(in Matrix4x4 world, Vector2 size, Vector2 pivot, bool flipX, bool flipY, out QuadPlacement q)
    {
        // Only the x and y axes and the origin of world × view are needed, not the whole product.
        ref readonly var v = ref View;
        float ax = world.M11 * v.M11 + world.M12 * v.M21 + world.M13 * v.M31;
        float ay = world.M11 * v.M12 + world.M12 * v.M22 + world.M13 * v.M32;
        float bx = world.M21 * v.M11 + world.M22 * v.M21 + world.M23 * v.M31;
        float by = world.M21 * v.M12 + world.M22 * v.M22 + world.M23 * v.M32;
        float ox = world.M41 * v.M11 + world.M42 * v.M21 + world.M43 * v.M31 + world.M44 * v.M41;
        float oy = world.M41 * v.M12 + world.M42 * v.M22 + world.M43 * v.M32 + world.M44 * v.M42;
        q = default;
        q.UnitX = MathF.Sqrt(ax * ax + ay * ay) * PixelsPerUnit;
        q.UnitY = MathF.Sqrt(bx * bx + by * by) * PixelsPerUnit;
        float w = size.X * q.UnitX, h = size.Y * q.UnitY;
        if (!(w > 0f) || !(h > 0f)) return false;
        q.Position = new Vector2(ox * PixelsPerUnit + HalfWidth, oy * PixelsPerUnit + HalfHeight);
        // A mirrored transform (one negative scale) shows as a horizontal flip about the object's up axis.
        if (ax * by - ay * bx < 0f) flipX = !flipX;
        q.FlipX = flipX;
        q.FlipY = flipY;
        q.Pivot = new Vector2(flipX ? 1f - pivot.X : pivot.X, flipY ? 1f - pivot.Y : pivot.Y);
        q.Size = new Vector2(w, h);
        float rx = MathF.Max(q.Pivot.X, 1f - q.Pivot.X) * w, ry = MathF.Max(q.Pivot.Y, 1f - q.Pivot.Y) * h;
        // Most items of a large arena are off screen: the cull comes before the angle's arctangent.
        if (OffScreen(q.Position, MathF.Sqrt(rx * rx + ry * ry))) return false;
        q.Rotation = Angle(ax, ay, bx, by);
        return true;
    }

    /// <summary>The on-screen angle of an object's up axis, as <see cref="PlaceQuad"/> gives it for quads on screen.</summary>
    public float ScreenRotation(in Matrix4x4 world)
    {
        var m = world * View;
        return Angle(m.M11, m.M12, m.M21, m.M22);
    }

    static float Angle(float ax, float ay, float bx, float by) => bx * bx + by * by > 0f ? AngleOfUp(bx, by) : AngleOfUp(-ay, ax);
}

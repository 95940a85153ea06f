/*
 * Checks that a camera's conversions between world, viewport and screen space agree with one
 * another and with hand-worked pixels, and how Camera.Main is chosen. The tests start with a new
 * HeadlessHost, which resets the world, so the screen size and cameras must be set after it. The
 * conversion tests keep the camera at z −10 looking along +z, so a point on the z = 0 ground lies
 * at depth 10.
 */
using System.Numerics;
using static Quarn.Tests.Rendering.RenderFixtures;

namespace Quarn.Tests.Rendering;

public class CameraTests
{
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1280, 720, 5f, 0f, 0f, 3.2f, -1.7f)]
    [InlineData(800, 600, 3.5f, 10f, -4f, 7.25f, -6.5f)]
    [InlineData(1920, 1080, 12f, -30f, 22f, -41f, 30f)]
    [InlineData(333, 777, 0.75f, 0.5f, 0.5f, 0.1f, 1.2f)]
    public void World_to_screen_and_back_returns_the_point(int width, int height, float size, float camX, float camY, float x, float y)
    {
        new HeadlessHost();
        Screen.Width = width;
        Screen.Height = height;
        var camera = MakeCamera(new Vector3(camX, camY, -10), size);
        var world = new Vector3(x, y, 0);

        var screen = camera.WorldToScreenPoint(world);
        // Screen Z is the distance in front of the camera, 0 − (−10) = 10. The way back needs it,
        // as x and y alone do not say which depth to return to.
        Assert.Equal(10f, screen.Z, 4);
        AssertNear(world, camera.ScreenToWorldPoint(screen));
        var viewport = camera.WorldToViewportPoint(world);
        AssertNear(world, camera.ViewportToWorldPoint(viewport));
        AssertNear(new Vector3(screen.X / width, screen.Y / height, screen.Z), viewport);
    }

    [Theory]
    // camera at (2, 1, -10), half height 5 units on a 1000 × 500 screen: 50 pixels per unit, half width 10 units
    [InlineData(2f, 1f, 500f, 250f)]
    [InlineData(2f, 6f, 500f, 500f)]
    [InlineData(12f, 1f, 1000f, 250f)]
    [InlineData(-8f, -4f, 0f, 0f)]
    public void Screen_is_in_pixels_from_the_bottom_left(float x, float y, float sx, float sy)
    {
        new HeadlessHost();
        Screen.Width = 1000;
        Screen.Height = 500;
        var camera = MakeCamera(new Vector3(2, 1, -10), 5f);

        // For (12, 1), 10 units right of the camera × 50 pixels = 500, which added to the centre's
        // 500 gives 1000.
        AssertNear(new Vector3(sx, sy, 10f), camera.WorldToScreenPoint(new Vector3(x, y, 0)));
    }

    [Fact]
    public void A_turned_camera_turns_the_view()
    {
        new HeadlessHost();
        var camera = SquareView();
        camera.Transform.Rotation = Mathq.RotationZ(90f);

        // The camera's up is now world −x, so a point one unit along −x shows straight above the centre.
        AssertNear(new Vector3(500, 600, 10), camera.WorldToScreenPoint(new Vector3(-1, 0, 0)));
        AssertNear(new Vector3(-1, 0, 0), camera.ScreenToWorldPoint(new Vector3(500, 600, 10)));
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(1100f, 95f)]
    public void A_ray_from_a_screen_point_meets_the_ground_at_the_point_under_it(float sx, float sy)
    {
        new HeadlessHost();
        var camera = MakeCamera(new Vector3(3, -2, -10), 5f);

        var ray = camera.ScreenPointToRay(new Vector2(sx, sy));
        AssertNear(Vector3.UnitZ, ray.Direction);
        // Solves origin.Z + distance × direction.Z = 0 for the ground plane. A ray running level
        // with the ground would divide by zero, which the check on the direction rules out first.
        float distance = -ray.Origin.Z / ray.Direction.Z;
        var ground = ray.GetPoint(distance);
        AssertNear(new Vector3(sx, sy, 10f), camera.WorldToScreenPoint(ground));
        Assert.Equal(0f, ground.Z, 4);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_else_the_first_enabled()
    {
        new HeadlessHost();
        Assert.Null(Camera.Main);
        var plain = MakeCamera(Vector3.Zero, tag: SceneObject.Untagged);
        Assert.Same(plain, Camera.Main);
        var tagged = MakeCamera(Vector3.Zero);
        var laterTagged = MakeCamera(Vector3.Zero);
        // The untagged camera is older, yet the tag wins; of the two tagged ones the earlier is
        // taken.
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(laterTagged, Camera.Main);
        laterTagged.SceneObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
        // laterTagged is still inactive here, so this shows the tag beating the untagged fallback
        // again.
        tagged.Enabled = true;
        Assert.Same(tagged, Camera.Main);
    }
}

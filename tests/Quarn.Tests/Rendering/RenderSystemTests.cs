/*
 * Checks the frame RenderSystem builds from a scene: the order of its commands, what is left out,
 * and how sprites, text and lines turn into pixels. A test resets the world with a new
 * HeadlessHost, sets up a view and objects, then steps a CurrentWorld, which ticks the engine
 * without resetting it, and reads the commands through Frame(). Making another HeadlessHost in
 * place of CurrentWorld would wipe the scene just built. Commands carry no link to their renderer,
 * so several tests hide an index in a colour channel and round it back out.
 */
using System.Numerics;
using static Quarn.Tests.Rendering.RenderFixtures;

namespace Quarn.Tests.Rendering;

public class RenderSystemTests
{
    /// <summary>
    /// Notes the number of calls and the command count during Render and does not hold on to the
    /// list.
    /// </summary>
    sealed class CapturingRenderer : IRenderer
    {
        public int Frames;
        public int LastCount;
        public void Render(DrawList list) { Frames++; LastCount = list.Count; }
    }

    /// <summary>
    /// Adds a single quad known by the red value of its colour, so a test can read the layer order
    /// straight from the frame.
    /// </summary>
    sealed class MarkerLayer(int sortOrder, float marker, bool visible = true) : IScreenSpaceLayer
    {
        public int SortOrder => sortOrder;
        public bool IsVisible => visible;
        public void AppendTo(DrawList list)
        {
            // Add returns a reference to the new entry, so the writes below land in the list;
            // without `ref` they could go to a local copy.
            ref var c = ref list.Add();
            c.Kind = DrawKind.Quad;
            c.Color = new Color(marker, 0, 0);
        }
    }

    /// <summary>
    /// Steps one frame and gives the names in drawing order. It overwrites the renderers' colours,
    /// and everything drawn must come from the renderers passed in, or a command would be matched
    /// to the wrong name.
    /// </summary>
    static string[] DrawnNames(params SpriteRenderer[] renderers)
    {
        // Each renderer is told apart by the red channel of its colour.
        for (int i = 0; i < renderers.Length; i++) renderers[i].Color = new Color(i / 100f, 1, 1);
        new CurrentWorld().Step();
        // Rounds before the cast because i / 100f × 100 can fall just below i, and a plain cast
        // would then give the index before it.
        return Frame().Select(c => renderers[(int)MathF.Round(c.Color.r * 100)].SceneObject.Name).ToArray();
    }

    [Fact]
    public void World_items_draw_by_layer_then_order_then_depth_then_creation()
    {
        new HeadlessHost();
        SquareView();
        SortingLayers.Define("Back", -1);
        SortingLayers.Define("Front", 5);
        var front = MakeSprite("front", new Vector3(0, 0, 0), layer: "Front");
        var order2 = MakeSprite("order2", Vector3.Zero, order: 2);
        var near = MakeSprite("near", Vector3.Zero, order: 1);
        // The camera stands at z −10, so z 5 is farther away and is drawn before the items at z 0,
        // although this one was created after `near`.
        var far = MakeSprite("far", new Vector3(0, 0, 5), order: 1);
        // Its order of 100 is the highest here, yet it comes first: order only counts within a
        // layer.
        var back = MakeSprite("back", Vector3.Zero, layer: "Back", order: 100);
        var nearLater = MakeSprite("nearLater", Vector3.Zero, order: 1);

        Assert.Equal(["back", "far", "near", "nearLater", "order2", "front"], DrawnNames(front, order2, near, far, back, nearLater));
    }

    [Theory]
    [InlineData(17)]
    [InlineData(100)]
    [InlineData(333)]
    public void Many_items_come_out_fully_sorted(int count)
    {
        new HeadlessHost();
        SquareView();
        SortingLayers.DefineInOrder(-1, "Ground", SortingLayers.Default, "Air");
        string[] layers = ["Ground", SortingLayers.Default, "Air"];
        var random = new QRandom(7);
        var all = new List<SpriteRenderer>();
        for (int i = 0; i < count; i++)
        {
            // Three layers × five orders × three depths make 45 combinations, so 100 or 333 items
            // must contain ties, which only creation order can settle. x and y stay within ±4,
            // inside the ±5 view, so no item is culled.
            var r = MakeSprite(i.ToString(), new Vector3(random.Range(-4f, 4f), random.Range(-4f, 4f), random.Range(0, 3)),
                layer: layers[random.Range(0, 3)], order: random.Range(-2, 3));
            // The index goes into alpha in steps of 1/1000, starting from 1 so that no item is
            // fully transparent; it must stay unique after rounding.
            r.Color = new Color(1, 1, 1, (i + 1) / 1000f);
            all.Add(r);
        }

        new CurrentWorld().Step();

        var drawn = Frame().Select(c => all[(int)MathF.Round(c.Color.a * 1000) - 1]).ToArray();
        Assert.Equal(count, drawn.Length);
        // States the sorting rule with LINQ as an independent check. The position in the list
        // equals creation order, and z descends because larger z is farther from the camera.
        var expected = all.OrderBy(r => r.SortingLayerOrder).ThenBy(r => r.SortingOrder)
            .ThenByDescending(r => r.Transform.Position.Z).ThenBy(r => all.IndexOf(r)).ToArray();
        Assert.Equal(expected, drawn);
    }

    // Frames gather in the last frame's order and insertion-sort a few changes, merge-sort many.
    [Theory]
    [InlineData(3)]
    [InlineData(120)]
    public void The_order_holds_when_items_change_between_frames(int changes)
    {
        new HeadlessHost();
        SquareView();
        var random = new QRandom(11);
        var all = new List<SpriteRenderer>();
        SpriteRenderer Add(int i)
        {
            var r = MakeSprite(i.ToString(), new Vector3(random.Range(-4f, 4f), random.Range(-4f, 4f), random.Range(0, 3)), order: random.Range(-2, 3));
            r.Color = new Color(1, 1, 1, (i + 1) / 1000f);
            all.Add(r);
            return r;
        }
        // These 200 items are drawn once before any change, so that the second frame has an
        // earlier order to start from.
        for (int i = 0; i < 200; i++) Add(i);
        var host = new CurrentWorld();
        host.Step();

        // Cycles through order, depth and enabled state, so 3 changes give one of each kind and
        // 120 give forty. An item can be picked more than once and may even be switched off and on
        // again.
        for (int k = 0; k < changes; k++)
        {
            var r = all[random.Range(0, all.Count)];
            switch (k % 3)
            {
                case 0: r.SortingOrder = random.Range(-3, 4); break;
                case 1: r.Transform.Position = r.Transform.Position with { Z = random.Range(0, 3) }; break;
                default: r.Enabled = !r.Enabled; break;
            }
        }
        // Five new items have no place in the previous frame's order and must still be sorted in.
        for (int i = 200; i < 205; i++) Add(i);
        host.Step();

        var drawn = Frame().Select(c => all[(int)MathF.Round(c.Color.a * 1000) - 1]).ToArray();
        // Worked out from the renderers' state after the changes. The layer is left out of the
        // keys because all items share the default one.
        var expected = all.Where(r => r.Enabled).OrderBy(r => r.SortingOrder)
            .ThenByDescending(r => r.Transform.Position.Z).ThenBy(r => all.IndexOf(r)).ToArray();
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void Moving_a_renderer_to_another_layer_changes_its_place()
    {
        new HeadlessHost();
        SquareView();
        var a = MakeSprite("a", Vector3.Zero);
        var b = MakeSprite("b", Vector3.Zero);
        Assert.Equal(["a", "b"], DrawnNames(a, b));

        // Both sprites tie at first, so creation order puts a in front of b in the list; the
        // higher layer must override that from the next frame on.
        SortingLayers.Define("Top", 1);
        a.SortingLayerName = "Top";
        Assert.Equal(["b", "a"], DrawnNames(a, b));
    }

    [Theory]
    // the square view shows x and y in [−5, 5]; the sprite is 1 × 1 around its centre
    [InlineData(0f, 0f, true)]
    [InlineData(5.4f, 0f, true)]
    [InlineData(0f, -5.4f, true)]
    [InlineData(5.8f, 0f, false)]
    [InlineData(-20f, 3f, false)]
    [InlineData(0f, 7f, false)]
    public void Items_wholly_off_screen_are_skipped(float x, float y, bool drawn)
    {
        new HeadlessHost();
        SquareView();
        var sprite = MakeSprite("s", new Vector3(x, y, 0));
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        // The line reaches 0.4 to either side, so the sprite, line and text sit around the same
        // point and are expected to appear or vanish together.
        line.SetPositions([new Vector3(x - 0.4f, y, 0), new Vector3(x + 0.4f, y, 0)]);
        var text = new SceneObject("text").AddComponent<TextMesh>();
        text.Transform.Position = new Vector3(x, y, 0);
        text.Text = "ab";
        text.Anchor = TextAnchor.MiddleCenter;
        text.CharacterSize = 0.5f;

        new CurrentWorld().Step();

        // The three items give one command apiece when seen. At x = 5.4 the sprite's left edge is
        // at 4.9, still inside the view; at 5.8 it is at 5.3 and everything is culled.
        Assert.Equal(drawn ? 3 : 0, RenderSystem.LastFrame.Count);
        Assert.Equal(drawn, sprite.IsVisible);
        Assert.Equal(drawn ? 0 : 3, RenderSystem.LastCulledItems);
    }

    [Fact]
    public void A_sprite_lands_at_its_pivot_with_its_size_turn_and_tint()
    {
        new HeadlessHost();
        SquareView();
        var sprite = MakeSprite(2f, 1f, pivot: new Vector2(0.25f, 0.5f));
        var r = MakeSprite("s", new Vector3(1, 0, 0), sprite);
        r.Transform.Rotation = Mathq.RotationZ(30f);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.Color = new Color(1, 0.5f, 0.25f, 0.8f);

        new CurrentWorld().Step();

        var c = Assert.Single(Frame());
        Assert.Equal(DrawKind.Quad, c.Kind);
        Assert.Same(sprite.Texture, c.Texture);
        Assert.Equal(sprite.Rect, c.Source);
        // Position is where the pivot lands, not the sprite's centre: 500 + 1 unit × 100 = 600.
        Assert.Equal(600f, c.Position.X, 2);
        Assert.Equal(500f, c.Position.Y, 2);
        // 2 units wide × scale 2 × 100 pixels = 400. The turn is kept apart in Rotation, in
        // degrees, and does not alter the size.
        Assert.Equal(400f, c.Size.X, 2);
        Assert.Equal(100f, c.Size.Y, 2);
        Assert.Equal(30f, c.Rotation, 2);
        Assert.Equal(new Vector2(0.25f, 0.5f), c.Pivot);
        Assert.Equal(r.Color, c.Color);
        Assert.False(c.FlipX);
    }

    [Theory]
    [InlineData(false, 1f, false, 0.25f)]
    [InlineData(true, 1f, true, 0.75f)]
    [InlineData(false, -1f, true, 0.75f)]
    [InlineData(true, -1f, false, 0.25f)]
    public void Flipping_or_a_negative_scale_mirrors_about_the_pivot(bool flipX, float scaleX, bool mirrored, float pivotX)
    {
        new HeadlessHost();
        SquareView();
        var r = MakeSprite("s", Vector3.Zero, MakeSprite(1f, 1f, pivot: new Vector2(0.25f, 0.5f)));
        r.FlipX = flipX;
        r.Transform.LocalScale = new Vector3(scaleX, 1, 1);

        new CurrentWorld().Step();

        var c = Assert.Single(Frame());
        // A flip and a negative scale cancel out, so the quad is mirrored when exactly one of them
        // applies. Mirroring also moves the pivot to 1 − 0.25 = 0.75, which keeps the same texture
        // point on the object's position.
        Assert.Equal(mirrored, c.FlipX);
        Assert.Equal(pivotX, c.Pivot.X);
        Assert.Equal(0f, c.Rotation, 3);
        // The size stays positive under a scale of −1; the mirroring is carried by FlipX alone,
        // and not by the rotation either.
        Assert.Equal(100f, c.Size.X, 2);
    }

    [Fact]
    public void A_sliced_sprite_draws_at_its_size_with_unscaled_borders()
    {
        new HeadlessHost();
        SquareView();
        var sprite = MakeSprite(1f, 0.5f, border: new Vector4(10, 5, 10, 5));
        var bar = MakeSprite("bar", Vector3.Zero, sprite);
        bar.DrawMode = SpriteDrawMode.Sliced;
        // Size starts as the sprite's own, so switching to sliced mode does not change how it
        // looks until Size is set.
        Assert.Equal(new Vector2(1f, 0.5f), bar.Size);
        bar.Size = new Vector2(3f, 0.5f);

        new CurrentWorld().Step();
        var c = Assert.Single(Frame());
        Assert.Equal(new Vector2(300f, 50f), c.Size);
        Assert.Equal(sprite.Border, c.Border);
        // The bar is three times as wide as its sprite, but the borders keep their 10 and 5
        // pixels, as sprite and view both use 100 pixels per unit; only the middle stretches.
        Assert.Equal(new Vector4(10, 5, 10, 5), c.BorderScreen);

        // A size of zero on one axis leaves nothing to draw, so no command is added at all.
        bar.Size = new Vector2(0f, 0.5f);
        new CurrentWorld().Step();
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_tiled_sprite_is_one_quad_whose_source_repeats_the_texture_across_its_size()
    {
        new HeadlessHost();
        SquareView();
        var ground = MakeSprite("ground", new Vector3(2, 0, 0), MakeSprite(0.5f, 0.25f));
        ground.DrawMode = SpriteDrawMode.Tiled;
        Assert.Equal(new Vector2(0.5f, 0.25f), ground.Size);
        ground.Size = new Vector2(12f, 1f);

        new CurrentWorld().Step();

        // 24 × 4 repeats of a 50 × 25 texel texture; half of it reaches past the screen's left edge and still draws.
        var c = Assert.Single(Frame());
        Assert.Equal(new RectInt(0, 0, 1200, 100), c.Source);
        // The quad runs from x = 100 to 1300 on a 1000 pixel screen, yet its size and position are
        // passed on unclipped.
        Assert.Equal(new Vector2(1200f, 100f), c.Size);
        Assert.Equal(new Vector2(700f, 500f), c.Position);
    }

    [Fact]
    public void A_text_mesh_draws_its_text_at_its_anchor_in_pixels()
    {
        new HeadlessHost();
        SquareView();
        var text = new SceneObject("name").AddComponent<TextMesh>();
        text.Transform.Position = new Vector3(-1, 2, 0);
        text.Text = "Rex";
        text.FontSize = 30;
        text.CharacterSize = 0.1f;
        text.Anchor = TextAnchor.LowerCenter;
        text.Alignment = TextLineAlignment.Right;
        text.Color = Color.Red;

        new CurrentWorld().Step();

        var c = Assert.Single(Frame());
        Assert.Equal(DrawKind.Text, c.Kind);
        Assert.Equal("Rex", c.Text);
        Assert.Equal(new Vector2(400, 700), c.Position);
        // Pivot y counts from the bottom, so a lower anchor is 0, and centred across gives 0.5.
        Assert.Equal(new Vector2(0.5f, 0f), c.Pivot);
        Assert.Equal(30f, c.Width, 3);
        // The command joins two settings: the row comes from the anchor (Lower) and the side from
        // the line alignment (Right).
        Assert.Equal(TextAnchor.LowerRight, c.Alignment);
        Assert.Equal(Color.Red, c.Color);
    }

    [Fact]
    public void A_line_draws_a_segment_between_each_pair_of_points_with_blended_width_and_colour()
    {
        new HeadlessHost();
        SquareView();
        var obj = new SceneObject("guide");
        obj.Transform.Position = new Vector3(1, 0, 0);
        var line = obj.AddComponent<LineRenderer>();
        // In local space the object's x = 1 is added to the points, so they show at 600, 700 and
        // 800 pixels. The middle point's z changes nothing on screen, as this camera draws without
        // perspective.
        line.UseWorldSpace = false;
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, -1), new Vector3(2, 0, 0)]);
        line.StartWidth = 0.1f;
        line.EndWidth = 0.3f;
        line.StartColor = Color.White;
        line.EndColor = Color.Black;

        new CurrentWorld().Step();

        var segments = Frame();
        Assert.Equal(2, segments.Length);
        Assert.All(segments, c => Assert.Equal(DrawKind.Line, c.Kind));
        Assert.Equal(new Vector2(600, 500), segments[0].Position);
        Assert.Equal(new Vector2(700, 500), segments[0].End);
        Assert.Equal(new Vector2(800, 500), segments[1].End);
        // The width runs from 10 to 30 pixels with 20 at the middle point, and a segment takes the
        // mean of its two ends: 15, then 25.
        Assert.Equal(15f, segments[0].Width, 3);
        Assert.Equal(25f, segments[1].Width, 3);
        Assert.True(segments[0].Color.r > segments[1].Color.r);
    }

    [Fact]
    public void Screen_space_layers_follow_the_world_in_their_sort_order_and_the_frame_goes_to_the_renderer()
    {
        new HeadlessHost();
        SquareView();
        var capture = new CapturingRenderer();
        RenderSystem.Renderer = capture;
        MakeSprite("world", Vector3.Zero).Color = new Color(0.9f, 1, 1);
        ScreenSpaceLayers.Add(new MarkerLayer(5, 0.5f));
        ScreenSpaceLayers.Add(new MarkerLayer(-1, 0.1f));
        ScreenSpaceLayers.Add(new MarkerLayer(5, 0.6f));
        ScreenSpaceLayers.Add(new MarkerLayer(0, 0.3f, visible: false));

        new CurrentWorld().Step();

        // The world comes before even the layer with sort order −1, layers of equal order keep the
        // order they were added in, and the invisible one is skipped.
        Assert.Equal([0.9f, 0.1f, 0.5f, 0.6f], Frame().Select(c => c.Color.r).ToArray());
        Assert.Equal(1, capture.Frames);
        Assert.Equal(4, capture.LastCount);
        // With a camera in the scene the clear colour is not the plain black used when there is
        // none.
        Assert.Equal(new Color(0.19f, 0.3f, 0.47f, 1f), RenderSystem.LastFrame.ClearColor);

        // The renderer is shared static state; a new host must put it back, or this test's
        // renderer would receive the frames of later tests.
        new HeadlessHost();
        Assert.IsType<NullRenderer>(RenderSystem.Renderer);
    }

    [Fact]
    public void Without_a_camera_only_screen_space_layers_draw()
    {
        // The reset world has no camera, and none is added, so the sprite has no view to be drawn
        // in.
        new HeadlessHost();
        MakeSprite("world", Vector3.Zero);
        ScreenSpaceLayers.Add(new MarkerLayer(0, 0.5f));

        new CurrentWorld().Step();

        Assert.Equal([0.5f], Frame().Select(c => c.Color.r).ToArray());
        Assert.Equal(Color.Black, RenderSystem.LastFrame.ClearColor);
    }

    [Fact]
    public void Disabled_renderers_and_inactive_objects_are_not_drawn()
    {
        new HeadlessHost();
        SquareView();
        var a = MakeSprite("a", Vector3.Zero);
        var b = MakeSprite("b", Vector3.Zero);
        var host = new CurrentWorld();

        a.Enabled = false;
        b.SceneObject.SetActive(false);
        host.Step();
        Assert.Empty(Frame());

        a.Enabled = true;
        host.Step();
        Assert.Single(Frame());

        // b is still inactive, so destroying a leaves nothing to draw. Two frames are run before
        // the check.
        SceneObject.Destroy(a.SceneObject);
        host.Step();
        host.Step();
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        new HeadlessHost();
        SquareView();
        SortingLayers.Define("Effects", 2);
        // The grid spans x −4 to 3 and y −2 to 2, all on screen, with mixed depths and orders so
        // that sorting has real work.
        for (int i = 0; i < 40; i++) MakeSprite("s" + i, new Vector3(i % 8 - 4, i / 8 - 2, i % 3), order: i % 4);
        var text = new SceneObject("t").AddComponent<TextMesh>();
        text.Text = "Name";
        var line = new SceneObject("l").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One, new Vector3(2, 0, 0)]);
        var effect = new SceneObject("fx").AddComponent<ParticleSystem>();
        effect.SortingLayerName = "Effects";
        // A long life, no speed and no emission hold the count at exactly the 50 particles emitted
        // by hand.
        effect.StartLifetime = 100f;
        effect.StartSpeed = 0f;
        effect.Emission.RateOverTime = 0f;
        effect.Emit(50);
        // The looping clip keeps moving its sprite, so the measured frames include animation work
        // and not only a still scene.
        var clip = new AnimationClip("bob", WrapMode.Loop).SetCurve("", AnimatedProperty.PositionY, new Keyframe(0, 0), new Keyframe(1, 1));
        var anim = MakeSprite("anim", Vector3.Zero).SceneObject.AddComponent<Animation>();
        anim.Clip = clip;
        anim.Play();
        ScreenSpaceLayers.Add(new MarkerLayer(0, 0.5f));
        var host = new CurrentWorld();
        // Warm-up frames let buffers grow to their working size, so one-off allocations are not
        // counted below.
        host.StepFrames(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // Calls the three stages directly, so nothing else that a tick does enters the
            // measurement. The counter covers this thread only.
            AnimationSystem.Advance();
            ParticleSystem.AdvanceAll();
            RenderSystem.BuildFrame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Confirms that the measured frames did draw everything: 40 sprites, 1 text, 2 line
        // segments, 50 particles, 1 animated sprite and 1 screen-space marker.
        Assert.Equal(40 + 1 + 2 + 50 + 1 + 1, RenderSystem.LastFrame.Count);
    }
}

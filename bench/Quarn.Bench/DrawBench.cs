/*
 * Builds a fixed scene once in Setup, then times turning it into a draw list. Setup ends by
 * running the host for two seconds, so measuring starts with the particles already in the air. The
 * benchmarks pass no scene along: they call the static RenderSystem, AnimationSystem and
 * ParticleSystem, which work on what Setup left behind. BuildDrawList does not advance the
 * animation or particles, while AdvanceAndBuild moves them on with each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarn;

namespace Quarn.Bench;

/// <summary>
/// The cost of one frame's drawing for a full match: six fighters of twelve sprites each (wheels animated),
/// their twenty labels, fifty walls and props, ten effects holding about three hundred particles, the throw
/// guide line and the camera. <see cref="BuildDrawList"/> is the draw-list build alone;
/// <see cref="AdvanceAndBuild"/> adds the animation and particle step that precedes it every frame.
/// </summary>
[MemoryDiagnoser]
public class DrawBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        // Seeded before the scene exists, so whatever draws on QRandom gets the same numbers from
        // run to run.
        QRandom.InitState(1);
        SortingLayers.DefineInOrder(-2, "Ground", "Shadow", SortingLayers.Default, "Effects", "Labels");
        var texture = new Texture2D(64, 64, null, "atlas");
        var sprite = new Sprite(texture, new RectInt(0, 0, 32, 32), pixelsPerUnit: 64f);
        // At 64 pixels a unit this strip is 0.5 by 0.125 units. The 2-pixel border is for the
        // sliced bars below, which are resized to 0.8 by 0.1.
        var bar = new Sprite(texture, new RectInt(32, 0, 32, 8), pixelsPerUnit: 64f, border: new Vector4(2, 2, 2, 2));

        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().OrthographicSize = 5f;

        // Rises to 0.02 at 0.25 s and is back at 0 by 0.5 s. Equal first and last keys let the
        // loop restart without a jump; at the animators' speed of 1.2 a round takes about 0.42 s.
        var wheelClip = new AnimationClip("wheel", WrapMode.Loop).SetCurve("", AnimatedProperty.PositionY,
            new AnimationCurve(CurveInterpolation.Smooth, new Keyframe(0, 0), new Keyframe(0.25f, 0.02f), new Keyframe(0.5f, 0)));
        var wheels = new AnimatorController("Wheel");
        wheels.AddState("roll", wheelClip);

        for (int f = 0; f < 6; f++)
        {
            var root = new SceneObject("Character" + f);
            root.Transform.Position = new Vector3(-6 + f * 2.4f, (f % 2) * 3 - 1.5f, 0);
            var body = new SceneObject("body", root.Transform);
            body.Transform.Rotation = Mathq.RotationZ(f * 40f);
            // ring, shadow, body, gun, muzzle, two wheels, two wheel shadows, health bar back and fill, reload bar
            AddSprite(root.Transform, "ring", sprite, "Ground", 0);
            AddSprite(body.Transform, "shadow", sprite, "Shadow", 0).Transform.LocalPosition = new Vector3(0.12f, -0.12f, 0);
            AddSprite(body.Transform, "skin", sprite, SortingLayers.Default, 1);
            AddSprite(body.Transform, "gun", sprite, SortingLayers.Default, 3).Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            AddSprite(body.Transform, "muzzle", sprite, SortingLayers.Default, 4).Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            for (int w = 0; w < 2; w++)
            {
                var wheel = AddSprite(body.Transform, "wheel" + w, sprite, SortingLayers.Default, 0);
                wheel.Transform.LocalPosition = new Vector3(w == 0 ? -0.3f : 0.3f, 0, 0);
                var animator = wheel.SceneObject.AddComponent<Animator>();
                animator.Controller = wheels;
                animator.Speed = 1.2f;
                // A child of the wheel rather than of the body, so the wheel's animated movement
                // carries over to it.
                AddSprite(wheel.Transform, "wheelShadow", sprite, "Shadow", 0);
            }
            for (int b = 0; b < 3; b++)
            {
                // The bars sit at heights 0.7, 0.82 and 0.94; at 0.1 high each, that leaves 0.02
                // between them.
                var r = AddSprite(root.Transform, "bar" + b, bar, "Labels", b);
                r.DrawMode = SpriteDrawMode.Sliced;
                r.Size = new Vector2(0.8f, 0.1f);
                r.Transform.LocalPosition = new Vector3(0, 0.7f + b * 0.12f, 0);
            }
            // Two fighters with four labels and four with three make 2 × 4 + 4 × 3 = 20.
            for (int t = 0; t < (f < 2 ? 4 : 3); t++)
            {
                var text = new SceneObject("label" + t, root.Transform).AddComponent<TextMesh>();
                text.Text = "Fighter " + f;
                text.CharacterSize = 0.05f;
                text.FontSize = 40;
                text.Anchor = TextAnchor.MiddleCenter;
                text.SortingLayerName = "Labels";
                text.Transform.LocalPosition = new Vector3(t * 0.01f, 1.1f, 0.01f);
            }
        }
        for (int i = 0; i < 50; i++)
        {
            var wall = AddSprite(null, "wall" + i, sprite, i % 2 == 0 ? "Ground" : SortingLayers.Default, 0);
            // Integer division gives the row and the remainder the column: wall 23 is row 2,
            // column 3, at (-3, 0).
            wall.Transform.Position = new Vector3(-9 + (i % 10) * 2f, -5 + (i / 10) * 2.5f, 0);
            wall.Transform.LocalScale = new Vector3(1.5f, 1f, 1f);
        }
        for (int e = 0; e < 10; e++)
        {
            var effect = new SceneObject("effect" + e).AddComponent<ParticleSystem>();
            effect.Transform.Position = new Vector3(-6 + e * 1.3f, 2f, 0);
            effect.SortingLayerName = "Effects";
            effect.Sprite = sprite;
            effect.StartLifetime = 1f;
            effect.StartSpeed = new FloatRange(0.2f, 1f);
            effect.StartSize = new FloatRange(0.1f, 0.3f);
            // 30 a second living 1 s each settle at about 30 particles an effect, 300 over the
            // ten. The two-second run that ends Setup is twice that lifetime, so a longer lifetime
            // needs a longer run.
            effect.Emission.RateOverTime = 30f;
            effect.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.2f);
            effect.ColorOverLifetime = Gradient.TwoColors(Color.White, new Color(1, 1, 1, 0));
            effect.SimulationSpace = ParticleSimulationSpace.World;
        }
        var guide = new SceneObject("guide").AddComponent<LineRenderer>();
        guide.PositionCount = 50;
        // Dividing by 49, the last index, brings the final point to sin π: z goes from 0 to about
        // -1, towards the camera at -10, and back to 0.
        for (int i = 0; i < 50; i++) guide.SetPosition(i, new Vector3(i * 0.08f, i * 0.03f, -MathF.Sin(i / 49f * MathF.PI)));

        // Fill the effects to their steady state and warm every buffer.
        host.RunFor(2f);
    }

    static SpriteRenderer AddSprite(Transform? parent, string name, Sprite sprite, string layer, int order)
    {
        var r = new SceneObject(name, parent).AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    [Benchmark]
    public int BuildDrawList()
    {
        RenderSystem.BuildFrame();
        return RenderSystem.LastFrame.Count;
    }

    [Benchmark]
    public int AdvanceAndBuild()
    {
        // Both advances come before the build, so the list shows this call's poses and particles
        // and not those of the call before.
        AnimationSystem.Advance();
        ParticleSystem.AdvanceAll();
        RenderSystem.BuildFrame();
        return RenderSystem.LastFrame.Count;
    }
}

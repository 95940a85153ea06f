/*
 * Checks the markers that point from the screen's edge to opponents, the bonus airplane and its
 * crate when these are out of view. The tests place targets relative to the camera's centre, then
 * step a frame or call Refresh directly, and look at which markers are active and where. A second
 * class sends one target around the view in several window sizes and checks that its marker keeps
 * clear of the HUD.
 */
using System.Numerics;
using Game.Content;
using Quarn;

namespace Game.Tests.Features;

public class OffscreenMarkerTests
{
    /// <summary>
    /// Looked up at each use, so that it belongs to the scene now running.
    /// </summary>
    static OffscreenMarkers Markers => SceneObject.Find("MatchFeatures")!.GetComponent<OffscreenMarkers>()!;

    /// <summary>
    /// The list may hold hidden markers too, so the active state is checked as well as the kind.
    /// </summary>
    static List<OffscreenMarker> Shown(MarkerKind kind) =>
        [.. Markers.markers.Where(m => m.SceneObject.ActiveSelf && m.kind == kind)];

    /// <summary>
    /// Z is replaced by 0 because the camera stands off the plane on which the fighters are placed.
    /// </summary>
    static Vector3 CameraCentre => Camera.Main!.Transform.Position with { Z = 0 };

    // Opponents where the camera looks; the AI moves them a little in a frame, not off screen.
    static void GatherEnemiesOnScreen(MatchScene scene)
    {
        foreach (var f in scene.Control.playerList.Where(f => f.teamID == 2)) f.Transform.Position = CameraCentre;
    }

    [Fact]
    public void An_enemy_off_screen_gets_a_red_marker_on_its_side_until_it_comes_into_view_or_dies()
    {
        using var scene = new MatchScene();
        scene.Begin();
        GatherEnemiesOnScreen(scene);
        scene.Host.Step();
        Assert.Empty(Shown(MarkerKind.Enemy));

        var enemy = scene.Control.playerList.First(f => f.teamID == 2);
        // Forty units to the right is well outside the view, and level with its centre, so the
        // marker belongs at the middle of the right edge.
        enemy.Transform.Position = CameraCentre + new Vector3(40, 0, 0);
        scene.Host.Step();
        var marker = Assert.Single(Shown(MarkerKind.Enemy));
        // Half the canvas in its own units: pixels divided by the scale factor, so 1280 pixels at
        // a factor of 1 give 640. The marker's position counts from the centre, hence half the
        // width less the inset at the right edge.
        var half = new Vector2(Screen.Width, Screen.Height) / (2 * Markers.canvas!.ScaleFactor);
        Assert.Equal(half.X - Markers.edgeInset, marker.rect!.AnchoredPosition.X, 0);
        // The aim button's area reaches up to the middle of the right edge; the marker sits just above it.
        Assert.InRange(marker.rect.AnchoredPosition.Y, -10, 40);
        Assert.Equal(FeaturesContent.EnemyColor, marker.badgeImage!.Color);
        Assert.Same(FeatureArt.EnemyIcon, marker.icon!.Sprite);
        // The badge's tip points along +Y when unrotated; turned by the badge's rotation, it must
        // lie almost along +X.
        var tip = Vector3.Transform(Vector3.UnitY, marker.badge!.LocalRotation);
        Assert.True(tip.X > 0.99f, "the tip points right");

        // The enemy keeps its place off screen, so its death alone must take the marker away.
        enemy.isDie = true;
        scene.Host.Step();
        Assert.Empty(Shown(MarkerKind.Enemy));

        // Alive again but back in view: now the position must keep it unmarked.
        enemy.isDie = false;
        enemy.Transform.Position = CameraCentre;
        scene.Host.Step();
        Assert.Empty(Shown(MarkerKind.Enemy));
    }

    [Fact]
    public void An_enemy_on_screen_but_under_the_score_bar_is_marked_and_one_in_the_open_is_not()
    {
        using var scene = new MatchScene();
        scene.Begin();
        // The HUD slides in at the start, so the bar is measured once it has come to rest.
        scene.Host.RunFor(1f);
        GatherEnemiesOnScreen(scene);
        // The clock's parent is the panel behind it. The panel's centre on screen, turned into a
        // world point, is where an enemy is in view but covered.
        var clock = (RectTransform)MenuInGame.Instance.teamKill_txt_timeClock!.Transform.Parent!;
        var under = Camera.Main!.ScreenToWorldPoint(new Vector3(clock.ScreenRect.Center, 10f)) with { Z = 0 };
        var enemy = scene.Control.playerList.First(f => f.teamID == 2);
        enemy.Transform.Position = under;
        // Refresh places the markers without running a frame, so neither the camera nor the AI can
        // move the enemy out from under the bar first.
        Markers.Refresh();
        Assert.Single(Shown(MarkerKind.Enemy));
        enemy.Transform.Position = CameraCentre;
        Markers.Refresh();
        Assert.Empty(Shown(MarkerKind.Enemy));
    }

    [Fact]
    public void Team_mates_get_no_marker_and_nothing_is_marked_once_the_match_has_ended()
    {
        using var scene = new MatchScene();
        scene.Begin();
        // Mates and opponents go below the view together, and the three markers expected match the
        // three opponents.
        foreach (var f in scene.Control.playerList.Where(f => !f.IsMainCharacter)) f.Transform.Position = CameraCentre + new Vector3(0, -40, 0);
        scene.Host.Step();
        Assert.Equal(3, Shown(MarkerKind.Enemy).Count);
        Assert.All(Shown(MarkerKind.Enemy), m => Assert.True(m.rect!.AnchoredPosition.Y < 0));

        // The fighters are still out of view, so it is the end of the match that has to clear the
        // markers.
        scene.Mode.EndGame();
        scene.Host.Step();
        Assert.DoesNotContain(Markers.markers, m => m.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_airplane_is_marked_while_it_flies_and_its_crate_once_dropped_both_in_gold()
    {
        using var scene = new MatchScene();
        scene.Begin();
        GatherEnemiesOnScreen(scene);
        scene.Control.SpawnBonus();
        var bonus = scene.Control.listBonus[0];
        var plane = bonus.GetComponent<BonusAirPlane>()!;
        // The whole bonus is moved above the view, and the crate dropped later is expected on that
        // side too.
        bonus.Transform.Position = CameraCentre + new Vector3(0, 40, 0);
        scene.Host.Step();
        var marker = Assert.Single(Shown(MarkerKind.Airplane));
        Assert.Equal(FeaturesContent.BonusColor, marker.badgeImage!.Color);
        Assert.Empty(Shown(MarkerKind.Crate));

        // Past the drop (3 s) and the end of the flight (6 s): only the crate is left to point at.
        scene.Host.RunFor(3.5f);
        Assert.Single(Shown(MarkerKind.Crate));
        scene.Host.RunFor(3f);
        Assert.False(plane.anim!.IsPlaying);
        Assert.Empty(Shown(MarkerKind.Airplane));
        var crate = Assert.Single(Shown(MarkerKind.Crate));
        Assert.Equal(FeaturesContent.BonusColor, crate.badgeImage!.Color);
        Assert.True(crate.rect!.AnchoredPosition.Y > 0);

        // Collected: the airplane leaves the list and its marker goes.
        var box = plane.hint!.GetComponentInChildren<CircleCollider2D>(includeInactive: true)!;
        // Takes the crate by a direct call, so the player need not be driven to it.
        AirPlaneBoxControl.TryCollect(scene.Control.mainChar!, box);
        scene.Host.StepFrames(2);
        Assert.Empty(Shown(MarkerKind.Crate));
    }

    [Fact]
    public void Placing_the_markers_allocates_nothing_once_warm()
    {
        using var scene = new MatchScene();
        scene.Begin();
        scene.Control.SpawnBonus();
        // Three opponents out of view and the airplane should give the four markers expected
        // below, so that the measurement covers real placing work.
        foreach (var f in scene.Control.playerList.Where(f => f.teamID == 2)) f.Transform.Position = CameraCentre + new Vector3(30, 20, 0);
        scene.Host.Step();
        // Held in a local so that the loop measures Refresh and not the search by name behind the
        // property.
        var markers = Markers;
        // This call lets work done on first use happen before the count is taken.
        markers.Refresh();
        Assert.True(markers.ShownCount >= 4);

        // The counter covers the current thread, so allocations on other threads do not disturb
        // it. Any allocation in the 200 calls makes the difference more than zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) markers.Refresh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_run_that_draws_no_frames_shows_no_markers()
    {
        using var scene = new MatchScene();
        scene.Begin();
        foreach (var f in scene.Control.playerList.Where(f => f.teamID == 2)) f.Transform.Position = CameraCentre + new Vector3(30, 20, 0);
        scene.Host.Step();
        Assert.True(Markers.ShownCount >= 3);

        // The opponents stay out of view, so markers would still be due if frames were being
        // drawn.
        RenderSystem.BuildFrames = false;
        scene.Host.Step();
        Assert.Equal(0, Markers.ShownCount);
    }
}

/// <summary>
/// Tests where a marker is placed, not when it appears: a single target circles the camera while
/// its marker is compared with the screen's edges and the HUD's rectangles.
/// </summary>
public class OffscreenMarkerLayoutTests
{
    /// <summary>
    /// The sizes cover 16:9 at two scales, the narrower 4:3 and a very wide window, so the HUD
    /// parts take up different shares of the screen.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void In_every_direction_the_marker_stays_on_screen_near_its_edge_and_clear_of_the_HUD(int width, int height)
    {
        using var scene = new MatchScene();
        Screen.Width = width;
        Screen.Height = height;
        scene.Begin();
        // Let the HUD slide in.
        scene.Host.RunFor(1f);
        var markers = SceneObject.Find("MatchFeatures")!.GetComponent<OffscreenMarkers>()!;
        var hud = OffscreenMarkers.FindHudParts(MenuInGame.Instance);
        // Guards the overlap check below, which would pass without testing anything if no HUD
        // parts were found.
        Assert.True(hud.Length >= 8);
        var enemies = scene.Control.playerList.Where(f => f.teamID == 2).ToArray();
        var camera = Camera.Main!;
        float scale = markers.canvas!.ScaleFactor;
        // Sizes in the content classes are in canvas units, while ScreenRect is in pixels, so they
        // are scaled before being compared.
        float size = FeaturesContent.MarkerSize * scale;
        var feed = HudContent.KillFeedArea * scale;

        // Steps of 4 degrees give 90 directions around the view.
        for (int deg = 0; deg < 360; deg += 4)
        {
            float r = deg * MathF.PI / 180f;
            var centre = camera.Transform.Position with { Z = 0 };
            // One opponent is put 40 units out in the direction tested and the other two at the
            // centre, so exactly one marker may be active.
            enemies[0].Transform.Position = centre + new Vector3(MathF.Cos(r), MathF.Sin(r), 0) * 40f;
            enemies[1].Transform.Position = enemies[2].Transform.Position = centre;
            markers.Refresh();
            var marker = Assert.Single(markers.markers, m => m.SceneObject.ActiveSelf);
            var box = marker.rect!.ScreenRect;
            // X is the left side of the box, so an upper limit of width less its own width keeps
            // the right side on screen too; the next line does the same for the height.
            Assert.InRange(box.X, 0, width - box.Width);
            Assert.InRange(box.Y, 0, height - box.Height);
            Assert.Equal(size, box.Width, 1);

            // The kill feeds' areas in the two top corners are added by hand. Y counts from the
            // bottom, so each rectangle starts at height - feed.Y.
            Rect[] feedCorners = [new(0, height - feed.Y, feed.X, feed.Y), new(width - feed.X, height - feed.Y, feed.X, feed.Y)];
            // Parts that are not showing (the power bar outside the hardcore mode) leave their place free.
            foreach (var area in hud.Where(p => p!.SceneObject.ActiveInHierarchy).Select(p => p!.ScreenRect).Concat(feedCorners))
                Assert.False(box.X < area.XMax && area.X < box.XMax && box.Y < area.YMax && area.Y < box.YMax, $"{deg}°: {box} overlaps {area}");

            // Near an edge, at worst just under a kill feed corner, never out in the middle of the arena;
            // and on the target's side of the screen.
            var c = box.Center - new Vector2(width, height) / 2;
            // Distance from the marker's centre to the nearest edge, with c counted from the
            // middle of the screen: at a width of 1280, c.X = 600 leaves 640 - 600 = 40. The lower
            // limit of half a marker keeps it whole on screen.
            float fromEdge = MathF.Min(width / 2f - MathF.Abs(c.X), height / 2f - MathF.Abs(c.Y));
            Assert.InRange(fromEdge, size / 2, feed.Y + size);
            // A positive dot product means that the marker lies less than 90 degrees away from the
            // target's direction.
            Assert.True(Vector2.Dot(c, new Vector2(MathF.Cos(r), MathF.Sin(r))) > 0f, $"{deg}°: {c}");
        }
    }
}

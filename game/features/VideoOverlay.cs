using System.Globalization;
using Quarn;

namespace Game;

/// <summary>
/// A debug view (--video FILE): the clip plays looped over the whole window, above every screen, with its
/// sound, until the scene changes. It shows the engine's video player at work without a promotion.
/// </summary>
public static class VideoOverlay
{
    public const int SortingOrder = 30000;

    public static VideoPlayer Show(string url)
    {
        var root = new SceneObject("VideoOverlay");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var surface = UIUtil.CreateChild("Surface", root.Transform);
        surface.Stretch();
        var image = surface.SceneObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        var sound = surface.SceneObject.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        var player = surface.SceneObject.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = url;
        player.IsLooping = true;
        player.SetTargetAudioSource(0, sound);
        player.PrepareCompleted += p =>
        {
            image.Texture = p.Texture;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Video: playing {url} ({p.Width}x{p.Height} at {p.FrameRate:0.##} frames a second)"));
        };
        player.Play();
        return player;
    }
}

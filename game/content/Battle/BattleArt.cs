using Quarn;

namespace Game.Content;

// The aim marker that shows the world point under the finger.
public static partial class GameArt
{
    /// <summary>A crosshair one world unit across.</summary>
    public static Sprite AimPointer() => Cached("aim_pointer", () =>
    {
        var c = new Raster(96, 96);
        var ctr = V(48, 48);
        var ink = Pal.Hex("#fff3c4");
        c.Fill(new Circle(ctr, 30).Outline(4f), ink);
        c.Fill(new Circle(ctr, 4), Pal.Hex("#ff5a3a"));
        for (int i = 0; i < 4; i++)
            c.With(Raster.Rotation(i * 90, ctr), () => c.Fill(new Capsule(V(48, 6), V(48, 26), 2.5f), ink));
        c.Outline(1.5f, Pal.Outline.Alpha(0.8f));
        return Make(c, "aim_pointer", null, 96f);
    });
}

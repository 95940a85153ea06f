using System.Numerics;

namespace Quarn;

/// <summary>A renderer that shows nothing: the default, for headless runs.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();
    public void Render(DrawList list) { }
}

/// <summary>
/// Builds each frame's <see cref="DrawList"/> and hands it to <see cref="Renderer"/>. World items go through the main
/// camera, sorted by sorting layer, sorting order, depth (farther first) and creation; items wholly off
/// screen are skipped. Then the screen-space layers (canvases) follow in their sort order.
/// A steady frame allocates nothing: every buffer is kept and reused.
/// </summary>
public static class RenderSystem
{
    struct SortEntry
    {
        public int Layer;
        public int Order;
        public float Depth;
        public long Creation;
        // An index into the frame's items rather than the renderer itself: without a reference the
        // sort moves plain bytes, with no write barrier per move.
        public int Item;
    }

    static bool Before(in SortEntry a, in SortEntry b)
    {
        if (a.Layer != b.Layer) return a.Layer < b.Layer;
        if (a.Order != b.Order) return a.Order < b.Order;
        if (a.Depth != b.Depth) return a.Depth > b.Depth;
        return a.Creation < b.Creation;
    }

    /// <summary>
    /// Bottom-up merge sort into reused buffers (the runtime's span sort wraps its comparer in a delegate,
    /// which would allocate every frame). Returns the buffer holding the result.
    /// </summary>
    static SortEntry[] Sort(int n)
    {
        if (scratch.Length < entries.Length) scratch = new SortEntry[entries.Length];
        var src = entries;
        // Gathered in last frame's order, the entries are usually sorted but for a few.
        int descents = 0;
        for (int i = 1; i < n && descents <= 8; i++)
            if (Before(src[i], src[i - 1])) descents++;
        if (descents == 0) return src;
        if (descents <= 8)
        {
            for (int i = 1; i < n; i++)
            {
                var x = src[i];
                int j = i;
                while (j > 0 && Before(x, src[j - 1])) { src[j] = src[j - 1]; j--; }
                src[j] = x;
            }
            return src;
        }
        var dst = scratch;
        // Short runs by insertion first.
        const int run = 16;
        for (int lo = 0; lo < n; lo += run)
        {
            int hi = Math.Min(lo + run, n);
            for (int i = lo + 1; i < hi; i++)
            {
                var x = src[i];
                int j = i;
                while (j > lo && Before(x, src[j - 1])) { src[j] = src[j - 1]; j--; }
                src[j] = x;
            }
        }
        for (int width = run; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi) dst[k++] = Before(src[b], src[a]) ? src[b++] : src[a++];
                while (a < mid) dst[k++] = src[a++];
                while (b < hi) dst[k++] = src[b++];
            }
            (src, dst) = (dst, src);
        }
        return src;
    }

    internal static readonly LiveList<Quarn.Renderer> renderers = new();
    internal static readonly LiveList<Camera> cameras = new();
    static readonly DrawList frame = new();
    static readonly RenderContext context = new();
    // Room for a busy match's renderers from the start, as the draw list has: growing them took 40 KB in the
    // frames of the first match that passed 256 and 512.
    const int InitialRenderers = 1024;
    static SortEntry[] entries = new SortEntry[InitialRenderers];
    static SortEntry[] scratch = new SortEntry[InitialRenderers];
    // Renderers held in structs: stores into an array of a class type that has subclasses are type-checked
    // one by one, stores of a struct are not.
    struct Slot { public Quarn.Renderer? R; }
    static Slot[] items = new Slot[InitialRenderers];
    // Last frame's drawing order: gathering in it leaves the entries all but sorted, which insertion sorts fast.
    static Slot[] lastOrder = new Slot[InitialRenderers];
    static int lastCount;
    static int frameStamp;
    static IScreenSpaceLayer[] layerScratch = new IScreenSpaceLayer[16];
    internal static void Reset()
    {
        renderers.Clear();
        cameras.Clear();
        frame.Clear();
        Array.Clear(entries);
        Array.Clear(scratch);
        Array.Clear(items);
        Array.Clear(lastOrder);
        lastCount = 0;
        Array.Clear(layerScratch);
        BuildFrames = true;
    }

    /// <summary>The host's renderer (<see cref="HostServices.Renderer"/>); a <see cref="NullRenderer"/> shows nothing.</summary>
    public static IRenderer Renderer
    {
        get => Engine.Host.Renderer;
        set => Engine.Host.Renderer = value;
    }

    /// <summary>The last frame built (reused: read it before the next frame).</summary>
    public static DrawList LastFrame => frame;

    /// <summary>World items drawn and skipped as off screen in the last frame.</summary>
    public static int LastDrawnItems { get; private set; }
    public static int LastCulledItems { get; private set; }


    /// <summary>
    /// Whether each frame's draw list is built; runs that nobody watches (headless) switch it off and save the
    /// whole walk. Animations and particles advance either way. A fresh world switches it on.
    /// </summary>
    public static bool BuildFrames { get; set; } = true;

    internal static void Render()
    {
        if (!BuildFrames) return;
        BuildFrame();
        Engine.Host.Renderer.Render(frame);
    }

    /// <summary>Fills <see cref="LastFrame"/> from the current scene.</summary>
    internal static void BuildFrame()
    {
        frame.Clear();
        frame.ScreenWidth = Screen.Width;
        frame.ScreenHeight = Screen.Height;
        var camera = Camera.Main;
        frame.ClearColor = camera?.BackgroundColor ?? Color.Black;
        int drawn = 0, culled = 0;
        if (camera != null)
        {
            context.Setup(camera, frame);
            renderers.Compact();
            int n = 0;
            int stamp = ++frameStamp;
            for (int i = 0; i < lastCount; i++)
            {
                var r = lastOrder[i].R!;
                if (((ILiveItem)r).LiveIndex < 0 || r.frameStamp == stamp) continue;
                r.frameStamp = stamp;
                Gather(r, ref n);
            }
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r == null || r.frameStamp == stamp) continue;
                r.frameStamp = stamp;
                Gather(r, ref n);
            }
            var sorted = Sort(n);
            if (lastOrder.Length < n) lastOrder = new Slot[items.Length];
            for (int i = 0; i < n; i++)
            {
                var r = items[sorted[i].Item].R!;
                lastOrder[i].R = r;
                bool visible = r.Draw(context);
                r.IsVisible = visible;
                if (visible) drawn++; else culled++;
            }
            if (lastCount > n) Array.Clear(lastOrder, n, lastCount - n);
            lastCount = n;
            // Drop the references so destroyed renderers can be collected.
            Array.Clear(items, 0, n);
        }
        LastDrawnItems = drawn;
        LastCulledItems = culled;
        AppendScreenSpaceLayers();
    }

    static void Gather(Quarn.Renderer r, ref int n)
    {
        if (n == entries.Length)
        {
            Array.Resize(ref entries, n * 2);
            Array.Resize(ref items, n * 2);
        }
        items[n].R = r;
        ref var e = ref entries[n];
        e.Layer = r.SortingLayerOrder;
        e.Order = r.SortingOrder;
        e.Depth = r.SortDepth;
        e.Creation = r.creation;
        e.Item = n++;
    }

    static void AppendScreenSpaceLayers()
    {
        var all = ScreenSpaceLayers.All;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var layer = all[i];
            if (!layer.IsVisible) continue;
            if (n == layerScratch.Length) Array.Resize(ref layerScratch, n * 2);
            // Insertion keeps registration order among equal sort orders.
            int j = n++;
            int order = layer.SortOrder;
            while (j > 0 && layerScratch[j - 1].SortOrder > order)
            {
                layerScratch[j] = layerScratch[j - 1];
                j--;
            }
            layerScratch[j] = layer;
        }
        for (int i = 0; i < n; i++)
        {
            layerScratch[i].AppendTo(frame);
            layerScratch[i] = null!;
        }
    }
}

using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// Pools of pre-built effects, played by name. The copies are made a few per frame from the second frame
/// on, so that the start screen's first frame waits neither for them nor for the first copy's set-up; the first request before they are all
/// made makes the rest at once, so no effect is ever dropped for it. A pool that has run dry drops the
/// request, and finished copies come back on their own.
/// </summary>
public class EffectManager : SingletonMono<EffectManager>
{
    /// <summary>How many copies a frame makes while the pools fill (100 copies each of five effects).</summary>
    public const int CopiesPerFrame = 25;

    public SceneObject[] listParticle = [];
    public int NumObjectInPool = 100;
    public Dictionary<string, Queue<PoolParticle>> dicPool = new();

    // Where the filling stands: the template being copied and how many of its copies are made.
    int fillingTemplate;
    int fillingCopies;
    bool firstFramePassed;

    /// <summary>Whether every pool holds all its copies (or has held them).</summary>
    public bool PoolsFilled => fillingTemplate >= listParticle.Length;

    protected override void Update()
    {
        if (!firstFramePassed) firstFramePassed = true;
        else if (!PoolsFilled) Fill(CopiesPerFrame);
    }

    /// <summary>Makes every copy not made yet, in the order the frames would have made them.</summary>
    public void CreateAllPoolObject() => Fill(int.MaxValue);

    void Fill(int budget)
    {
        for (; budget > 0 && !SkipEmptyTemplates(); budget--)
        {
            var template = listParticle[fillingTemplate];
            if (fillingCopies == 0)
            {
                template.SetActive(false);
                dicPool[template.Name] = new Queue<PoolParticle>(NumObjectInPool);
            }
            var copy = Instantiate(template, Transform);
            var pool = copy.GetComponent<PoolParticle>() ?? copy.AddComponent<PoolParticle>();
            pool.particle ??= copy.GetComponent<ParticleSystem>();
            pool.namemolde = template.Name;
            // Buffers made now, with the copy, not in the match frame that first plays it.
            pool.particle?.Reserve();
            dicPool[template.Name].Enqueue(pool);
            if (++fillingCopies >= NumObjectInPool) (fillingTemplate, fillingCopies) = (fillingTemplate + 1, 0);
        }
        SkipEmptyTemplates();
    }

    /// <summary>Moves past missing templates and empty pools; true once every template is done.</summary>
    bool SkipEmptyTemplates()
    {
        while (fillingTemplate < listParticle.Length && (listParticle[fillingTemplate] == null || NumObjectInPool <= 0)) fillingTemplate++;
        return PoolsFilled;
    }

    /// <summary>The oldest idle copy of the named pool, already playing; null when the pool is empty or unknown.</summary>
    public PoolParticle? GetPoolParticle(string name)
    {
        if (!PoolsFilled) CreateAllPoolObject();
        if (string.IsNullOrEmpty(name) || !dicPool.TryGetValue(name, out var queue) || queue.Count == 0) return null;
        var p = queue.Dequeue();
        p.Play();
        return p;
    }

    public PoolParticle? GetPoolParticle(int index) =>
        (uint)index < (uint)listParticle.Length && listParticle[index] != null ? GetPoolParticle(listParticle[index].Name) : null;

    public PoolParticle? GetPoolParticle(SceneObject template) => template == null ? null : GetPoolParticle(template.Name);

    /// <summary>Shows one effect of the pool on the ground at (x, y, 0).</summary>
    public static void Create(string name, Vector3 wPos)
    {
        var p = Instance?.GetPoolParticle(name);
        if (p == null) return;
        p.Transform.Position = new Vector3(wPos.X, wPos.Y, 0);
    }

    /// <summary>Shows one effect at <paramref name="wPos"/> (z kept) turned by <paramref name="rotation"/>.</summary>
    public static void CreateWithRotation(string name, Vector3 wPos, Quaternion rotation)
    {
        var p = Instance?.GetPoolParticle(name);
        if (p == null) return;
        p.Transform.Position = wPos;
        p.Transform.Rotation = rotation;
    }

    public static void PushIntoPool(PoolParticle p)
    {
        p.SceneObject.SetActive(false);
        var manager = Instance;
        if (manager == null) return;
        if (!manager.dicPool.TryGetValue(p.namemolde, out var queue)) manager.dicPool[p.namemolde] = queue = new Queue<PoolParticle>();
        queue.Enqueue(p);
    }
}

/// <summary>One pooled effect copy; it returns to its pool once its particles are done.</summary>
public class PoolParticle : Behaviour
{
    public const int CheckEveryFrames = 15;

    public ParticleSystem? particle;
    public string namemolde = "";

    public void Play()
    {
        SceneObject.SetActive(true);
        particle?.Play(true);
    }

    protected override void Update()
    {
        if (Time.FrameCount % CheckEveryFrames != 0) return;
        if (particle == null || !particle.IsAlive(true)) EffectManager.PushIntoPool(this);
    }
}

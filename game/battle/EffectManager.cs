using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// Pools of pre-built effects, played by name. Every copy exists from the start; a pool that has run dry
/// drops the request, and finished copies come back on their own.
/// </summary>
public class EffectManager : SingletonMono<EffectManager>
{
    public SceneObject[] listParticle = [];
    public int NumObjectInPool = 100;
    public Dictionary<string, Queue<PoolParticle>> dicPool = new();

    protected override void Start() => CreateAllPoolObject();

    public void CreateAllPoolObject()
    {
        foreach (var template in listParticle)
        {
            if (template == null) continue;
            template.SetActive(false);
            var queue = new Queue<PoolParticle>(NumObjectInPool);
            dicPool[template.Name] = queue;
            for (int i = 0; i < NumObjectInPool; i++)
            {
                var copy = Instantiate(template, Transform);
                var pool = copy.GetComponent<PoolParticle>() ?? copy.AddComponent<PoolParticle>();
                pool.particle ??= copy.GetComponent<ParticleSystem>();
                pool.namemolde = template.Name;
                // Buffers made now, with the scene, not in the match frame that first plays the copy.
                pool.particle?.Reserve();
                queue.Enqueue(pool);
            }
        }
    }

    /// <summary>The oldest idle copy of the named pool, already playing; null when the pool is empty or unknown.</summary>
    public PoolParticle? GetPoolParticle(string name)
    {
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

using Quarn;

namespace Game;

/// <summary>Switches the emission of a group of particle systems off and back on, and sets their sorting.</summary>
public class ParticleControl : Behaviour
{
    public ParticleSystem[] particles = [];
    public Dictionary<ParticleSystem, float> dic = new();

    protected override void Awake()
    {
        if (particles.Length == 0) particles = GetComponentsInChildren<ParticleSystem>(true);
        foreach (var p in particles) dic.TryAdd(p, p.Emission.RateOverTime);
    }

    public void StopEmission()
    {
        foreach (var p in particles) p.Emission.RateOverTime = 0;
    }

    public void PlayEmission()
    {
        foreach (var p in particles)
            if (dic.TryGetValue(p, out var rate)) p.Emission.RateOverTime = rate;
    }

    public void Set(string name, int order) => SetRendererLayer.Apply(SceneObject, name, order);
}

/// <summary>Destroys its object after <see cref="lifeTime"/> seconds of game time.</summary>
public class SelfDestroy : Behaviour
{
    public float lifeTime = 2;

    // Scheduled when the copy first runs, so a template that is only copied never schedules its own end.
    protected override void Start()
    {
        if (lifeTime > 0) Invoke(nameof(destroy), lifeTime);
        else Destroy(SceneObject);
    }

    public void selfDestroy(float seconds) => Invoke(nameof(destroy), seconds);

    public void destroy() => Destroy(SceneObject);
}

/// <summary>Hides decoration that is off screen; tested only every few frames.</summary>
public class OptimizedSeenObjectInScreen : Behaviour
{
    public int NumberFrameEachCheck = 5;
    public float ExtraZone = 0.1f;
    public SpriteRenderer? spriteRenderer;
    public SceneObject? child;

    protected override void Start() => Check();

    protected override void Update()
    {
        if (NumberFrameEachCheck > 0 && Time.FrameCount % NumberFrameEachCheck == 0) Check();
    }

    void Check()
    {
        bool seen = Utils.CheckInScreen(Transform.Position, ExtraZone);
        if (spriteRenderer != null) spriteRenderer.Enabled = seen;
        child?.SetActive(seen);
    }
}

/// <summary>Gives every renderer under its object one sorting layer and order.</summary>
public class SetRendererLayer : Behaviour
{
    public string LayerName = "";
    public int order;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(LayerName)) Set(LayerName, order);
    }

    public void Set(string name, int order_) => Apply(SceneObject, name, order_);

    internal static void Apply(SceneObject root, string name, int order)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
        {
            r.SortingLayerName = name;
            r.SortingOrder = order;
        }
    }
}

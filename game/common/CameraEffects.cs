using System.Numerics;
using Game;
using Quarn;

/// <summary>
/// Shakes the camera on hits and explosions: the camera's local position jumps up and down around its rest
/// point with a sideways drift, the amplitude decaying by a tenth each frame. Strengths add up to <see cref="MaxRicher"/>.
/// </summary>
public class CameraShakeControl : Behaviour
{
    public static CameraShakeControl? Instance;

    public float timeShake = 0.1f;
    public float forceUnit = 0.1f;
    public float speedCam = 0.4f;
    public float MaxRicher = 0.3f;
    public float richter;
    public float time;
    public bool stop;
    public Vector3 beginPos;
    public Vector3 targetTo;

    const float Arrived = 0.02f;

    static CameraShakeControl() => Engine.OnReset(() => Instance = null);

    protected override void Awake()
    {
        Instance = this;
        beginPos = Transform.LocalPosition;
        targetTo = beginPos;
    }

    public void Shake(float scale)
    {
        if (time < 0) time = 0;
        richter = MathF.Min(MaxRicher, richter + forceUnit * scale);
        time = MathF.Max(0.1f, time + timeShake * scale);
    }

    public void Enable() => stop = false;
    public void Disable() => stop = true;
    public void StartGame() { }
    public void EndGame() { }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Q)) Shake(1);

        var local = Transform.LocalPosition;
        if (time > 0)
        {
            time -= Time.DeltaTime;
            if (Vector3.Distance(local, targetTo) <= Arrived)
            {
                float x = targetTo.X > 0 ? QRandom.Cosmetic.Range(-richter, 0f) : QRandom.Cosmetic.Range(0f, richter);
                float y = targetTo.Y > 0 ? -richter : richter;
                targetTo = new Vector3(x, y, targetTo.Z);
            }
        }
        else
        {
            targetTo = beginPos;
        }

        if (richter != 0) richter = Mathq.Lerp(richter, 0, 0.1f);

        if (!stop && local != targetTo) Transform.LocalPosition = Mathq.Lerp(local, targetTo, speedCam);
    }
}

/// <summary>
/// Keeps the camera rig on its target with a critically damped follow, optionally held inside ±<see cref="limit"/>
/// so the view never shows past the arena's edge. A scripted <see cref="MoveTo"/> overrides following while it runs.
/// </summary>
public class SmoothFollow : Behaviour
{
    public bool isLimit;
    public Vector3 limit;
    public Transform? target;
    public float smoothDampTime = 0.2f;
    public Vector3 cameraOffset;
    public bool useFixedUpdate;
    public Vector3 _smoothDampVelocity;
    public float lastZCam;
    public bool isMoving;
    public Vector3 move_posfrom, move_posto;
    public float move_atTime;
    public float move_duration = 1;

    /// <summary>
    /// When above 0: after the limit, the camera moves just enough to keep the target this many world units
    /// inside the view, so a fighter that leaves the arena stays on screen.
    /// </summary>
    public float keepInView;

    protected override void Awake() => lastZCam = Transform.Position.Z;

    protected override void LateUpdate()
    {
        if (!useFixedUpdate) UpdateFollow(Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (useFixedUpdate) UpdateFollow(Time.FixedDeltaTime);
    }

    public void MoveTo(Vector3 wpos)
    {
        isMoving = true;
        move_posfrom = Transform.Position;
        move_posto = wpos;
        move_atTime = Time.RealtimeSinceStartup;
    }

    public void SetToTargetImediately()
    {
        if (!target.IsAlive()) return;
        var p = Goal();
        p.Z = lastZCam;
        Transform.Position = KeptInView(Limited(p));
        _smoothDampVelocity = Vector3.Zero;
    }

    Vector3 Goal() => target!.Position + new Vector3(cameraOffset.X, -cameraOffset.Y, -cameraOffset.Z);

    void UpdateFollow(float deltaTime)
    {
        if (isMoving)
        {
            float elapsed = Time.RealtimeSinceStartup - move_atTime;
            Transform.Position = Mathq.Lerp(move_posfrom, move_posto, move_duration > 0 ? elapsed / move_duration : 1);
            if (elapsed > move_duration) isMoving = false;
            return;
        }
        if (!target.IsAlive()) return;
        var p = Mathq.SmoothDamp(Transform.Position, Goal(), ref _smoothDampVelocity, smoothDampTime, deltaTime);
        p.Z = lastZCam;
        Transform.Position = KeptInView(Limited(p));
    }

    Vector3 KeptInView(Vector3 p)
    {
        var camera = Camera.Main;
        if (!(keepInView > 0f) || camera == null || !target.IsAlive()) return p;
        float h = camera.OrthographicSize - keepInView;
        float w = camera.OrthographicSize * Screen.Width / Math.Max(1, Screen.Height) - keepInView;
        if (h <= 0f || w <= 0f) return p;
        var goal = Goal();
        p.X = Math.Clamp(p.X, goal.X - w, goal.X + w);
        p.Y = Math.Clamp(p.Y, goal.Y - h, goal.Y + h);
        return p;
    }

    Vector3 Limited(Vector3 p)
    {
        if (!isLimit) return p;
        var camera = Camera.Main;
        if (camera == null) return p;
        float h = camera.OrthographicSize;
        float w = h * Screen.Width / Math.Max(1, Screen.Height);
        float lx = limit.X - w, ly = limit.Y - h;
        if (p.X > 0 && p.X > lx) p.X = lx;
        else if (p.X < 0 && p.X < -lx) p.X = -lx;
        if (p.Y > 0 && p.Y > ly) p.Y = ly;
        else if (p.Y < 0 && p.Y < -ly) p.Y = -ly;
        return p;
    }
}

/// <summary>
/// Sizes the orthographic view by the window's shorter side: in a landscape window the height shows
/// <see cref="size"/> units either side of the centre, in a portrait one the width does, so a tall window
/// keeps as much of the arena in view across as a wide one does up and down.
/// </summary>
public class ShorterSideView : Behaviour
{
    public float size = 5f;

    protected override void Update()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        float portrait = Screen.Height / (float)Math.Max(1, Screen.Width);
        camera.OrthographicSize = size * MathF.Max(1f, portrait);
    }
}

/// <summary>
/// A drop shadow: a copy of the "shadow" resource under the sprite, offset towards the bottom-right and
/// further away the higher a flying sprite is, tinted with the match's shadow colour.
/// </summary>
public class FakeShadow : Behaviour
{
    public const string ResourceName = "shadow";

    public SpriteRenderer? main;
    public bool isfly;
    public bool isChangeSprite;
    public SceneObject? shadow;
    public SpriteRenderer? spriteShadow;
    public Vector3 offset = new(0.12f, 0.12f, 0);
    public float factorWhenFly = 1;

    protected override void Start()
    {
        if (!main.IsAlive()) main = GetComponent<SpriteRenderer>();
        var template = Resources.Load<SceneObject>(ResourceName);
        if (template == null)
        {
            Log.Error("Not found " + ResourceName);
            return;
        }
        shadow = SceneObject.Instantiate(template, Transform);
        shadow.SetActive(true);
        spriteShadow = shadow.GetComponent<SpriteRenderer>();
        if (spriteShadow.IsAlive() && main.IsAlive())
        {
            spriteShadow.Sprite = main.Sprite;
            spriteShadow.DrawMode = main.DrawMode;
            if (main.DrawMode != SpriteDrawMode.Simple) spriteShadow.Size = main.Size;
            // Drawn just under its sprite, whatever layer that sprite is on.
            spriteShadow.SortingLayerName = main.SortingLayerName;
            spriteShadow.SortingOrder = main.SortingOrder - 1;
        }
        shadow.Transform.LocalScale = Vector3.One;
        shadow.Transform.LocalPosition = offset;
    }

    protected override void LateUpdate()
    {
        if (!shadow.IsAlive() || !main.IsAlive()) return;
        var shift = isfly ? offset * factorWhenFly * MathF.Abs(Transform.Position.Z) : offset;
        shadow.Transform.Position = main.Transform.Position + shift;
        if (spriteShadow.IsAlive())
        {
            if (ResourceManager.Instance is { } resources) spriteShadow.Color = resources.ShadowColor;
            if (isChangeSprite && !ReferenceEquals(spriteShadow.Sprite, main.Sprite)) spriteShadow.Sprite = main.Sprite;
        }
        shadow.Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>Keeps an object on another one (a label on a fighter, a trail on a projectile); lingers a while after the target is gone.</summary>
public class Follow : Behaviour
{
    public SceneObject? target;
    public bool FollowRotation;
    public bool FollowScale;
    public Vector3 offset;
    public float TimeDestroy;
    public bool isFreeParent;
    public bool isSmooth;
    public bool isDestroy;

    protected override void Start()
    {
        if (isFreeParent) Transform.SetParent(null);
    }

    protected override void Update()
    {
        if (!target.IsAlive())
        {
            if (isDestroy) return;
            TimeDestroy -= Time.DeltaTime;
            if (TimeDestroy <= 0)
            {
                isDestroy = true;
                Destroy(SceneObject);
            }
            return;
        }
        var goal = target.Transform.Position + offset;
        Transform.Position = isSmooth ? Mathq.Lerp(Transform.Position, goal, 0.4f) : goal;
        if (FollowRotation) Transform.Rotation = target.Transform.Rotation;
        if (FollowScale) Transform.LocalScale = target.Transform.LocalScale;
    }
}

/// <summary>Holds an object upright in the world, so labels and bars on turning fighters stay readable.</summary>
public class KeepRotation : Behaviour
{
    protected override void LateUpdate() => Transform.Rotation = Quaternion.Identity;
}

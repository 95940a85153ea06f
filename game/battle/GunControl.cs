using System.Collections;
using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// One gun of a fighter's body variant. Its cooldown runs on real time, so it keeps counting while the game
/// is paused; the waits between the projectiles of one sequence are scaled time and stop with the game.
/// </summary>
public class GunControl : Behaviour
{
    public const string TriggerShot = "shot";
    public const string TriggerShoot = "shoot";
    public const string TriggerCollect = "collect";

    public CharacterControl? owner;
    public Transform? anchor;
    public float timeShot;
    public float timeDelay = 1;
    public GUN_TYPE gunType;
    public Gun info = new();
    public Animator? animGun;
    public Vector3 wposOfRocket;

    IRecyclableRoutine? running;

    public void Init(CharacterControl owner_)
    {
        owner = owner_;
        var data = ResourceManager.Instance?.gunData;
        int index = (int)gunType;
        if (data != null && index >= 0 && index < data.Length) info = data[index];
        else Log.Error("No gun record for " + gunType);
        // Made as the match kicks off rather than at the first shot: a routine, room for the shot sequences,
        // the name of the team's projectile.
        if (routines.Count == 0) routines.Add(new ShotRoutine(this));
        ReserveSequences(4);
        if (gunType is GUN_TYPE.Throw or GUN_TYPE.Rocket) TeamTemplate();
    }

    /// <summary>A shot request at a world point; ignored while the cooldown runs.</summary>
    public void Shot(Vector3 wpos)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - timeShot < timeDelay) return;
        owner?.GunBar?.Set(0, 0);
        timeShot = now;
        switch (gunType)
        {
            case GUN_TYPE.One_Line:
                running = StartShot(doShotOneLine());
                break;
            case GUN_TYPE.Rocket:
                wposOfRocket = wpos;
                // The firing animation releases the rocket through Shot_rocket at its launch point.
                if (animGun.IsAlive()) animGun.SetTrigger(TriggerShoot);
                else Shot_rocket();
                break;
            case GUN_TYPE.Throw:
                running = StartShot(doShot_Throw(wpos));
                break;
            case GUN_TYPE.Two_Line:
            case GUN_TYPE.Mutilple_Line:
                running = StartShot(doShotVolley());
                break;
        }
    }

    /// <summary>Called by the rocket gun's firing animation.</summary>
    public void Shot_rocket() => running = StartShot(doShot_Rocket());

    /// <summary>Switches a locked gun on; a gun without an animator stays locked.</summary>
    public void Collect()
    {
        if (!animGun.IsAlive()) return;
        SceneObject.SetActive(true);
        animGun.SetTrigger(TriggerCollect);
    }

    // The routine handed over is the gun's own; it runs on a pooled runner.
    IRecyclableRoutine? StartShot(IEnumerator routine)
    {
        StartPooledSequence(routine);
        return routine is ShotRoutine { Busy: true } shot ? shot : null;
    }

    public IEnumerator doShotOneLine() => ShotSequence(TriggerShot, info.bullet_name, false, default);

    public IEnumerator doShot_Throw(Vector3 wpos) => ShotSequence(TriggerShoot, TeamTemplate(), true, wpos);

    public IEnumerator doShot_Rocket() => ShotSequence(null, TeamTemplate(), true, wposOfRocket);

    /// <summary>
    /// The double gun fires two parallel line projectiles, the multiple gun a fan of three; each volley is one
    /// step of the shared shot sequence.
    /// </summary>
    public IEnumerator doShotVolley() => ShotSequence(TriggerShot, info.bullet_name, false, default);

    string TeamTemplate()
    {
        // Made once per gun and team, not per shot.
        int team = owner?.teamID ?? 0;
        if (teamTemplate == null || teamTemplateTeam != team || teamTemplateBase != info.bullet_name)
        {
            teamTemplateBase = info.bullet_name;
            teamTemplateTeam = team;
            teamTemplate = info.bullet_name + "_" + team;
        }
        return teamTemplate;
    }

    string? teamTemplate, teamTemplateBase;
    int teamTemplateTeam;

    const float TwinSpacing = 0.14f;
    const float FanAngle = 14f;

    /// <summary>How many projectiles one step of this gun's sequence launches.</summary>
    int VolleySize => gunType switch { GUN_TYPE.Two_Line => 2, GUN_TYPE.Mutilple_Line => 3, _ => 1 };

    /// <summary>The start point and facing of projectile <paramref name="k"/> of a volley.</summary>
    (Vector3 Start, Quaternion Rotation) VolleySlot(int k, Vector3 start, Quaternion rotation)
    {
        switch (gunType)
        {
            case GUN_TYPE.Two_Line:
                return (start + Transform.Right * ((k == 0 ? -1 : 1) * TwinSpacing), rotation);
            case GUN_TYPE.Mutilple_Line:
                return (start, rotation * Mathq.RotationZ((k - 1) * FanAngle));
            default:
                return (start, rotation);
        }
    }

    IEnumerator ShotSequence(string? trigger, string template, bool arc, Vector3 target)
    {
        // A gun fires every second or so all match long: its shot routines are reused, not made per shot.
        ShotRoutine? routine = null;
        foreach (var r in routines)
            if (!r.Busy) { routine = r; break; }
        if (routine == null) routines.Add(routine = new ShotRoutine(this));
        routine.Begin(trigger, template, arc, target);
        return routine;
    }

    readonly List<ShotRoutine> routines = [];

    // The steps of one shot sequence: before the first projectile, then one step per projectile (or volley),
    // each followed by the wait between shots, then the end.
    void BeginShot(string? trigger)
    {
        if (trigger != null && animGun.IsAlive()) animGun.SetTrigger(trigger);
        if (owner != null) owner.isShooting = true;
        timeShot = Time.RealtimeSinceStartup;
        timeDelay = info.cooldown;
    }

    void FireShot(string template, bool arc, Vector3 target)
    {
        var muzzle = anchor.IsAlive() ? anchor : Transform;
        var start = muzzle.Position;
        var rotation = Transform.Rotation;
        int volley = arc ? 1 : VolleySize;
        for (int k = 0; k < volley; k++)
        {
            var bullet = owner != null ? MoldeGame.Instance?.Take<BulletControl>(template) : null;
            if (bullet == null) continue;
            if (arc) bullet.Init_Throw(owner!, info, start, rotation, target);
            else
            {
                var (from, facing) = VolleySlot(k, start, rotation);
                bullet.Init_Line(owner!, info, from, facing);
            }
        }
        SoundManager.Play_FireABullet(owner?.IsMainCharacter ?? false, 1);
        EffectManager.CreateWithRotation(info.effect_shot, start + Transform.Up * 0.15f, rotation);
    }

    void EndShot()
    {
        if (owner != null) owner.isShooting = false;
        running = null;
    }

    /// <summary>One shot sequence of the gun, run again for later shots once it is done with.</summary>
    sealed class ShotRoutine(GunControl gun) : RecyclableRoutine
    {
        readonly WaitForSeconds wait = new(0f);
        string? trigger;
        string template = "";
        bool arc;
        Vector3 target;
        int step;

        public void Begin(string? trigger_, string template_, bool arc_, Vector3 target_)
        {
            trigger = trigger_;
            template = template_;
            arc = arc_;
            target = target_;
            step = -1;
            MarkBusy();
        }

        protected override bool Step()
        {
            if (step < 0)
            {
                gun.BeginShot(trigger);
                wait.Seconds = gun.info.delay_each_shot;
                step = 0;
            }
            if (step < gun.info.times_shot)
            {
                step++;
                gun.FireShot(template, arc, target);
                Current = wait;
                return true;
            }
            gun.EndShot();
            return false;
        }
    }

    protected override void Update()
    {
        float elapsed = Time.RealtimeSinceStartup - timeShot;
        float ratio = elapsed >= timeDelay ? 1f : elapsed / timeDelay;
        owner?.GunBar?.Set(ratio, 0);
    }

    // A sequence cut short by locking or destroying the gun must not leave the fighter unable to turn its gun.
    protected override void OnDisable()
    {
        if (running is ShotRoutine { Busy: true } && owner != null) owner.isShooting = false;
        running = null;
    }
}

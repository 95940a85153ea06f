using System.Collections;
using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// One gun of a fighter's body variant. Its cooldown runs on real time, so it keeps counting while the game
/// is paused; the waits between the projectiles of one sequence are scaled time and stop with the game.
/// </summary>
public partial class GunControl : Behaviour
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

    Sequence? running;

    public void Init(CharacterControl owner_)
    {
        owner = owner_;
        var data = ResourceManager.Instance?.gunData;
        int index = (int)gunType;
        if (data != null && index >= 0 && index < data.Length) info = data[index];
        else Log.Error("No gun record for " + gunType);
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
                running = StartSequence(doShotOneLine());
                break;
            case GUN_TYPE.Rocket:
                wposOfRocket = wpos;
                // The firing animation releases the rocket through Shot_rocket at its launch point.
                if (animGun.IsAlive()) animGun.SetTrigger(TriggerShoot);
                else Shot_rocket();
                break;
            case GUN_TYPE.Throw:
                running = StartSequence(doShot_Throw(wpos));
                break;
        }
    }

    /// <summary>Called by the rocket gun's firing animation.</summary>
    public void Shot_rocket() => running = StartSequence(doShot_Rocket());

    /// <summary>Switches a locked gun on; a gun without an animator stays locked.</summary>
    public void Collect()
    {
        if (!animGun.IsAlive()) return;
        SceneObject.SetActive(true);
        animGun.SetTrigger(TriggerCollect);
    }

    public IEnumerator doShotOneLine() => ShotSequence(TriggerShot, info.bullet_name, false, default);

    public IEnumerator doShot_Throw(Vector3 wpos) => ShotSequence(TriggerShoot, TeamTemplate(), true, wpos);

    public IEnumerator doShot_Rocket() => ShotSequence(null, TeamTemplate(), true, wposOfRocket);

    string TeamTemplate() => info.bullet_name + "_" + (owner?.teamID ?? 0);

    IEnumerator ShotSequence(string? trigger, string template, bool arc, Vector3 target)
    {
        if (trigger != null && animGun.IsAlive()) animGun.SetTrigger(trigger);
        if (owner != null) owner.isShooting = true;
        timeShot = Time.RealtimeSinceStartup;
        timeDelay = info.cooldown;
        var wait = new WaitForSeconds(info.delay_each_shot);
        for (int i = 0; i < info.times_shot; i++)
        {
            var muzzle = anchor.IsAlive() ? anchor : Transform;
            var start = muzzle.Position;
            var rotation = Transform.Rotation;
            var bullet = owner != null ? MoldeGame.Instance?.Get<BulletControl>(template, null) : null;
            if (bullet != null)
            {
                if (arc) bullet.Init_Throw(owner!, info, start, rotation, target);
                else bullet.Init_Line(owner!, info, start, rotation);
            }
            SoundManager.Play_FireABullet(owner?.IsMainCharacter ?? false, 1);
            EffectManager.CreateWithRotation(info.effect_shot, start + Transform.Up * 0.15f, rotation);
            yield return wait;
        }
        if (owner != null) owner.isShooting = false;
        running = null;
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
        if (running is { IsDone: false } && owner != null) owner.isShooting = false;
        running = null;
    }
}

using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// A projectile. Line projectiles fly straight under the physics until they have covered the gun's range;
/// thrown and rocket projectiles fly a scripted arc on real time and blast everything of the other team
/// around their landing point. Nothing moves before one of the two initialisations.
/// </summary>
public class BulletControl : Behaviour
{
    public const string TagWall = "wall";
    public const string TagPlayer = "Player";
    public const string HintTemplate = "Hint_Throw";
    const float BlastDelay = 0.1f;

    public CharacterControl? owner;
    public Rigidbody2D? thisRigidBody2D;
    public ParticleSystem? particle_smoke;
    public Animator? animator;
    public bool isInit;
    public Vector3 beginpos;
    public Vector3 toTargetPos;
    public float far;
    public Gun info = new();
    public float timeShot;
    public float distanceToTarget;
    public float durationToTarget;
    public bool isDie;
    public Transform? hint;
    public float posZ;

    static readonly List<CharacterControl> blastScratch = [];

    // A projectile comes from a pool: what its last flight left is set back to how a new copy starts.
    void Begin()
    {
        isInit = true;
        isDie = false;
        hint = null;
        posZ = 0f;
        timeShot = 0f;
        distanceToTarget = 0f;
        durationToTarget = 0f;
        toTargetPos = default;
        Transform.LocalScale = Vector3.One;
    }

    public void Init_Line(CharacterControl from, Gun info_, Vector3 beginPos, Quaternion rotation)
    {
        Begin();
        info = info_;
        owner = from;
        Transform.SetPositionAndRotation(beginPos, rotation);
        var u = Transform.Up;
        float spread = info.angleRandom;
        var v = new Vector2(u.X + QRandom.Shared.Range(-spread, spread), u.Y + QRandom.Shared.Range(-spread, spread));
        if (thisRigidBody2D != null) thisRigidBody2D.Velocity = v * info.bullet_speed;
        beginpos = from.transform_gun.IsAlive() ? from.transform_gun.Position : beginPos;
        far = info.range;
    }

    /// <summary>
    /// Sizes the smoke trail of a copy made ahead for the longest flight of <paramref name="gun"/> (half as far
    /// again as its range), so that its first flights do not grow the trail's buffer in a match frame.
    /// </summary>
    public void ReserveTrail(Gun gun)
    {
        if (!Liveness.IsAlive(particle_smoke) || gun.bullet_speed <= 0) return;
        float duration = particle_smoke.Duration;
        particle_smoke.Duration = gun.range * 1.5f / gun.bullet_speed;
        particle_smoke.Reserve(false);
        particle_smoke.Duration = duration;
    }

    public void Init_Throw(CharacterControl from, Gun info_, Vector3 beginPos, Quaternion rotation, Vector3 toTargetPos_)
    {
        Begin();
        info = info_;
        owner = from;
        Transform.Position = beginPos;
        float spread = info.angleRandom;
        var target = new Vector3(toTargetPos_.X + QRandom.Shared.Range(-spread, spread), toTargetPos_.Y + QRandom.Shared.Range(-spread, spread), toTargetPos_.Z);
        Transform.Rotation = Mathq.RotationZ(Mathq.DirectionToAngle(target.X - beginPos.X, target.Y - beginPos.Y));
        toTargetPos = target;
        distanceToTarget = Vector3.Distance(beginPos, target);
        beginpos = beginPos;
        far = info.range;
        durationToTarget = info.bullet_speed > 0 ? distanceToTarget / info.bullet_speed : 0f;
        timeShot = Time.RealtimeSinceStartup;
        if (thisRigidBody2D != null) thisRigidBody2D.Velocity = Vector2.Zero;
        if (Liveness.IsAlive(particle_smoke))
        {
            particle_smoke.Stop();
            particle_smoke.Duration = durationToTarget;
            // A new copy makes its trail's buffer now rather than over its first frames of flight.
            particle_smoke.Reserve(false);
            particle_smoke.Play();
        }
        if (animator.IsAlive()) animator.Speed = durationToTarget > 0 ? 1f / durationToTarget : 1f;
        if (from.IsMainCharacter)
        {
            hint = MoldeGame.Instance?.Take<Transform>(HintTemplate);
            if (hint != null)
            {
                hint.Position = toTargetPos;
                // The marker's picture is one unit in radius: show the reach of the blast.
                float reach = MathF.Max(0.2f, info.area_effect - 0.5f);
                hint.LocalScale = new Vector3(reach, reach, 1f);
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (!isInit || isDie) return;
        switch (info.type)
        {
            case GUN_TYPE.One_Line:
                if (Vector3.Distance(beginpos, Transform.Position) >= far)
                {
                    EffectManager.Create(info.effect_end, Transform.Position);
                    Destroy();
                }
                break;
            case GUN_TYPE.Rocket:
            case GUN_TYPE.Throw:
                FlyArc();
                break;
        }
    }

    void FlyArc()
    {
        float elapsed = Time.RealtimeSinceStartup - timeShot;
        float t = durationToTarget > 0 ? elapsed / durationToTarget : 1f;
        var p = Mathq.Lerp(beginpos, toTargetPos, t);
        posZ = distanceToTarget > 0
            ? MathF.Sin(Vector2.Distance(beginpos.XY(), p.XY()) * MathF.PI / distanceToTarget) * distanceToTarget * -0.5f
            : 0f;
        float s = posZ <= 0 ? 1f - 0.1f * posZ : 1f;
        if (s < 1f) s = 1f;
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.Position = new Vector3(p.X, p.Y, posZ);
        if (elapsed >= durationToTarget)
        {
            CreateEffectEnd();
            isDie = true;
            Invoke(nameof(ExplosiveArea), BlastDelay);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Destruction is final: a second contact in the same step must not hit again.
        if (SceneObject.IsDestroyQueued) return;
        if (other.CompareTag(TagWall))
        {
            EffectManager.Create(info.effect_hit, Transform.Position);
            SelfDestroy_hit();
        }
        else if (other.CompareTag(TagPlayer))
        {
            var target = other.Transform.Root.SceneObject.GetComponent<CharacterControl>();
            if (target == null || owner == null || target.teamID == owner.teamID || target.isDie) return;
            target.Hit(info.damage, owner);
            SelfDestroy_hit();
        }
    }

    /// <summary>The blast of a landed arc: every living enemy within the reach is hit once.</summary>
    public void ExplosiveArea()
    {
        bool hitAny = false;
        var fighters = GameControl.Instance?.playerList;
        if (fighters != null && owner != null)
        {
            // Hits may change the list; the blast goes over the fighters as they were.
            blastScratch.Clear();
            blastScratch.AddRange(fighters);
            foreach (var c in blastScratch)
            {
                if (!c.IsAlive() || c.teamID == owner.teamID || c.isDie) continue;
                if (Vector3.Distance(toTargetPos, c.Transform.Position) + 0.5f > info.area_effect) continue;
                c.Hit(info.damage, owner);
                hitAny = true;
            }
        }
        blastScratch.Clear();
        if (hitAny) SoundManager.Play_Hit();
        SoundManager.Play_HitGround();
        Destroy();
    }

    public void CreateEffectEnd()
    {
        if (string.IsNullOrEmpty(info.effect_end)) return;
        var p = Transform.Position;
        EffectManager.Create(info.effect_end, new Vector3(p.X, p.Y, 0));
    }

    public void SelfDestroy_hit()
    {
        EffectManager.Create(info.effect_hit, Transform.Position);
        Destroy();
    }

    public void SelfDestroy_end()
    {
        CreateEffectEnd();
        Destroy();
    }

    /// <summary>Back to the pool at the end of the frame, with its landing marker.</summary>
    public void Destroy()
    {
        if (hint.IsAlive()) CopyPool.Recycle(hint.SceneObject);
        CopyPool.Recycle(SceneObject);
    }
}

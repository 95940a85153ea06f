/*
 * Runs one fighter from set-up through driving, aiming, firing, death and return. Init comes
 * first: it picks the body, guns, controller and name that the rest relies on. UpdateGame then
 * lets the controller act, moves, turns, aims, fires and finally counts down the time outside the
 * arena. Hit and that countdown both end in DoDie, whose DeathRoutine hides the fighter, waits and
 * calls Respawn, while isDie keeps UpdateGame idle. The trigger callbacks maintain arenaContacts
 * and isOutOfZone for the countdown, and hand other contacts to AirPlaneBoxControl. The first gun
 * in gunList sets the reach and aiming aids, though Shot fires each active gun.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// One armed fighter of a match, the player's or a computer's. The mode steps it once per frame with the
/// fixed 0.02; it drives along its body's forward direction, turns the body towards the stick, aims the
/// gun on its own, and dies, respawns or leaves the arena as its life rules say.
/// </summary>
public class CharacterControl : Behaviour
{
    public const string ArenaTag = "arena";
    public const string GroundExplosion = "Explosion_Ground";

    public TextMeshOutLine? textName;
    public Sprite[] SprBody = [];
    public Sprite[] SprBodyShadow = [];
    public SpriteRenderer? SprRenderBody;
    public SpriteRenderer? SprRenderBody_shadow;
    public Animator? wheelL;
    public Animator? wheelR;
    public bool isAI;
    public int teamID;
    public bool isDie;
    public bool isShooting;
    public float range = 6;
    /// <summary>
    /// Throw distance in world units. AimInputControl changes it as the finger drags and holds it
    /// between 1 and range; Aim uses it in control mode 1.
    /// </summary>
    public float power = 6;
    public string nameChar = "";
    public float rotateSpeed = 10;
    public float speed_Max = 1.5f;
    public float speed_acceleration = 10;
    public float speed_brake = 6;
    /// <summary>
    /// Stick values that MoveInput returns for a computer-driven fighter; a player's own fighter
    /// reads the input axes instead.
    /// </summary>
    public float hcontrol, vcontrol;
    /// <summary>
    /// Gun direction that Aim takes for a computer-driven fighter; zero in both leaves the gun at
    /// its present angle.
    /// </summary>
    public float hDir, vDir;
    public Vector2 turnDir;
    public float health = 100, health_max = 100;
    public Rigidbody2D? thisRigidBody2D;
    public Transform? transform_mainContainer;
    public Transform? transform_body;
    public Transform? transform_gun;
    public Transform? transform_hint;
    public Transform? transform_hint_throw;
    /// <summary>
    /// When set, Move leaves the velocity alone but still feeds the wheels; turning and aiming go
    /// on.
    /// </summary>
    public bool isStatic;
    public AbstractControl? control;
    public GunControl[] gunList = [];
    public BarFill? healBar, GunBar;
    public SceneObject[] bodyList = [];
    public Transform? spawnPoint;
    public TweenColor? twC_HitEffect;
    public SpriteRenderer? spr_teamCircle;
    public LineRenderer? lineRender_guide;
    /// <summary>
    /// How many guns, counted from the front of gunList, crates have opened so far. TryCollect
    /// raises it by one per crate, up to the length of the list.
    /// </summary>
    public int unlockGun = 1;
    public Vector3 targetAngle;
    public float gun_rotateSpeed = 30;
    public Vector2 dir = Vector2.Zero;
    public bool isOutOfZone;
    public float timeOutOfZone;

    // Both of the fighter's colliders report the arena area; it counts as left only when neither touches it.
    int arenaContacts;

    /// <summary>
    /// Also true for the autoplay player, whose isAI stays false although an AIControl steers it;
    /// DrivenByComputer is the test for where inputs come from.
    /// </summary>
    public bool IsMainCharacter => !isAI;

    /// <summary>
    /// Null when the fighter has no guns, so callers check before reading its info.
    /// </summary>
    GunControl? FirstGun => gunList.Length > 0 ? gunList[0] : null;

    // ---------------------------------------------------------------- set-up

    public void Init(Transform spawPoint_, int teamID_, bool isAI_)
    {
        isDie = false;
        spawnPoint = spawPoint_;
        Transform.Position = spawPoint_.Position;
        isOutOfZone = false;
        timeOutOfZone = 5;

        isAI = isAI_;
        teamID = teamID_;

        var colors = ResourceManager.Instance?.colorTeam;
        // The cast turns a negative index into a huge one, so one comparison rejects both ends:
        // with two colours, team -1 or 2 leaves the circle's colour unchanged.
        if (spr_teamCircle != null && colors != null && (uint)teamID < (uint)colors.Length) spr_teamCircle.Color = colors[teamID];

        if (bodyList.Length > 0)
        {
            // The body comes from the shared random source and the skin below from the cosmetic
            // one. Seeded matches depend on the shared sequence, so adding, dropping or moving a
            // shared draw changes their course.
            int g = QRandom.Shared.Range(0, bodyList.Length);
            for (int i = 0; i < bodyList.Length; i++)
                if (i != g) bodyList[i].SetActive(false);
            var chosen = bodyList[g];
            chosen.SetActive(true);
            chosen.GetComponent<FighterBody>()?.Apply(this);
            twC_HitEffect = transform_body?.SceneObject.GetComponentInChildren<TweenColor>(true);
            // Inactive guns are included on purpose: a locked gun must be in the list for a crate
            // to find and open it later.
            gunList = chosen.GetComponentsInChildren<GunControl>(true);
        }
        if (gunList.Length > 0)
        {
            transform_gun = gunList[0].Transform;
            foreach (var gun in gunList) gun.Init(this);
            range = gunList[0].info.range;
            // The throw distance starts at half reach, so a first gun with range 6 gives 3.
            power = range * 0.5f;
        }
        if (transform_hint != null) transform_hint.LocalScale = new Vector3(1, range, 1);

        int skin;
        string name;
        if (isAI)
        {
            skin = QRandom.Cosmetic.Range(0, 3);
            control = new AIControl(this);
            GunBar?.SceneObject.SetActive(false);
            name = DrawName(GameData.names, GameControl.Instance?.playerList);
        }
        else
        {
            // In demo runs the player's fighter is driven like a computer fighter.
            control = LaunchOptions.Current.Autoplay ? new AIControl(this) : new GamepadControl { character = this };
            GunBar?.SceneObject.SetActive(true);
            skin = GameData.Get_IndexTank();
            name = GameData.Get_Name();
        }

        if (SprRenderBody != null && (uint)skin < (uint)SprBody.Length) SprRenderBody.Sprite = SprBody[skin];
        if (SprRenderBody_shadow != null && (uint)skin < (uint)SprBodyShadow.Length) SprRenderBody_shadow.Sprite = SprBodyShadow[skin];

        // DrawName compares against this field, so a later fighter avoids this name only once it
        // is set here and this fighter is in the match's player list.
        nameChar = name;
        textName?.Set(name);
        // What the first death and respawn would make, made as the match kicks off.
        deathRoutine ??= new DeathRoutine(this);
        respawnFlash ??= MatchFeedback.FlashRoutine.For(this);
        ReserveSequences(8);
    }

    /// <summary>
    /// A computer fighter's name from the list, never one that a fighter of the match already has; one draw
    /// from the shared random source, as before, so seeded matches keep their course.
    /// </summary>
    public static string DrawName(List<NameConfigValue> names, List<CharacterControl>? taken)
    {
        // An empty list makes no random draw at all; otherwise exactly one is made, from the free
        // names or, when none is free, from the full list.
        if (names.Count == 0) return "Tank";
        var free = new List<string>(names.Count);
        // With names A, B, B, C and A taken, free becomes B, C: a repeated entry counts once, so
        // it is no likelier to be drawn.
        foreach (var entry in names)
            if (!free.Contains(entry.name) && !IsTaken(entry.name, taken)) free.Add(entry.name);
        // A list shorter than the match keeps drawing from all of it.
        if (free.Count == 0) return names[QRandom.Shared.Range(0, names.Count)].name;
        return free[QRandom.Shared.Range(0, free.Count)];
    }

    static bool IsTaken(string name, List<CharacterControl>? fighters)
    {
        if (fighters == null) return false;
        foreach (var f in fighters)
            if (f.IsAlive() && f.nameChar == name) return true;
        return false;
    }

    // ---------------------------------------------------------------- per frame

    public void UpdateGame(float deltatime)
    {
        if (isDie) return;
        // The controller runs first so that what it sets through SetControl and SetControlDir is
        // used in this same step.
        control?.UpdateGame();
        Move(deltatime);
        Turn(deltatime);
        Aim(deltatime);

        var aim = AimInputControl.Instance;
        var first = FirstGun;
        // Firing follows Aim, so the shot uses this step's marker. The test is isAI rather than
        // DrivenByComputer, so the button also fires for an autoplay player.
        if (!isAI && aim != null && aim.input_release && first != null)
        {
            // Line guns shoot at the pointer, other types at the throw marker. If that transform
            // is missing the target is null and no shot is made.
            Vector3? target = first.info.type != GUN_TYPE.One_Line ? transform_hint_throw?.Position : aim.pointer?.Position;
            if (target is Vector3 t) Shot(new Vector3(t.X, t.Y, 0));
        }

        CountDownOutOfZone();
    }

    // The autoplay player is steered by an AI controller too: it must drive and aim from the AI's inputs.
    bool DrivenByComputer => isAI || control is AIControl;

    Vector2 MoveInput() =>
        DrivenByComputer ? new Vector2(hcontrol, vcontrol) : new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));

    public void Move(float deltatime)
    {
        var body = thisRigidBody2D;
        if (body == null) return;
        if (!isStatic)
        {
            var v = body.Velocity;
            var input = MoveInput();
            // Above top speed the fighter brakes even with the stick held. With the default 6 and
            // a step of 0.02 the factor is 0.12, so each step takes off 12% of the speed.
            if (input == Vector2.Zero || v.Length() > speed_Max)
                v = Mathq.Lerp(v, Vector2.Zero, speed_brake * deltatime);
            else
            {
                var forward = (transform_body ?? Transform).Up.XY();
                // Only whether the stick is off centre matters here, not how far; the direction is
                // the body's, which Turn brings round gradually. By default the factor is 2 * 10 *
                // 0.02 = 0.4, so from rest the speed goes 0, 0.6, 0.96 towards 1.5.
                v = Mathq.Lerp(v, forward * speed_Max, 2 * speed_acceleration * deltatime);
            }
            body.Velocity = v;
        }
        // Read back from the body after the change, so the wheels match the real speed, also for a
        // static fighter that something else moves.
        float speed = body.Velocity.Length();
        if (wheelL != null) wheelL.Speed = speed;
        if (wheelR != null) wheelR.Speed = speed;
    }

    public void Turn(float deltatime)
    {
        turnDir = MoveInput();
        if (turnDir == Vector2.Zero || transform_body == null) return;
        targetAngle = new Vector3(0, 0, Mathq.DirectionToAngle(turnDir));
        // Once the body faces the stick nothing is left to turn, and the gun and hint are not
        // touched either.
        if (Utils.normalAngle(transform_body.LocalEulerAngles.Z) == Utils.normalAngle(targetAngle.Z)) return;

        // The gun's world rotation is taken before the body turns and put back after it, so that
        // driving round a corner does not swing the aim.
        var gunRotation = transform_gun?.Rotation ?? Quaternion.Identity;
        transform_body.LocalRotation = Mathq.Slerp(transform_body.LocalRotation, Mathq.RotationZ(targetAngle.Z), rotateSpeed * Time.DeltaTime);
        // In control mode 1 the aim lies along the body, so the gun's old rotation is not
        // restored.
        if (GameControl.Instance?.controlMode == 1) return;

        if (transform_gun != null) transform_gun.Rotation = gunRotation;
        var first = FirstGun;
        if (first != null && first.gunType == GUN_TYPE.One_Line && transform_hint != null && transform_gun != null)
        {
            transform_hint.Position = transform_gun.Position;
            transform_hint.Rotation = Mathq.RotationZ(targetAngle.Z);
        }
    }

    public void Aim(float deltatime)
    {
        var first = FirstGun;
        if (DrivenByComputer)
        {
            // Tested before the control mode, so computer-driven fighters aim by their own
            // direction in mode 1 too.
            dir = new Vector2(hDir, vDir);
        }
        else if (GameControl.Instance?.controlMode == 1)
        {
            if (transform_hint_throw != null)
            {
                var forward = (transform_body ?? Transform).Up;
                // The marker sits straight ahead at the throw distance: with power 3 and the body
                // facing up, it is three units above the fighter. The return skips the gun
                // rotation at the end of the method.
                transform_hint_throw.Position = Transform.Position + forward * power;
                transform_hint_throw.SceneObject.SetActive(true);
                DrawGuideLine(transform_hint_throw.Position);
            }
            return;
        }
        else if (MenuInGame.Instance.btnAimAndShot?.isMouseDown == true)
        {
            var aim = AimInputControl.Instance;
            var aimPoint = aim?.input ?? Transform.Position.XY();
            dir = Vector2.Normalize(aimPoint - Transform.Position.XY());
            // Normalising a zero vector gives NaN, which happens when the aim point is exactly on
            // the fighter; it is turned into "no direction" before it can reach a rotation.
            if (float.IsNaN(dir.X)) dir = Vector2.Zero;
            if (first != null && first.gunType == GUN_TYPE.One_Line)
            {
                transform_hint?.SceneObject.SetActive(true);
            }
            else if (first != null && first.gunType == GUN_TYPE.Throw && transform_hint_throw != null)
            {
                float area = first.info.area_effect;
                transform_hint_throw.LocalScale = new Vector3(area, area, area);
                transform_hint_throw.SceneObject.SetActive(true);
                var target = new Vector3(aimPoint, 0);
                // The marker follows the finger within reach and otherwise stops at the edge in
                // the same direction: with range 6 and a finger 10 units to the right, it stands 6
                // units to the right.
                if (Vector3.Distance(Transform.Position, target) <= first.info.range)
                    transform_hint_throw.Position = target;
                else
                    transform_hint_throw.Position = Transform.Position + new Vector3(SafeNormalize(dir), 0) * first.info.range;
                DrawGuideLine(transform_hint_throw.Position);
            }
        }
        else
        {
            dir = Vector2.Zero;
            if (first != null && first.gunType == GUN_TYPE.One_Line)
                transform_hint?.SceneObject.SetActive(false);
            else if (first != null && first.gunType == GUN_TYPE.Throw)
            {
                // The marker is only hidden, not cleared: the button is already up when its
                // release arrives, and UpdateGame still reads this transform's position for the
                // shot.
                transform_hint_throw?.SceneObject.SetActive(false);
                if (lineRender_guide != null) lineRender_guide.Enabled = false;
            }
        }

        // Without a direction the gun keeps its last angle instead of swinging to a default one.
        if (dir == Vector2.Zero) return;
        var a = Mathq.RotationZ(Mathq.DirectionToAngle(dir));
        // The gun closes in on the angle step by step and holds still while isShooting is set; the
        // line hint below jumps to the exact angle at once.
        if (!isShooting && transform_gun != null)
            transform_gun.Rotation = Mathq.Slerp(transform_gun.Rotation, a, gun_rotateSpeed * deltatime);
        if (first != null && first.gunType == GUN_TYPE.One_Line && transform_hint != null) transform_hint.Rotation = a;
    }

    static Vector2 SafeNormalize(Vector2 v) => v == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(v);

    /// <summary>The throw arc to <paramref name="wpos"/>: the curve a thrown projectile flies, peaking at half its length.</summary>
    public void DrawGuideLine(Vector3 wpos)
    {
        var line = lineRender_guide;
        var first = FirstGun;
        if (line == null || first == null) return;
        line.Enabled = true;
        var start = (first.anchor ?? first.Transform).Position;
        float d = Vector3.Distance(start, wpos);
        float T = d / first.info.bullet_speed;
        // Points are counted from the flight time, 50 per second. A target nearer than one
        // fiftieth of a second gives zero points, and the return below then avoids dividing by a
        // zero T or d.
        int n = (int)(T * 50);
        line.PositionCount = Math.Max(0, n);
        if (n <= 0) return;
        for (int i = 0; i < n; i++)
        {
            float t = 0.04f * i;
            var p = Mathq.Lerp(start, wpos, t / T);
            // The same height formula as BulletControl.FlyArc, so the two must change together.
            // Height is negative z: for d = 4 it is 0 at the start and 4 * 1 * -0.5 = -2 halfway.
            float h = d * MathF.Sin(Vector2.Distance(start.XY(), p.XY()) * 3.1415927f / d) * -0.5f;
            line.SetPosition(i, new Vector3(p.X, p.Y, h));
        }
    }

    public void Shot(Vector3 pos)
    {
        // Locked guns are the inactive ones and are passed over; opened guns fire together at the
        // same point.
        foreach (var gun in gunList)
            if (gun.IsAlive() && gun.SceneObject.ActiveInHierarchy) gun.Shot(pos);
    }

    public void SetControl(float getH, float getV) { hcontrol = getH; vcontrol = getV; }
    public void SetControlDir(float getH, float getV) { hDir = getH; vDir = getV; }
    public void AimHint() { }

    // ---------------------------------------------------------------- life

    // Damage numbers and the out-of-zone countdown show few distinct values: each text is made once.
    static readonly TextCache HitTexts = new(), OutOfZoneTexts = new();

    public void Hit(float value, CharacterControl killer)
    {
        // Callers must leave out dead fighters, as BulletControl does: isDie is not checked here,
        // and a further hit would report the kill and start the death again.
        health -= value;
        TextFlyManager.Instance?.CreateText(Transform.Position + DamageTextOffset(hitTexts++), HitTexts.Format("-", value),
            TextFlyManager.COLOR.RED, null, false);
        if (health <= 0)
        {
            if (IsMainCharacter) ShowOutOfZoneText(false);
            // The zone state is cleared with the death, so a fighter shot while outside does not
            // come back with an old countdown running.
            isOutOfZone = false;
            timeOutOfZone = 5;
            isDie = true;
            health = 0;
            Explode();
            GameControl.Instance?.ReportKill(killer, this);
            StartPooledSequence(DoDie(killer));
        }
        else
        {
            if (twC_HitEffect != null)
            {
                twC_HitEffect.ResetToBeginning();
                twC_HitEffect.PlayForward();
            }
            if (IsMainCharacter) CameraShakeControl.Instance?.Shake(0.2f);
        }
        // Set after health has been raised to 0 on a death, so the bar's share is not negative; 30
        // damage from a full 100 shows 0.7.
        healBar?.Set(health / health_max, 0);
    }

    // Death sound, explosion, a shake when seen, and no aiming aids left behind.
    void Explode()
    {
        // Runs before the death routine starts, while the fighter is still where it died, so the
        // explosion and the on-screen test use that spot.
        SoundManager.Play_Die();
        var position = Transform.Position;
        EffectManager.Create(GroundExplosion, position);
        if (Utils.CheckInScreen(position, 0)) CameraShakeControl.Instance?.Shake(1);
        transform_hint?.SceneObject.SetActive(false);
        transform_hint_throw?.SceneObject.SetActive(false);
    }

    [NonSerialized] int hitTexts;

    /// <summary>
    /// Where a fighter's damage numbers start: three places side by side and a little apart in height, in
    /// turn, so hits in quick succession do not pile into one unreadable stack.
    /// </summary>
    public static Vector3 DamageTextOffset(int index)
    {
        // Indexes 0, 1, 2 give (-0.5, 0), (0, 0.18), (0.5, 0.36), and 3 starts over at the first
        // place.
        int slot = index % 3;
        return new Vector3((slot - 1) * 0.5f, slot * 0.18f, 0f);
    }

    /// <summary>Who destroyed the fighter last, and when (game time) it comes back; for the death notice.</summary>
    [NonSerialized] public CharacterControl? lastKiller;
    /// <summary>
    /// For display only: the return is timed by the two waits of DeathRoutine, not by this value.
    /// </summary>
    [NonSerialized] public float respawnAt;

    public IEnumerator DoDie(CharacterControl? killer)
    {
        // A fighter dies many times a match: it keeps its death routine and runs it again.
        var routine = deathRoutine is { Busy: false } kept ? kept : deathRoutine = new DeathRoutine(this);
        // Begin rewinds the routine to its first step, which is why a busy one is replaced rather
        // than reused. The caller still has to start what is returned.
        routine.Begin(killer);
        return routine;
    }

    [NonSerialized] DeathRoutine? deathRoutine;
    [NonSerialized] internal MatchFeedback.FlashRoutine? respawnFlash;

    /// <summary>
    /// The two waits add up to RespawnSeconds, 1 + 3 = 4, which keeps the real return in line with
    /// respawnAt.
    /// </summary>
    static readonly WaitForSeconds DownSeconds = new(1f), AwaySeconds = new(RespawnSeconds - 1f);

    /// <summary>Whole seconds from a death to the respawn.</summary>
    public const int RespawnSeconds = 4;

    // Down: still, hidden; after a second the player's camera goes to the killer; three more and it is back.
    void BeginDeath(CharacterControl? killer)
    {
        lastKiller = killer;
        respawnAt = Time.GameTime + RespawnSeconds;
        if (thisRigidBody2D != null) thisRigidBody2D.Velocity = Vector2.Zero;
        // Only the main container is switched off; the fighter's own object, which carries its
        // sequence and position, is left on.
        transform_mainContainer?.SceneObject.SetActive(false);
    }

    void Respawn()
    {
        transform_mainContainer?.SceneObject.SetActive(true);
        if (spawnPoint != null) Transform.Position = spawnPoint.Position;
        health = health_max;
        healBar?.Set(1, 0);
        isDie = false;
        isOutOfZone = false;
        // Has no effect while isOutOfZone is false, since the countdown returns early, and leaving
        // the arena sets 5 again.
        timeOutOfZone = 99;
        if (IsMainCharacter) GameControl.Instance?.CamreraFollowThis(SceneObject);
        StartPooledSequence(MatchFeedback.RespawnFlash(this));
    }

    sealed class DeathRoutine(CharacterControl fighter) : RecyclableRoutine
    {
        CharacterControl? killer;
        int step;

        public void Begin(CharacterControl? killer_)
        {
            killer = killer_;
            step = 0;
            MarkBusy();
        }

        protected override bool Step()
        {
            // Each call does one stage, sets Current to the wait before the next and returns true;
            // false ends the routine. The stages run at 0, 1 and 4 seconds after the death.
            switch (step++)
            {
                case 0:
                    fighter.BeginDeath(killer);
                    Current = DownSeconds;
                    return true;
                case 1:
                    // A death outside the arena has no killer, so the camera stays where it is;
                    // the same goes for computer fighters.
                    if (killer != null && fighter.IsMainCharacter) GameControl.Instance?.CamreraFollowThis(killer.SceneObject);
                    Current = AwaySeconds;
                    return true;
                case 2:
                    fighter.Respawn();
                    break;
            }
            return false;
        }

        /// <summary>
        /// The routine is kept between deaths, so it lets go of the killer instead of holding on to
        /// that fighter until the next one.
        /// </summary>
        protected override void Ended() => killer = null;
    }

    public void EndGame()
    {
        if (thisRigidBody2D != null) thisRigidBody2D.Velocity = Vector2.Zero;
    }

    void CountDownOutOfZone()
    {
        if (!isOutOfZone) return;
        timeOutOfZone -= Time.DeltaTime;
        if (IsMainCharacter)
        {
            var text = MenuInGame.Instance.textOutOfZone;
            if (text != null)
                text.Value = OutOfZoneTexts.Format("Too far from arena, you will respawn in ", timeOutOfZone, "0.0", " seconds");
        }
        if (timeOutOfZone < 0)
        {
            if (IsMainCharacter) ShowOutOfZoneText(false);
            isOutOfZone = false;
            timeOutOfZone = 5;
            health = 0;
            healBar?.Set(0, 0);
            isDie = true;
            Explode();
            // A zone death goes round Hit: no kill is reported and no damage number appears, and
            // the null killer also clears lastKiller for the death notice.
            StartPooledSequence(DoDie(null));
        }
    }

    static void ShowOutOfZoneText(bool show) => MenuInGame.Instance.textOutOfZone?.SceneObject.SetActive(show);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(ArenaTag))
        {
            // The contact is counted before the isDie test, because the count must stay right
            // while the fighter is dead. Only the first collider to touch the arena ends the
            // countdown; the second finds a count of 1 and returns.
            if (arenaContacts++ > 0 || isDie) return;
            isOutOfZone = false;
            timeOutOfZone = 5;
            if (IsMainCharacter) ShowOutOfZoneText(false);
            return;
        }
        // Whatever is not the arena is offered here; TryCollect ignores anything without the bonus
        // tag.
        AirPlaneBoxControl.TryCollect(this, other);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.CompareTag(ArenaTag)) return;
        // With both colliders inside the count is 2: the first exit leaves 1 and returns, the
        // second leaves 0 and starts the five seconds. The floor at 0 keeps an unmatched exit from
        // upsetting later counts.
        arenaContacts = Math.Max(0, arenaContacts - 1);
        if (arenaContacts > 0 || isDie) return;
        isOutOfZone = true;
        timeOutOfZone = 5;
        if (IsMainCharacter) ShowOutOfZoneText(true);
    }
}


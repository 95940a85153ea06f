using System.Numerics;
using Quarn;

namespace Game;

/// <summary>The base of the fighter controllers: they only write the fighter's inputs.</summary>
public class AbstractControl
{
    public CharacterControl? character;

    public virtual void StartGame(CharacterControl getKnight) { }
    public virtual void UpdateGame() { }
    public virtual void UpdateMana() { }
}

/// <summary>The player's controller: the joystick axes (and the keyboard on the desktop) feed the fighter.</summary>
public class GamepadControl : AbstractControl
{
    public const string AxisHorizontal = "Horizontal";
    public const string AxisVertical = "Vertical";

    public override void UpdateGame()
    {
        if (character == null) return;
        character.hcontrol = Input.GetAxis(AxisHorizontal);
        character.vcontrol = Input.GetAxis(AxisVertical);
    }
}

/// <summary>
/// The computer's controller of a fighter: a two-state machine that roams at random and, with a chance that
/// grows with its skill, attacks the nearest living enemy for a few seconds with a leading aim.
/// </summary>
public class AIControl : AbstractControl
{
    public AbstractState currentState;
    public RandomMoveState randomState;
    public AttackState attackState;
    public float intelAI;

    public AIControl(CharacterControl character)
    {
        this.character = character;
        randomState = new RandomMoveState(character, this);
        attackState = new AttackState(character, this);
        currentState = randomState;
        intelAI = QRandom.Shared.Range(0, 100);
    }

    public float IntelAI => intelAI;

    public override void UpdateGame()
    {
        currentState.UpdateState();
        // Read anew: a state switched by the update gets its own check in the same frame.
        currentState.TransformState();
    }

    public void ChangeState(AbstractState getState) => currentState = getState;
}

/// <summary>The base of the AI's states.</summary>
public class AbstractState
{
    public CharacterControl thisChar;
    public AIControl aiControl;

    public AbstractState(CharacterControl thisChar, AIControl aiControl)
    {
        this.thisChar = thisChar;
        this.aiControl = aiControl;
    }

    /// <summary>Decides whether to change state.</summary>
    public virtual void TransformState() { }

    /// <summary>Writes the fighter's inputs.</summary>
    public virtual void UpdateState() { }

    protected static float U(float a, float b) => QRandom.Shared.Range(a, b);
}

/// <summary>Roams at random and looks for a target now and then.</summary>
public class RandomMoveState(CharacterControl thisChar, AIControl aiControl) : AbstractState(thisChar, aiControl)
{
    public const float SearchReach = 99f;

    public float timeSkip;
    public float timeChangeMoveDir;
    public float timeChangeDirection;

    public override void UpdateState()
    {
        float dt = Time.DeltaTime;
        timeChangeMoveDir -= dt;
        timeChangeDirection -= dt;
        if (timeChangeDirection < 0)
        {
            timeChangeDirection = U(1, 2);
            thisChar.hDir = U(-1, 1);
            thisChar.vDir = U(-1, 1);
        }
        if (timeChangeMoveDir < 0)
        {
            timeChangeMoveDir = U(0.5f, 1.5f);
            thisChar.hcontrol = U(-1, 1);
            thisChar.vcontrol = U(-1, 1);
        }
    }

    /// <summary>The target search: the stronger the AI, the more often it searches and goes on.</summary>
    public override void TransformState()
    {
        timeSkip -= Time.DeltaTime;
        if (timeSkip >= 0) return;
        timeSkip = (100 - aiControl.intelAI) / 500f;
        int r = QRandom.Shared.Range(0, 100);
        if (r > aiControl.intelAI) return;
        var target = NearestEnemy();
        if (target == null) return;
        aiControl.attackState.SetTarget(target);
        aiControl.currentState = aiControl.attackState;
    }

    CharacterControl? NearestEnemy()
    {
        var fighters = GameControl.Instance?.playerList;
        if (fighters == null) return null;
        CharacterControl? best = null;
        float bestDistance = SearchReach;
        var own = thisChar.Transform.Position;
        foreach (var c in fighters)
        {
            if (!c.IsAlive() || c.isDie || c.teamID == thisChar.teamID) continue;
            float d = Vector3.Distance(own, c.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }
}

/// <summary>Attacks one target: closes in when out of range, weaves within it, aims ahead of it and fires.</summary>
public class AttackState(CharacterControl thisChar, AIControl aiControl) : AbstractState(thisChar, aiControl)
{
    public CharacterControl? curTarget;
    public float timeChangeTarget;
    public float timeToChangeMode_Move;
    public float timeToChangeGun_dir;
    public float timeTo_Shot;

    public void SetTarget(CharacterControl getTarget)
    {
        timeChangeTarget = U(4, 6);
        timeToChangeMode_Move = 0;
        timeToChangeGun_dir = U(0, 0.3f);
        curTarget = getTarget;
    }

    /// <summary>Where the target will be when a projectile fired now arrives.</summary>
    public Vector3 LeadPoint(out float distance)
    {
        var target = curTarget!;
        var targetPos = target.Transform.Position;
        distance = Vector3.Distance(thisChar.Transform.Position, targetPos);
        float speed = thisChar.gunList.Length > 0 ? thisChar.gunList[0].info.bullet_speed : 0f;
        var velocity = target.thisRigidBody2D?.Velocity ?? Vector2.Zero;
        return speed > 0 ? targetPos + new Vector3(velocity, 0) * (distance / speed) : targetPos;
    }

    public override void UpdateState()
    {
        if (curTarget == null || !curTarget.IsAlive() || curTarget.isDie)
        {
            aiControl.currentState = aiControl.randomState;
            return;
        }
        float dt = Time.DeltaTime;
        var lead = LeadPoint(out float d);
        var own = thisChar.Transform.Position;
        var toTarget = Normalized(curTarget.Transform.Position - own);
        var aim = Normalized(lead - own);

        timeToChangeMode_Move -= dt;
        if (timeToChangeMode_Move < 0)
        {
            timeToChangeMode_Move = U(0.5f, 1);
            if (d > thisChar.range)
            {
                thisChar.hcontrol = toTarget.X;
                thisChar.vcontrol = toTarget.Y;
            }
            else
            {
                thisChar.hcontrol = U(-1, 1);
                thisChar.vcontrol = U(-1, 1);
            }
        }

        timeToChangeGun_dir -= dt;
        if (timeToChangeGun_dir <= 0)
        {
            timeToChangeGun_dir = U(0.25f, 0.5f);
            thisChar.hDir = aim.X + U(-0.01f, 0.01f);
            thisChar.vDir = aim.Y + U(-0.01f, 0.01f);
        }

        timeTo_Shot -= dt;
        if (timeTo_Shot <= 0)
        {
            timeTo_Shot = U(0.5f, 1);
            int k = QRandom.Shared.Range(0, 2) - 1;
            if (d < thisChar.range + k) thisChar.Shot(lead);
        }

        timeChangeTarget -= Gameplay.deltaTime;
        if (timeChangeTarget < 0) aiControl.currentState = aiControl.randomState;
    }

    public override void TransformState()
    {
        timeChangeTarget -= Time.DeltaTime;
        if (timeChangeTarget < 0) aiControl.currentState = aiControl.randomState;
    }

    static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;
}

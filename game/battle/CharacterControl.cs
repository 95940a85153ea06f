using System.Numerics;
using Quarn;

namespace Game;

/// <summary>One armed fighter of a match, the player's or a computer's.</summary>
public partial class CharacterControl : Behaviour
{
    public bool isAI;
    public int teamID;
    public bool isDie;
    public bool isShooting;
    public float range = 6;
    public float power = 6;
    public string nameChar = "";
    public float hcontrol, vcontrol;
    public float hDir, vDir;
    public float health = 100, health_max = 100;
    public Rigidbody2D? thisRigidBody2D;
    public Transform? transform_body;
    public Transform? transform_gun;
    public Transform? transform_hint;
    public Transform? transform_hint_throw;
    public AbstractControl? control;
    public GunControl[] gunList = [];
    public BarFill? healBar, GunBar;
    public int unlockGun = 1;
    public Vector2 dir;

    public bool IsMainCharacter => !isAI;

    public void Hit(float value, CharacterControl killer) { }
    public void Shot(Vector3 pos) { }
    public void SetControl(float getH, float getV) { hcontrol = getH; vcontrol = getV; }
    public void SetControlDir(float getH, float getV) { hDir = getH; vDir = getV; }
}

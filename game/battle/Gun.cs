/*
 * Holds the weapon records that GunControl looks up in gunData by GUN_TYPE value, so array order
 * must match the enum.
 */
namespace Game;

public enum GUN_TYPE { One_Line = 0, Two_Line = 1, Mutilple_Line = 2, Rocket = 3, Throw = 4 }

/// <summary>The numbers of one weapon type.</summary>
[Serializable]
public class Gun
{
    public GUN_TYPE type;
    public float range = 7;
    public float damage = 10;
    public float bullet_speed = 7;
    public float cooldown = 1;
    public float area_effect;
    /// <summary>
    /// Counts volleys, not projectiles: 3 on a Two_Line gun launches 6.
    /// </summary>
    public int times_shot;
    public float delay_each_shot = 0.15f;
    public float angleRandom;
    /// <summary>
    /// Rocket and Throw guns append "_" and the team number.
    /// </summary>
    public string bullet_name = "";
    public string effect_shot = "", effect_end = "", effect_hit = "";
}

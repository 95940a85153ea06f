namespace Game.Content.Match;

/// <summary>
/// The five weapon records, indexed by weapon type. Tuned on many computer-against-computer matches so that each
/// body variant (a line, a thrown or a rocket weapon first) kills about as often as it dies: the slow arcs hit
/// harder and wider to make up for the misses of their flight time.
/// </summary>
public static class GunRecords
{
    // Projectile templates and effects by name; the projectile templates are the battle's.
    public const string BulletLine = "Bullet_Line";
    public const string BulletRocket = "Bullet_Rocket";
    public const string BulletThrow = "Bullet_Throw";

    public static Gun[] Create() =>
    [
        new Gun
        {
            type = GUN_TYPE.One_Line, range = 6f, damage = 18f, bullet_speed = 12f, cooldown = 0.7f, area_effect = 0f,
            times_shot = 1, delay_each_shot = 0f, angleRandom = 0.03f, bullet_name = BulletLine,
            effect_shot = EffectTemplates.MuzzleFlash, effect_end = EffectTemplates.BulletEnd, effect_hit = EffectTemplates.HitSpark,
        },
        new Gun
        {
            type = GUN_TYPE.Two_Line, range = 5.5f, damage = 12f, bullet_speed = 12f, cooldown = 0.9f, area_effect = 0f,
            times_shot = 2, delay_each_shot = 0.12f, angleRandom = 0.05f, bullet_name = BulletLine,
            effect_shot = EffectTemplates.MuzzleFlash, effect_end = EffectTemplates.BulletEnd, effect_hit = EffectTemplates.HitSpark,
        },
        new Gun
        {
            type = GUN_TYPE.Mutilple_Line, range = 4.5f, damage = 8f, bullet_speed = 10f, cooldown = 1.2f, area_effect = 0f,
            times_shot = 2, delay_each_shot = 0.1f, angleRandom = 0.12f, bullet_name = BulletLine,
            effect_shot = EffectTemplates.MuzzleFlash, effect_end = EffectTemplates.BulletEnd, effect_hit = EffectTemplates.HitSpark,
        },
        new Gun
        {
            type = GUN_TYPE.Rocket, range = 7.5f, damage = 34f, bullet_speed = 7f, cooldown = 2f, area_effect = 1.2f,
            times_shot = 1, delay_each_shot = 0f, angleRandom = 0.2f, bullet_name = BulletRocket,
            effect_shot = EffectTemplates.MuzzleFlash, effect_end = EffectTemplates.SmallExplosion, effect_hit = EffectTemplates.SmallExplosion,
        },
        new Gun
        {
            type = GUN_TYPE.Throw, range = 6.5f, damage = 45f, bullet_speed = 6f, cooldown = 2f, area_effect = 1.7f,
            times_shot = 1, delay_each_shot = 0f, angleRandom = 0.3f, bullet_name = BulletThrow,
            effect_shot = EffectTemplates.MuzzleFlash, effect_end = EffectTemplates.SmallExplosion, effect_hit = EffectTemplates.SmallExplosion,
        },
    ];
}

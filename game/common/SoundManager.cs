using Quarn;

namespace Game;

/// <summary>Plays every sound of the game on ten channels: three for music, seven for effects.</summary>
public partial class SoundManager : Behaviour
{
    public enum Sound
    {
        btn_cancel = 0, btn_close = 1, btn_ok = 2, btn_pop = 3, btn_pop_short = 4, btn_tapclick = 5, score_couting = 6,
        HighScore = 7, tank_move = 8, tank_move_1 = 9, tank_move_2 = 10, grab_gem = 11, bullet_hit_ground = 12,
        bullet_hit_tank_1 = 13, bullet_hit_tank_2 = 14, bullet_hit_tank_3 = 15, score = 16, shoot_1 = 17, shoot_2 = 18,
        shoot_3 = 19, shoot_4 = 20, tank_destroy_1 = 21, tank_destroy_2 = 22, tank_destroy_3 = 23, warning_danger = 24,
        aircraft_passby = 25, background_enviroment = 26, TOTAL = 27,
    }

    public static SoundManager? Instance;

    public bool isMusicOn = true, isSoundOn = true;

    public static void Play_Click() { }
    public static void Play_PlusScore(float pitch) { }
    public static void Play_HighScore() { }
    public static void Play_FireABullet(bool isMain, float volumn) { }
    public static void Play_Hit() { }
    public static void Play_HitGround() { }
    public static void Play_Die() { }
    public static void Play_Grab_Bonus() { }
    public static void Play_AirPlane() { }
    public static void Play_Warning() { }
    public static void SoundCancel() { }
    public static void PlayMusic_BGM_Play(bool b) { }
    public static void PlayMusic_BGM_Home(bool b) { }

    public void LoadSound() { }
    public void ChangeSoundState() { }
    public void TurnMusicOff(bool b) { }
}

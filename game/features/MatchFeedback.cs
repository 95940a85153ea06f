using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// What a player expects to be told in a match: the gun a crate gave, and a short blink of a fighter that has
/// just come back, so it is seen among the others.
/// </summary>
public static class MatchFeedback
{
    public const float FlashSeconds = 0.8f, FlashStep = 0.1f;

    public static string GunName(GUN_TYPE type) => type switch
    {
        GUN_TYPE.One_Line => "CANNON",
        GUN_TYPE.Two_Line => "TWIN CANNON",
        GUN_TYPE.Mutilple_Line => "SCATTER GUN",
        GUN_TYPE.Rocket => "ROCKETS",
        _ => "MORTAR",
    };

    /// <summary>A floating "NEW GUN: ..." over the fighter that took the crate.</summary>
    public static void ShowNewGun(CharacterControl fighter, GUN_TYPE type) =>
        TextFlyManager.Instance?.CreateText(fighter.Transform.Position + new Vector3(0f, 1.2f, 0f), "NEW GUN: " + GunName(type),
            TextFlyManager.COLOR.WHITE, null, true);

    /// <summary>Blinks the fighter's pictures for <see cref="FlashSeconds"/> of game time, ending shown.</summary>
    public static IEnumerator RespawnFlash(CharacterControl fighter)
    {
        // Every respawn flashes: each fighter keeps its routine and runs it again.
        var routine = fighter.respawnFlash is { Busy: false } kept ? kept : fighter.respawnFlash = FlashRoutine.For(fighter);
        routine.BeginFlash();
        return routine;
    }

    internal sealed class FlashRoutine(CharacterControl fighter) : RecyclableRoutine
    {
        readonly List<SpriteRenderer> sprites = [];

        /// <summary>The fighter's routine with its list sized for all the fighter's pictures, those switched off (a gun not taken yet) too.</summary>
        public static FlashRoutine For(CharacterControl fighter)
        {
            var routine = new FlashRoutine(fighter);
            fighter.transform_mainContainer?.SceneObject.GetComponentsInChildren(routine.sprites, includeInactive: true);
            routine.sprites.Clear();
            return routine;
        }
        readonly WaitForSeconds wait = new(FlashStep);
        float t;
        bool started;

        public void BeginFlash()
        {
            started = false;
            MarkBusy();
        }

        protected override bool Step()
        {
            if (!started)
            {
                started = true;
                var container = fighter.transform_mainContainer;
                if (container == null) return false;
                sprites.Clear();
                container.SceneObject.GetComponentsInChildren(sprites);
                t = 0f;
            }
            else t += FlashStep;
            if (t < FlashSeconds)
            {
                bool on = ((int)MathF.Round(t / FlashStep) & 1) == 1;
                foreach (var s in sprites)
                    if (s.IsAlive()) s.Enabled = on;
                Current = wait;
                return true;
            }
            foreach (var s in sprites)
                if (s.IsAlive()) s.Enabled = true;
            return false;
        }

        protected override void Ended() => sprites.Clear();
    }
}

/// <summary>
/// While the player's fighter is down: who destroyed it and a countdown to its return, in the middle of the HUD.
/// </summary>
public class DeathNotice : Behaviour
{
    public SceneObject? panel;
    public Text? txtKiller, txtCountdown;

    [NonSerialized] float shownDeath = -1f;
    [NonSerialized] int shownSeconds = -1;

    static readonly TextCache Texts = new();

    /// <summary>The notice's texts for these fighters made before the match runs: who destroyed the player, and each second of the wait.</summary>
    public static void Prepare(List<CharacterControl> fighters)
    {
        foreach (var f in fighters) Texts.Join("DESTROYED BY ", f.nameChar);
        for (int seconds = 1; seconds <= CharacterControl.RespawnSeconds; seconds++) Texts.Format("BACK IN ", seconds);
    }

    protected override void LateUpdate()
    {
        var main = GameControl.Instance?.mainChar;
        bool ended = GameControl.Instance?.gameMode_TeamKill is { isEndGame: true };
        bool show = main != null && main.isDie && !ended;
        if (panel.IsAlive() && panel.ActiveSelf != show) panel.SetActive(show);
        if (!show) return;
        if (main!.respawnAt != shownDeath && txtKiller != null)
        {
            shownDeath = main.respawnAt;
            // No killer: the fighter stayed outside the arena too long.
            txtKiller.Value = main.lastKiller is { } killer ? Texts.Join("DESTROYED BY ", killer.nameChar) : "LOST OUTSIDE THE ARENA";
        }
        int seconds = Math.Max(1, (int)MathF.Ceiling(main.respawnAt - Time.GameTime));
        if (seconds != shownSeconds && txtCountdown != null)
        {
            shownSeconds = seconds;
            txtCountdown.Value = Texts.Format("BACK IN ", seconds);
        }
    }
}

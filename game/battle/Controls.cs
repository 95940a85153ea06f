namespace Game;

/// <summary>The base of the fighter controllers.</summary>
public partial class AbstractControl
{
    public CharacterControl? character;

    public virtual void StartGame(CharacterControl getKnight) { }
    public virtual void UpdateGame() { }
    public virtual void UpdateMana() { }
}

/// <summary>The computer's controller of a fighter.</summary>
public partial class AIControl : AbstractControl
{
    public AIControl(CharacterControl character) => this.character = character;
}

/// <summary>The player's controller: the joystick axes feed the fighter.</summary>
public partial class GamepadControl : AbstractControl
{
}

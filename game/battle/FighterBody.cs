using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// One body variant of the fighter template: its hull, shadow and treads, and its skins painted in both team
/// colours. The fighter takes these over when the variant is chosen at spawn.
/// </summary>
public class FighterBody : Behaviour
{
    public SpriteRenderer? body;
    public SpriteRenderer? shadow;
    public Animator? wheelL, wheelR;
    public Sprite[] skinsTeam1 = [];
    public Sprite[] skinsTeam2 = [];
    public Sprite[] shadows = [];
    public SpriteRenderer[] gunRenderers = [];
    public Sprite[] gunsTeam1 = [];
    public Sprite[] gunsTeam2 = [];

    public void Apply(CharacterControl fighter)
    {
        fighter.SprRenderBody = body;
        fighter.SprRenderBody_shadow = shadow;
        fighter.wheelL = wheelL;
        fighter.wheelR = wheelR;
        fighter.SprBody = fighter.teamID == 2 ? skinsTeam2 : skinsTeam1;
        fighter.SprBodyShadow = shadows;
        var guns = fighter.teamID == 2 ? gunsTeam2 : gunsTeam1;
        for (int i = 0; i < gunRenderers.Length && i < guns.Length; i++) gunRenderers[i].Sprite = guns[i];
    }
}

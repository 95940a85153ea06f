using System.Numerics;
using Quarn;

namespace Game;

/// <summary>Turns the finger on the aim-and-shoot button into a world point and a throw distance.</summary>
public partial class AimInputControl : SingletonMono<AimInputControl>
{
    public Vector2 input;
    public bool input_release;
    public Transform? pointer;
    public float lastY;
}

/// <summary>The aim-and-shoot button of the match screen.</summary>
public partial class AirmAndShotButton : Behaviour
{
    public bool isMouseDown;
    public Vector2 input_position;
    public bool input_release;
}

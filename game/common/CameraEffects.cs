using Quarn;

/// <summary>Shakes the camera on hits and explosions.</summary>
public partial class CameraShakeControl : Behaviour
{
    public static CameraShakeControl? Instance;

    public void Shake(float scale) { }
    public void StartGame() { }
    public void EndGame() { }
}

/// <summary>Keeps the camera on its target, smoothly.</summary>
public partial class SmoothFollow : Behaviour
{
    public Transform? target;
}

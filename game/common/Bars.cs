using Quarn;

/// <summary>A bar that glides towards a target ratio.</summary>
public partial class BarFill : Behaviour
{
    public float curRatio = 1;

    public void Set(float ratio, float max) => curRatio = Mathq.Clamp01(ratio);
}

/// <summary>A world-space label with a four-way outline.</summary>
public partial class TextMeshOutLine : Behaviour
{
    public void Set(string value) { }
}

namespace Quarn;

/// <summary>A component with a tint that animation clips, tweens and fades drive: sprites, text meshes, widgets.</summary>
public interface IColorable
{
    Color Color { get; set; }
}

namespace Quarn;

/// <summary>A component whose tint animation clips (and fades) can drive: sprites, text meshes, widgets.</summary>
public interface IAnimatedColor
{
    Color Color { get; set; }
}

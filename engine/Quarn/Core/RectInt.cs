using System.Numerics;

namespace Quarn;

/// <summary>An integer rectangle in texture pixels, origin at the texture's top-left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);


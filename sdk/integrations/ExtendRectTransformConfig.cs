using System.Numerics;
using Quarn;

namespace Vorn.Sdk.Integrations;

/// <summary>Pins a button at a corner, an edge's middle or the centre of its parent.</summary>
public static class ExtendRectTransformConfig
{
    /// <summary>Anchors and pivot at the named point, then the offset from it; a value outside the enumeration only moves the button.</summary>
    public static void SetPivotPosition(Button button, ButtonPivotPosition pivotPostition, float offsetX, float offsetY)
    {
        var rect = UIUtil.Rect(button.SceneObject);
        Vector2? point = pivotPostition switch
        {
            ButtonPivotPosition.TopLeft => new Vector2(0f, 1f),
            ButtonPivotPosition.TopRight => new Vector2(1f, 1f),
            ButtonPivotPosition.BottomLeft => new Vector2(0f, 0f),
            ButtonPivotPosition.BottomRight => new Vector2(1f, 0f),
            ButtonPivotPosition.TopCenter => new Vector2(0.5f, 1f),
            ButtonPivotPosition.MiddleCenter => new Vector2(0.5f, 0.5f),
            ButtonPivotPosition.BottomCenter => new Vector2(0.5f, 0f),
            _ => null,
        };
        if (point is { } p)
        {
            rect.AnchorMin = p;
            rect.AnchorMax = p;
            rect.Pivot = p;
        }
        rect.AnchoredPosition = new Vector2(offsetX, offsetY);
    }
}

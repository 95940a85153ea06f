namespace Vorn.Sdk.Integrations;

/// <summary>Where a button of the cross-promotion view is pinned in its parent.</summary>
public enum ButtonPivotPosition
{
    TopLeft = 0,
    TopRight = 1,
    BottomLeft = 2,
    BottomRight = 3,
    TopCenter = 4,
    MiddleCenter = 5,
    BottomCenter = 6,
}

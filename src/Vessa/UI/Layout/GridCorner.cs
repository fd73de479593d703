namespace Vessa.UI.Layout;

/// <summary>The corner of a grid layout group where its first child goes.</summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

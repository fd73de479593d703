namespace Vessa.UI.Layout;

/// <summary>How a grid layout group decides its number of columns and rows.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit into the group's width.</summary>
    Flexible = 0,

    /// <summary>A fixed number of columns; the rows follow from the children.</summary>
    FixedColumnCount = 1,

    /// <summary>A fixed number of rows; the columns follow from the children.</summary>
    FixedRowCount = 2,
}

/*
 * Names the outcome of comparing one bundle between two builds; Changed covers a difference in any
 * field of BundleSide.
 */
namespace Zandrik.ContentTool.Diffing;

public enum BundleChangeKind
{
    Added,
    Removed,
    Changed,
    Unchanged,
}

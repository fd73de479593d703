using Vessa.Content.Format;

namespace Zandrik.ContentTool.Diffing;

/// <summary>How one bundle, known by its group name, differs between two builds; a side it is absent from is null.</summary>
public sealed record BundleChange(string Name, BundleChangeKind Kind, BundleSide? Old, BundleSide? New);

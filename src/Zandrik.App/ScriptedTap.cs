using System.Numerics;

namespace Zandrik.App;

/// <summary>A press and release at a stage point (origin at the canvas centre, y up), so many seconds after start.</summary>
internal readonly record struct ScriptedTap(Vector2 Stage, double Seconds);

namespace Vessa.Content;

/// <summary>How the locations of several keys are combined.</summary>
public enum MergeMode
{
    /// <summary>Every location any of the keys names.</summary>
    Union = 0,

    /// <summary>Only the locations every key names.</summary>
    Intersection = 1,
}

namespace entry.assetupdate;

/// <summary>What a module of the code content is.</summary>
public enum AssmblyType
{
    /// <summary>A precompiled module whose supplementary metadata is loaded.</summary>
    AOT = 0,

    /// <summary>A code module of the game.</summary>
    HotUpdate = 1,
}

namespace Vessa.Tweening;

public enum TweenState
{
    Running = 0,

    /// <summary>Reached its target and called its completion callback.</summary>
    Completed = 1,

    /// <summary>Stopped before the end; its callback was not called.</summary>
    Killed = 2,

    /// <summary>Its alpha group was destroyed before the end; its callback was not called.</summary>
    Ended = 3,
}

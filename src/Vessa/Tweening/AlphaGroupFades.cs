using System;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace Vessa.Tweening;

/// <summary>Fades of an alpha group through its host's tweening facility.</summary>
public static class AlphaGroupFades
{
    /// <summary>Fades the group to <paramref name="to"/> over <paramref name="seconds"/>; see <see cref="TweeningFacility.Fade"/>.</summary>
    public static Tween Fade(this AlphaGroup group, float to, float seconds, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(group);
        return group.Host.Tweens.Fade(group, to, seconds, onComplete);
    }

    /// <summary>Kills the group's running fades without completing them; returns how many.</summary>
    public static int KillFades(this AlphaGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        return group.IsAttached ? group.Host.Tweens.Kill(group) : 0;
    }
}

using System.Collections.Generic;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>Every launch picture the screens name, with the size they draw it at.</summary>
internal static class LaunchArtwork
{
    /// <summary>Stage units the star tile spans at the frame's densest star setting (multiplier 0.25).</summary>
    public const float StarTileUnits = 230;

    /// <summary>Pixels per stage unit of the star tile: the frame shrinks pixels per unit to 0.18–0.25, so the tile is drawn large.</summary>
    public const float StarTileScale = 8;

    public static IReadOnlyList<Artwork> All { get; } = new Artwork[]
    {
        new("launch_SliceShadeBGPic", RunFolder.Both, 100, 104, 1, new SliceBorder(44, 56, 44, 44), false, ButtonArt.ShadeButton),
        new("launch_SliceBGPic2", RunFolder.Both, 128, 128, 1, new SliceBorder(52, 52, 52, 52), false, FrameArt.Frame),
        new("launch_SliceBGPic4", RunFolder.Both, 128, 128, 1, new SliceBorder(52, 60, 52, 36), false, FrameArt.Body),
        new("launch_Tag21Pic", RunFolder.Both, 210, 89, 2, null, false, FrameArt.CornerTag),
        new("launch_Tag20Pic", RunFolder.Both, StarTileUnits * 0.25f, StarTileUnits * 0.25f, StarTileScale, null, false, StarArt.StarTile),
        new("launch_Tag18Pic", RunFolder.Both, 180, 167, 2, null, false, StarArt.Badge),
        new("launch_YinSiBackBtn", RunFolder.App, 27, 46, 2, null, false, IconArt.BackArrow),
        new("launch_LoadingPic", RunFolder.App, 59, 59, 2, null, false, IconArt.Spinner),
        new("launch_background", RunFolder.Xcx, BackgroundArt.Width, BackgroundArt.Height, 1, null, true, BackgroundArt.Morning),
        new("launch_background2", RunFolder.Xcx, BackgroundArt.Width, BackgroundArt.Height, 1, null, true, BackgroundArt.Evening),
        new("launch_LoadingMessagePic", RunFolder.Xcx, 271, 30, 2, null, false, MessageArt.Loading),
        new("launch_RetryMessagePic", RunFolder.Xcx, 348, 36, 2, null, false, MessageArt.Retry),
        new("launch_RetryBtnPic", RunFolder.Xcx, 340, 118, 2, null, false, ButtonArt.RetryButton),
    };
}

/*
 * Builds the layers of a dialog frame as child widgets and keeps them fitted when size or colour
 * type changes. Create stores uiWidth, uiHeight and colorType first, because the private colour
 * and pattern getters read those fields and not arguments. SetBGUIWidth, SetBGUIHeight and
 * SetColorType later reapply the same formulas to the existing layers without loading pictures
 * again. The offsets 91, 210, 180 and 220 therefore occur both in Create and in the resize methods
 * and have to be changed together.
 */
using entry.res;
using entry.utils;
using Vessa.Core;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Text;

namespace entry.ui;

/// <summary>
/// The dialog frame: a coloured frame with a title band, a star-patterned white body, a corner tag,
/// an overhanging badge and an outlined title, in four colour types.
/// </summary>
public class CommonPopBGUI : BaseUI
{
    protected CommonImage? blueBGPic;
    protected CommonImage? starTitlePic;
    protected CommonImage? whiteBGPic;
    protected CommonImage? tagBGPic;
    protected CommonImage? starMaskBGPic;
    protected CommonImage? starBGPic;
    protected CommonText? titleText;
    protected float uiWidth;
    protected float uiHeight;
    protected int colorType;

    public void Create(float width, float height, int colorType)
    {
        uiWidth = width;
        uiHeight = height;
        this.colorType = colorType;
        base.Create();

        blueBGPic = WidgetNodes.Make<CommonImage>("BlueBGPic", Node);
        blueBGPic.Create("launch_SliceBGPic2", width, height, CommonImage.Image_Type_Sliced);
        // The picture may still be loading here; SetColor keeps its alpha, so the tint is in place
        // when the sprite becomes visible.
        blueBGPic.SetColor(GetBGColor());

        whiteBGPic = WidgetNodes.Make<CommonImage>("WhiteBGPic", Node);
        whiteBGPic.Create("launch_SliceBGPic4", width, height - 91, CommonImage.Image_Type_Sliced);
        // Positions are centres with y pointing up. At height 600 the body is 509 high and centred
        // at -45.5, so it spans -300 to 209 and leaves the top 91 units as the title band.
        whiteBGPic.SetY(-45.5f);
        whiteBGPic.SetColor(GetWhiteBGColor());
        whiteBGPic.image!.Material = GameLauncherUtil.PureColorPic_Meterial;

        tagBGPic = WidgetNodes.Make<CommonImage>("TagBGPic", Node);
        tagBGPic.Create("launch_Tag21Pic", 210, 89, CommonImage.Image_Type_Simple);
        // Puts the tag flush in the top right corner: at width 800 its centre is 295 and its right
        // edge 400, the edge of the frame.
        tagBGPic.SetX((width - 210) / 2);
        tagBGPic.SetY((height - 89) / 2);
        tagBGPic.SetColor(GetTagBGPicColor());

        starMaskBGPic = WidgetNodes.Make<CommonImage>("StarMaskBGPic", Node);
        starMaskBGPic.Create("launch_SliceBGPic4", width, height - 91, CommonImage.Image_Type_Sliced);
        starMaskBGPic.SetY(-45.5f);
        // The mask clips the star pattern to the body's shape, while its own picture is not drawn.
        starMaskBGPic.Node.AddComponent<Mask>().ShowMaskGraphic = false;

        // The pattern is a child of the mask, so it needs no y offset of its own: it is already
        // centred on the body.
        starBGPic = WidgetNodes.Make<CommonImage>("StarBGPic", starMaskBGPic.Node);
        starBGPic.Create("launch_Tag20Pic", width, height - 91, CommonImage.Image_Type_Tiled);
        starBGPic.SetColor(GetStarBGPicColor());
        starBGPic.image!.Material = GameLauncherUtil.PureColorPic_Meterial;
        starBGPic.image.PixelsPerUnitMultiplier = GetPixelsPerUnitMultiplier();

        starTitlePic = WidgetNodes.Make<CommonImage>("StarTitlePic", Node);
        starTitlePic.Create("launch_Tag18Pic", 180, 167, CommonImage.Image_Type_Simple);
        // At width 800 the centre is -340 and the left edge -430, which is 30 units outside the
        // frame; the next line lifts the badge 38.5 above the top edge in the same way.
        starTitlePic.SetX((-(width - 180) / 2) - 30);
        starTitlePic.SetY(((height - 167) / 2) + 38.5f);

        titleText = WidgetNodes.Make<CommonText>("TitleText", Node);
        titleText.Create();
        var text = titleText.text;
        text.Color = Color.White;
        text.FontSize = 50;
        text.FontStyle = FontStyle.Bold;
        text.HorizontalAlignment = HorizontalTextAlignment.Center;
        text.VerticalAlignment = VerticalTextAlignment.Middle;
        text.Text = "";
        // Must follow the FontSize assignment, because SetOutline divides the width by it: 5 / 50
        // = 0.1.
        titleText.SetOutline(GetTitleTextOutlineColor(), 5);
        text.CharacterSpacing = -5;
        text.OverflowMode = TextOverflowMode.Truncate;
        titleText.SetWidth(width - 220);
        titleText.SetHeight(90);
        titleText.SetX(5);
        titleText.SetY((height - 90) / 2);
    }

    /// <summary>
    /// Needs Create to have run, unlike the resize and colour methods, which skip layers that do
    /// not exist yet.
    /// </summary>
    public void SetTitleText(string titleText) => this.titleText!.text.Text = titleText;

    public void SetBGUIWidth(float width)
    {
        uiWidth = width;
        blueBGPic?.SetWidth(width);
        whiteBGPic?.SetWidth(width);
        starMaskBGPic?.SetWidth(width);
        starBGPic?.SetWidth(width);
        tagBGPic?.SetX((width - 210) / 2);
        starTitlePic?.SetX((-(width - 180) / 2) - 30);
        titleText?.SetWidth(width - 220);
    }

    public void SetBGUIHeight(float height)
    {
        // Stored before the layers are updated because GetPixelsPerUnitMultiplier reads this
        // field; set later, the pattern would be scaled for the previous height.
        uiHeight = height;
        blueBGPic?.SetHeight(height);
        whiteBGPic?.SetHeight(height - 91);
        starMaskBGPic?.SetHeight(height - 91);
        starBGPic?.SetHeight(height - 91);
        tagBGPic?.SetY((height - 89) / 2);
        if (starBGPic?.image != null)
        {
            starBGPic.image.PixelsPerUnitMultiplier = GetPixelsPerUnitMultiplier();
        }
        starTitlePic?.SetY(((height - 167) / 2) + 38.5f);
        titleText?.SetY((height - 90) / 2);
    }

    public float GetUIWidth() => uiWidth;

    public float GetUIHeight() => uiHeight;

    public void SetColorType(int colorType)
    {
        // Stored first, since each colour getter below switches on this field. The outline is set
        // again with the colours because it too depends on the type.
        this.colorType = colorType;
        blueBGPic?.SetColor(GetBGColor());
        whiteBGPic?.SetColor(GetWhiteBGColor());
        tagBGPic?.SetColor(GetTagBGPicColor());
        starBGPic?.SetColor(GetStarBGPicColor());
        titleText?.SetOutline(GetTitleTextOutlineColor(), 5);
    }

    /// <summary>
    /// Types 1, 2 and 3 have their own colours; any other number, 0 included, gets the fallback.
    /// The four getters that follow use the same cases, so a new type needs an entry in all five.
    /// </summary>
    private int GetBGColor() => colorType switch { 1 => 0xFC6A8F, 2 => 0x734AEA, 3 => 0xF5A74C, _ => 0x4A83EA };

    private int GetWhiteBGColor() => colorType switch { 1 => 0xFCF0F4, 2 => 0xF1EFFF, 3 => 0xFFFAEF, _ => 0xF0F2FF };

    private int GetTagBGPicColor() => colorType switch { 1 => 0xFD8DAF, 2 => 0x7F5EF2, 3 => 0xF9B55F, _ => 0x66A0F6 };

    private int GetStarBGPicColor() => colorType switch { 1 => 0xFDEAF0, 2 => 0xECEBFD, 3 => 0xFFF5E4, _ => 0xE7EEFE };

    private int GetTitleTextOutlineColor() => colorType switch { 1 => 0xC94E86, 2 => 0x6112E6, 3 => 0xD97A2E, _ => 0x2E64D9 };

    /// <summary>
    /// Picks the tiling scale by height step, where the lower bound belongs to the new step: 1025
    /// gives 0.25 and 1026 gives 0.23. A height of zero or less falls through to 0.25.
    /// </summary>
    private float GetPixelsPerUnitMultiplier() => uiHeight switch
    {
        > 0 and < 1026 => 0.25f,
        >= 1026 and < 1382 => 0.23f,
        >= 1382 and < 1722 => 0.22f,
        >= 1722 => 0.18f,
        _ => 0.25f,
    };
}

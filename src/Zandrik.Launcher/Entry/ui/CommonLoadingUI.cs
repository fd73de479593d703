/*
 * Create builds the shelter, the picture and the text as children of this node; SetLoadingFlg then
 * starts or stops the turning. While the flag is on, each OnFrame call advances oldAngle and
 * passes it to the picture, so the speed follows the frame rate and not elapsed time.
 */
using entry.res;
using entry.utils;
using Vessa.UI.Text;

namespace entry.ui;

/// <summary>A busy indicator: a picture turning clockwise beside "加载中", over an invisible shelter that takes touches.</summary>
public class CommonLoadingUI : BaseUI
{
    protected TransparentShelterUI? transparentBGPic;
    protected CommonImage? loadingPic;
    protected CommonText? loadingText;
    protected bool loadingFlg;
    protected float oldAngle;

    public override void Create()
    {
        base.Create();
        transparentBGPic = WidgetNodes.Make<TransparentShelterUI>("TransparentBGPic", Node);
        transparentBGPic.Create();
        transparentBGPic.SetAlpha(0f);

        loadingPic = WidgetNodes.Make<CommonImage>("LoadingPic", Node);
        loadingPic.Create("launch_LoadingPic", 59, 59, CommonImage.Image_Type_Simple);
        loadingPic.SetX(-50);

        loadingText = WidgetNodes.Make<CommonText>("LoadingText", Node);
        loadingText.Create();
        var text = loadingText.text;
        text.Color = Utils.HexToColor(0x454545);
        text.FontSize = 50;
        text.FontStyle = FontStyle.Regular;
        text.HorizontalAlignment = HorizontalTextAlignment.Left;
        text.VerticalAlignment = VerticalTextAlignment.Middle;
        text.Text = "加载中";
        loadingText.SetTouchEnable(false);
        loadingText.SetWidth(400);
        loadingText.SetHeight(100);
        // Positions are centres: the 400 wide text spans 18 to 418, and the 59 wide picture at -50
        // ends at -20.5, which leaves a gap between them.
        loadingText.SetX(218);
    }

    /// <summary>The indicator's current angle in degrees; negative turns clockwise.</summary>
    public float Angle => oldAngle;

    public void SetLoadingText(string message) => loadingText!.text.Text = message;

    public void SetLoadingFlg(bool flg)
    {
        loadingFlg = flg;
        if (!flg)
        {
            // Resets only the stored angle. The picture keeps its last rotation until the flag is
            // on again, when the first frame sets -2.
            oldAngle = 0;
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!loadingFlg)
        {
            return;
        }
        var a = oldAngle - 2;
        // The angle runs 0, -2, -4 down to -360; the next step, -362, restarts at 0, which keeps
        // the value from growing without end.
        if (a < -360)
        {
            a = 0;
        }
        oldAngle = a;
        loadingPic?.SetRotation(a);
    }
}

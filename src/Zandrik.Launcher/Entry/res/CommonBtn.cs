/*
 * Runs a button that stores its appearance as three looks and redraws from them whenever its state
 * or a value changes. A create call comes first: it takes the image and shadow, wires the host
 * button and either loads pictures or sets up rounded corners; captions and tag pictures are
 * refused until then. Setters write into one look or all three through Store, then run the
 * matching step for the current state. Pointer events and the Show methods redraw through
 * ApplyLook, a press borrowing the pressed look without changing the state. Picture buttons hold
 * back their image drawing until the three looks are loaded, and the completion handler then
 * catches up with what was stored meanwhile.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using entry.utils;
using Vessa.Core;
using Vessa.Input;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace entry.res;

/// <summary>
/// The launcher's button: a picture or a rounded colour rectangle with a look for each of the normal,
/// selected and disabled states and a pressed look, an optional caption and tag picture, and click
/// listeners. It draws every look itself; the host button only detects clicks.
/// </summary>
public class CommonBtn : BaseUI, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// These words are the keys LookFor compares against, so btnState must hold one of them for the
    /// look-based steps to draw anything.
    /// </summary>
    public static readonly string BTN_NORMAL;
    public static readonly string BTN_SELECT;
    public static readonly string BTN_DISABLE;

    /// <summary>
    /// Applied to X and Y when the effect type is 0: a stored scale of 1.5 is shown as 1.59 while
    /// pressed.
    /// </summary>
    private const float PressedScale = 1.06f;
    /// <summary>
    /// Taken off red, green and blue when the effect type is 1; 0.9 is shown as 0.7, and alpha
    /// stays.
    /// </summary>
    private const float DarkenStep = 0.2f;

    protected Image? image;
    protected SelectableButton? commonBtn;
    /// <summary>
    /// 0 is a picture button, which has to wait for its sprites; 1 is a rounded colour rectangle,
    /// which is complete as soon as the host button is wired.
    /// </summary>
    protected int btnType;
    /// <summary>
    /// 0 grows the pressed look, 1 darkens it, and other values such as −1 do neither.
    /// </summary>
    protected int btnEffectType = -1;
    /// <summary>
    /// Empty until a create call. LookFor finds no look for it, so a setter used that early only
    /// stores its value.
    /// </summary>
    protected string btnState = "";
    /// <summary>
    /// 1 draws the picture sliced; other values give a simple picture when loading completes.
    /// </summary>
    protected int sliceFlg;
    protected float cornerR1;
    protected float cornerR2 = -1f;
    protected float cornerR3 = -1f;
    protected float cornerR4 = -1f;
    /// <summary>
    /// −1 in either the width or the height keeps the picture's native size when loading completes,
    /// so both must be set to take effect.
    /// </summary>
    protected float btnWidth = -1f;
    protected float btnHeight = -1f;
    /// <summary>
    /// One scale for all states, kept apart from the looks; only the grow effect makes the pressed
    /// scale differ from it.
    /// </summary>
    protected Vector3 btnScale = Vector3.One;
    protected int btnRotationZ;
    protected Shadow? btnShadow;

    // One look per state; the pressed look also serves the selected state.
    private readonly BtnLook normalLook = new();
    private readonly BtnLook pressedLook = new();
    private readonly BtnLook disabledLook = new();
    /// <summary>
    /// The targets of a setter that names no single look. A further look has to be added here as
    /// well as in LookFor, or shared setters would miss it.
    /// </summary>
    private readonly BtnLook[] allLooks;

    protected CommonText? btnText;
    protected Vector3 textScale = Vector3.One;

    protected CommonImage? btnTagImage;
    protected Vector3 tagImageScale = Vector3.One;
    protected int tagRotationZ;
    protected Shadow? tagImageShadow;

    public static readonly string ON_CLICK;

    protected List<Action<SelectableButton>> onClickEvent = new();
    protected List<Action<Node>> onClickEventObj = new();

    static CommonBtn()
    {
        BTN_NORMAL = "normal";
        BTN_SELECT = "selected";
        BTN_DISABLE = "disable";
        ON_CLICK = "OnClick";
    }

    public CommonBtn()
    {
        m_alpha = 1f;
        allLooks = [normalLook, pressedLook, disabledLook];
    }

    public string BtnState => btnState;

    public Image? BtnImage => image;

    public CommonText? BtnText => btnText;

    public CommonImage? BtnTagImage => btnTagImage;

    /// <summary>
    /// Only the normal state reacts: the selected state already shows the pressed look, and a
    /// disabled button must give no feedback. btnState stays normal during the press, which is how
    /// the release knows what to go back to.
    /// </summary>
    public virtual void OnPointerDown(PointerEventRecord eventRecord)
    {
        if (btnState == BTN_NORMAL)
        {
            DealBtnPressEvent();
        }
    }

    /// <summary>
    /// If the state was changed while the pointer was down, the Show method has already drawn the
    /// new look, so the release has nothing to restore.
    /// </summary>
    public virtual void OnPointerUp(PointerEventRecord eventRecord)
    {
        if (btnState == BTN_NORMAL)
        {
            DealBtnUpEvent();
        }
    }

    /// <summary>
    /// Half turns about both X and Y amount to a half turn within the plane. All three angles are
    /// written and none is stored, so a later SetBtnRotationZ or the end of loading replaces the
    /// flip.
    /// </summary>
    public virtual void SetBtnVerticalFlip()
    {
        if (m_RectTransform != null)
        {
            m_RectTransform.EulerAngles = new Vector3(180f, 180f, 0f);
        }
    }

    /// <summary>
    /// Mirrors by a half turn about Y. As with the vertical flip, the angles are not stored and the
    /// Z rotation is written as zero.
    /// </summary>
    public virtual void SetBtnHorizontalFlip()
    {
        if (m_RectTransform != null)
        {
            m_RectTransform.EulerAngles = new Vector3(0f, 180f, 0f);
        }
    }

    public virtual void ShowNomalBtn() => ShowState(BTN_NORMAL, interactable: true, pressLook: false);

    public virtual void ShowSelBtn() => ShowState(BTN_SELECT, interactable: true, pressLook: true);

    public virtual void ShowDisBtn() => ShowState(BTN_DISABLE, interactable: false, pressLook: false);

    /// <summary>
    /// Does nothing before a create call, and the state is then not remembered either. After one,
    /// the state is stored even if pictures are still loading; drawing is skipped then, and the
    /// completion handler shows the state later.
    /// </summary>
    private void ShowState(string state, bool interactable, bool pressLook)
    {
        if (commonBtn == null)
        {
            return;
        }
        // Set before the drawing steps, because DealBtnUpEvent takes the look to apply from
        // btnState.
        btnState = state;
        // A selected button stays interactable and still reports clicks; only the disabled state
        // turns them off.
        commonBtn.Interactable = interactable;
        SetImageSpriteByState(btnState);
        if (pressLook)
        {
            DealBtnPressEvent();
        }
        else
        {
            DealBtnUpEvent();
        }
    }

    /// <summary>
    /// Prepares the looks and the host button first and asks for the pictures last, so an answer
    /// given within the load call already finds everything it needs. A null pressed or disabled
    /// name means that look borrows the normal picture. Until the three looks are ready the button
    /// stays transparent.
    /// </summary>
    public void CreateSpriteBtn(string normalStr, string? pressedStr, string? disableStr, int btnEffectType)
    {
        Create();
        btnType = 0;
        // A pressed picture is the feedback; growing or darkening it as well would double it.
        this.btnEffectType = pressedStr == null ? btnEffectType : -1;
        btnState = BTN_NORMAL;
        // Clears what an earlier creation loaded; a leftover Loaded mark would let the button
        // count as complete before its new pictures arrive. Colours, shadows, caption and tag
        // values set beforehand are kept.
        StoreAll(look =>
        {
            look.Sprite = null;
            look.Loaded = false;
        });
        // Has to precede WireHostButton, which hands this image to the host button as its target
        // graphic.
        TakeImageAndShadow();
        // Invisible until the pictures are in.
        image!.Color = image.Color.WithAlpha(0f);
        WireHostButton();
        Utils.LoadSprite(normalStr, OnNormalSpriteLoaded);
        LoadOptionalSprite(pressedStr, pressedLook, OnPressedSpriteLoaded);
        LoadOptionalSprite(disableStr, disabledLook, OnDisabledSpriteLoaded);
    }

    /// <summary>
    /// Builds a colour rectangle with one radius for all corners. No picture is involved, so the
    /// button is complete and drawn when this returns.
    /// </summary>
    public void CreateCornerBtn(float width, float height, int color, float cornerR1, int btnEffectType)
    {
        Create();
        StartCornerBtn(width, height, btnEffectType);
        this.cornerR1 = cornerR1;
        cornerR2 = cornerR1;
        cornerR3 = cornerR1;
        cornerR4 = cornerR1;
        TakeImageAndShadow();
        // An existing component is reused, so creating the button again on the same node does not
        // stack a second one.
        var corners = Node.GetComponent<RoundedCorners>() ?? Node.AddComponent<RoundedCorners>();
        corners.Radius = cornerR1;
        corners.Validate();
        corners.Refresh();
        FinishCornerBtn(color);
    }

    /// <summary>
    /// As the single-radius form, but with a radius per corner, which needs a different component.
    /// </summary>
    public void CreateCornerBtn(float width, float height, int color, float cornerR1, float cornerR2, float cornerR3, float cornerR4, int btnEffectType)
    {
        Create();
        StartCornerBtn(width, height, btnEffectType);
        this.cornerR1 = cornerR1;
        this.cornerR2 = cornerR2;
        this.cornerR3 = cornerR3;
        this.cornerR4 = cornerR4;
        TakeImageAndShadow();
        var corners = Node.GetComponent<FourRadiusRoundedCorners>() ?? Node.AddComponent<FourRadiusRoundedCorners>();
        corners.Radii = new Vector4(cornerR1, cornerR2, cornerR3, cornerR4);
        corners.Validate();
        corners.Refresh();
        FinishCornerBtn(color);
    }

    /// <summary>
    /// Stores the size in every case. A picture button still loading gets it from the completion
    /// handler, since setting it now would be undone there by SetNativeSize.
    /// </summary>
    public void SetBtnSize(float width, float height, int sliceFlg)
    {
        btnWidth = width;
        btnHeight = height;
        this.sliceFlg = sliceFlg;
        if (!CheckBtnLoadComplete())
        {
            return;
        }
        if (sliceFlg == 1)
        {
            image!.Type = ImageType.Sliced;
        }
        SetWidth(width);
        SetHeight(height);
    }

    /// <summary>
    /// Changes one axis of the stored scale; the whole scale is then written again, with the grow
    /// effect if the button is selected. While loading it is only stored.
    /// </summary>
    public void SetBtnScaleX(float scaleX)
    {
        btnScale.X = scaleX;
        ImageScaleIfComplete(btnState);
    }

    public void SetBtnScaleY(float scaleY)
    {
        btnScale.Y = scaleY;
        ImageScaleIfComplete(btnState);
    }

    /// <summary>
    /// Shared by the three states. Before completion the angle is only stored and is applied by the
    /// completion handler.
    /// </summary>
    public void SetBtnRotationZ(int rotation)
    {
        btnRotationZ = rotation;
        if (CheckBtnLoadComplete())
        {
            rectTransform.EulerAngles = new Vector3(0f, 0f, rotation);
        }
    }

    /// <summary>
    /// Overwrites the colour of all three looks, so call it before SetBtnPressedColor and
    /// SetBtnDisabledColor or their values are lost. Each look keeps its own alpha.
    /// </summary>
    public void SetBtnColor(int normalColor) => Store(null, look => look.Color = WithRgb(look.Color, normalColor), ImageColorIfComplete);

    /// <summary>
    /// −1 keeps the stored colour. In the normal state this changes nothing visible; the value
    /// shows at the next press or selection.
    /// </summary>
    public void SetBtnPressedColor(int pressedColor) => Store(pressedLook, look => look.Color = Rgb(look.Color, pressedColor), ImageColorIfComplete);

    public void SetBtnDisabledColor(int disabledColor) => Store(disabledLook, look => look.Color = Rgb(look.Color, disabledColor), ImageColorIfComplete);

    /// <summary>
    /// Goes into all three looks and so replaces alphas set earlier for the pressed or disabled
    /// look.
    /// </summary>
    public void SetBtnAlpha(float normalAlpha) => Store(null, look => look.Color = look.Color.WithAlpha(normalAlpha), ImageColorIfComplete);

    /// <summary>
    /// −1 keeps the stored alpha, so a caller can pass it through when it has nothing to change.
    /// </summary>
    public void SetBtnPressedAlpha(float pressAlpha) => Store(pressedLook, look => look.Color = Alpha(look.Color, pressAlpha), ImageColorIfComplete);

    public void SetBtnDisabledAlpha(float disabledAlpha) => Store(disabledLook, look => look.Color = Alpha(look.Color, disabledAlpha), ImageColorIfComplete);

    /// <summary>
    /// One shadow for all three looks; a separate pressed or disabled shadow has to be set
    /// afterwards.
    /// </summary>
    public void SetBtnShadow(int shadowFlg, int color, float alpha, Vector2 distance) =>
        StoreShadow(null, ShadowLook.From(shadowFlg, color, alpha, distance));

    public void SetPressedBtnShadow(int shadowFlg, int color, float alpha, Vector2 distance) =>
        StoreShadow(pressedLook, ShadowLook.From(shadowFlg, color, alpha, distance));

    public void SetDisabledBtnShadow(int shadowFlg, int color, float alpha, Vector2 distance) =>
        StoreShadow(disabledLook, ShadowLook.From(shadowFlg, color, alpha, distance));

    /// <summary>Registers a button-form click listener once; only "OnClick" is heard.</summary>
    public void AddBtnEventListener(string eventName, Action<SelectableButton> handler) => AddOnce(onClickEvent, eventName, handler);

    /// <summary>Registers a node-form click listener once; heard only while no button-form listener is held.</summary>
    public void AddBtnEventListener(string eventName, Action<Node> handler) => AddOnce(onClickEventObj, eventName, handler);

    /// <summary>
    /// Empties both lists. During a click the handlers already copied for that click still run.
    /// </summary>
    public void ClearEventListener()
    {
        onClickEvent.Clear();
        onClickEventObj.Clear();
    }

    /// <summary>
    /// Needs a created button and otherwise returns without storing anything. The first call builds
    /// the caption node; later calls reuse it and replace the caption values of all three looks. −1
    /// for colour, font size, outline colour or outline width keeps the normal look's value, so a
    /// first caption with font size −1 gets 30.
    /// </summary>
    public void CreateBtnText(string textValue, float fontSize, int color, int bold, int outlineColor, float outlineWidth, float alpha, float x, float y)
    {
        if (commonBtn == null)
        {
            return;
        }
        if (btnText == null)
        {
            var textNode = new Node("BtnText", Host);
            btnText = textNode.AddComponent<CommonText>();
            textNode.SetParent(Node);
            btnText.Create();
            btnText.text.HorizontalAlignment = HorizontalTextAlignment.Center;
            btnText.text.VerticalAlignment = VerticalTextAlignment.Middle;
            btnText.text.Text = "";
            // Both directions follow the text's preferred size, so no caller has to give the
            // caption a width or height.
            btnText.contentSizeFitter.HorizontalFit = FitMode.PreferredSize;
            btnText.contentSizeFitter.VerticalFit = FitMode.PreferredSize;
        }
        var normal = normalLook;
        normal.TextValue = textValue;
        if (fontSize != -1f)
        {
            normal.FontSize = fontSize;
        }
        // The colour may be kept with −1, but the alpha argument is taken as it comes.
        normal.TextColor = Rgb(normal.TextColor, color).WithAlpha(alpha);
        normal.Bold = bold;
        if (outlineColor != -1)
        {
            normal.OutLineColor = outlineColor;
        }
        if (outlineWidth != -1f)
        {
            normal.OutLineWidth = outlineWidth;
        }
        normal.TextX = x;
        normal.TextY = y;
        // Replaces the pressed and disabled captions completely, so their own text, size, colour
        // or position must be set after CreateBtnText.
        pressedLook.CopyCaptionFrom(normal);
        disabledLook.CopyCaptionFrom(normal);

        AddChild(btnText);
        // Caption steps do not wait for pictures, so the text can be seen while the button image
        // is still transparent.
        SetTextInfo();
    }

    /// <summary>
    /// Changes the text in all three looks, including a separate pressed or disabled text set
    /// earlier.
    /// </summary>
    public void SetBtnTextValue(string textValue) => Store(null, look => look.TextValue = textValue, SetTextValueByState);

    public void SetPressedTextValue(string textValue) => Store(pressedLook, look => look.TextValue = textValue, SetTextValueByState);

    public void SetDisabledTextValue(string textValue) => Store(disabledLook, look => look.TextValue = textValue, SetTextValueByState);

    public void SetPressedTextSize(float fontSize) => Store(pressedLook, look => look.FontSize = fontSize, SetTextSizeByState);

    public void SetDisabledTextSize(float fontSize) => Store(disabledLook, look => look.FontSize = fontSize, SetTextSizeByState);

    /// <summary>
    /// Only red, green and blue change; the alpha given to CreateBtnText or SetPressedTextAlpha
    /// stays.
    /// </summary>
    public void SetPressedTextColor(int color) => Store(pressedLook, look => look.TextColor = WithRgb(look.TextColor, color), SetTextColorByState);

    public void SetDisabledTextColor(int color) => Store(disabledLook, look => look.TextColor = WithRgb(look.TextColor, color), SetTextColorByState);

    /// <summary>
    /// The parameter is a whole number on a scale where 1 is opaque, so it switches the text
    /// between hidden at 0 and fully shown at 1.
    /// </summary>
    public void SetPressedTextAlpha(int alpha) => Store(pressedLook, look => look.TextColor = look.TextColor.WithAlpha(alpha), SetTextColorByState);

    public void SetDisabledTextAlpha(int alpha) => Store(disabledLook, look => look.TextColor = look.TextColor.WithAlpha(alpha), SetTextColorByState);

    public void SetPressedTextBold(int bold) => Store(pressedLook, look => look.Bold = bold, SetTextBoldByState);

    public void SetDisabledTextBold(int bold) => Store(disabledLook, look => look.Bold = bold, SetTextBoldByState);

    /// <summary>
    /// Both values are stored as given; the −1 that CreateBtnText reads as "keep" has no such
    /// meaning here.
    /// </summary>
    public void SetPressedTextOutline(int outlineColor, float outlineWidth) => StoreOutline(pressedLook, outlineColor, outlineWidth);

    public void SetDisabledTextOutline(int outlineColor, float outlineWidth) => StoreOutline(disabledLook, outlineColor, outlineWidth);

    public void SetBtnTextXY(float x, float y) => StoreTextXY(null, x, y);

    public void SetPressedTextXY(float x, float y) => StoreTextXY(pressedLook, x, y);

    public void SetDisabledTextXY(float x, float y) => StoreTextXY(disabledLook, x, y);

    /// <summary>
    /// The caption scale belongs to the button and not to a look, so it holds in all states and is
    /// stored even before there is a caption.
    /// </summary>
    public void SetBtnTextScaleX(float scale)
    {
        textScale.X = scale;
        SetTextScaleByState(btnState);
    }

    public void SetBtnTextScaleY(float scale)
    {
        textScale.Y = scale;
        SetTextScaleByState(btnState);
    }

    /// <summary>
    /// Needs a created button. The tag node is made once, and a later call loads another picture
    /// into it. Unlike caption values, the tag values in the looks are not reset, so position,
    /// colour, alpha and shadow set before this call are applied to the new picture.
    /// </summary>
    public void CreateBtnTagPic(string tagAddress, float width, float height, int imageType)
    {
        if (commonBtn == null)
        {
            return;
        }
        if (btnTagImage == null)
        {
            var tagNode = new Node("TagImage", Host);
            btnTagImage = tagNode.AddComponent<CommonImage>();
            tagNode.SetParent(Node);
        }
        tagImageShadow = btnTagImage.Node.GetComponent<Shadow>() ?? btnTagImage.Node.AddComponent<Shadow>();
        btnTagImage.Create(tagAddress, width, height, imageType);
        btnTagImage.SetX(normalLook.TagImageX);
        btnTagImage.SetY(normalLook.TagImageY);
        AddChild(btnTagImage);
        // Draws the tag for the current state, so a tag added to a selected or disabled button
        // gets that look's values over the normal position set above.
        SetTagPicInfo();
    }

    /// <summary>
    /// Widens the touch area by a transparent 100 × 100 tag picture centred on the tag position; the
    /// requested size is not used, so every caller gets the same square.
    /// </summary>
    public void ExpansionClickRange(int width, int height)
    {
        _ = width;
        _ = height;
        CreateBtnTagPic("", 100f, 100f, 0);
        // Stored in all three looks, so no state change brings the square into view. A real tag
        // picture created afterwards stays transparent too until an alpha is set.
        SetBtnTagPicAlpha(0f);
    }

    public void SetBtnTagPicScaleX(float scaleX)
    {
        tagImageScale.X = scaleX;
        SetTagPicScaleByState(btnState);
    }

    public void SetBtnTagPicScaleY(float scaleY)
    {
        tagImageScale.Y = scaleY;
        SetTagPicScaleByState(btnState);
    }

    /// <summary>
    /// Stored even without a tag picture; SetTagPicInfo applies it when one is created.
    /// </summary>
    public void SetTagRotationZ(int rotation)
    {
        tagRotationZ = rotation;
        if (btnTagImage != null)
        {
            btnTagImage.rectTransform.EulerAngles = new Vector3(0f, 0f, rotation);
        }
    }

    /// <summary>
    /// Moves the tag in all three looks; separate pressed or disabled positions must follow this
    /// call.
    /// </summary>
    public void SetBtnTagPicXY(float x, float y) => StoreTagXY(null, x, y);

    public void SetPressedBtnTagPicXY(float x, float y) => StoreTagXY(pressedLook, x, y);

    public void SetDisabledBtnTagPicXY(float x, float y) => StoreTagXY(disabledLook, x, y);

    public void SetBtnTagPicColor(int color) => Store(null, look => look.TagImageColor = WithRgb(look.TagImageColor, color), SetTagPicColorByState);

    public void SetPressedBtnTagPicColor(int color) => Store(pressedLook, look => look.TagImageColor = WithRgb(look.TagImageColor, color), SetTagPicColorByState);

    public void SetDisabledBtnTagPicColor(int color) => Store(disabledLook, look => look.TagImageColor = WithRgb(look.TagImageColor, color), SetTagPicColorByState);

    public void SetBtnTagPicAlpha(float alpha) => Store(null, look => look.TagImageColor = look.TagImageColor.WithAlpha(alpha), SetTagPicAlphaByState);

    public void SetPressedBtnTagPicAlpha(float alpha) => Store(pressedLook, look => look.TagImageColor = look.TagImageColor.WithAlpha(alpha), SetTagPicAlphaByState);

    public void SetDisabledBtnTagPicAlpha(float alpha) => Store(disabledLook, look => look.TagImageColor = look.TagImageColor.WithAlpha(alpha), SetTagPicAlphaByState);

    public void SetBtnTagPicShadow(int shadowFlg, int color, float alpha, Vector2 distance) =>
        StoreTagShadow(null, ShadowLook.From(shadowFlg, color, alpha, distance));

    public void SetPressedBtnTagPicShadow(int shadowFlg, int color, float alpha, Vector2 distance) =>
        StoreTagShadow(pressedLook, ShadowLook.From(shadowFlg, color, alpha, distance));

    public void SetDisabledBtnTagPicShadow(int shadowFlg, int color, float alpha, Vector2 distance) =>
        StoreTagShadow(disabledLook, ShadowLook.From(shadowFlg, color, alpha, distance));

    /// <summary>
    /// Keeps the old alpha whatever alpha the conversion gives, so colour and transparency can be
    /// set in either order.
    /// </summary>
    private static Color WithRgb(Color color, int rgb) => Utils.HexToColor(rgb).WithAlpha(color.A);

    /// <summary>The colour with red, green and blue from <paramref name="rgb"/>; −1 keeps them.</summary>
    private static Color Rgb(Color color, int rgb) => rgb == -1 ? color : WithRgb(color, rgb);

    /// <summary>The colour with the given alpha; −1 keeps it.</summary>
    private static Color Alpha(Color color, float alpha) => alpha == -1f ? color : color.WithAlpha(alpha);

    /// <summary>
    /// Channels 0.9, 0.5 and 0.3 become 0.7, 0.3 and 0.1. The subtraction has no floor, so a
    /// channel below 0.2 comes out negative here.
    /// </summary>
    private static Color Darken(Color color) => new(color.R - DarkenStep, color.G - DarkenStep, color.B - DarkenStep, color.A);

    /// <summary>
    /// Other event names are ignored silently. Removing first keeps a handler from being called
    /// twice per click and moves a repeated one to the end of the order. Delegates match by target
    /// and method, so a method passed again is recognised.
    /// </summary>
    private static void AddOnce<T>(List<T> handlers, string eventName, T handler)
    {
        if (eventName == ON_CLICK)
        {
            handlers.Remove(handler);
            handlers.Add(handler);
        }
    }

    /// <summary>
    /// The one way a look value is set: into the given look, or into all three when none is given,
    /// and then the matching step runs for the state the button is in.
    /// </summary>
    private void Store(BtnLook? only, Action<BtnLook> store, Action<string> apply)
    {
        if (only != null)
        {
            store(only);
        }
        else
        {
            StoreAll(store);
        }
        // Runs even if another look was changed; it then just rewrites the value already shown.
        // During a press btnState is still normal, so the step draws the normal value.
        apply(btnState);
    }

    private void StoreAll(Action<BtnLook> store)
    {
        foreach (var look in allLooks)
        {
            store(look);
        }
    }

    private void StoreShadow(BtnLook? only, ShadowLook shadow) => Store(only, look => look.Shadow = shadow, ImageShadowIfComplete);

    private void StoreTagShadow(BtnLook? only, ShadowLook shadow) => Store(only, look => look.TagShadow = shadow, SetTagPicShadowByState);

    private void StoreOutline(BtnLook only, int outlineColor, float outlineWidth) =>
        Store(only, look =>
        {
            look.OutLineColor = outlineColor;
            look.OutLineWidth = outlineWidth;
        }, SetTextOutlineByState);

    private void StoreTextXY(BtnLook? only, float x, float y) =>
        Store(only, look =>
        {
            look.TextX = x;
            look.TextY = y;
        }, SetTextXYByState);

    private void StoreTagXY(BtnLook? only, float x, float y) =>
        Store(only, look =>
        {
            look.TagImageX = x;
            look.TagImageY = y;
        }, SetTagPicXYByState);

    /// <summary>
    /// Type 1 is what lets CheckBtnLoadComplete pass without sprites. The size is only stored here
    /// and is applied by the completion handler.
    /// </summary>
    private void StartCornerBtn(float width, float height, int btnEffectType)
    {
        btnType = 1;
        this.btnEffectType = btnEffectType;
        btnState = BTN_NORMAL;
        btnWidth = width;
        btnHeight = height;
    }

    private void FinishCornerBtn(int color)
    {
        // Must come before the completion handler, which copies the normal look's colour to the
        // image. Alphas set before creation survive.
        StoreAll(look => look.Color = WithRgb(look.Color, color));
        // The completion handler returns early while there is no host button, so the wiring has to
        // come first.
        WireHostButton();
        LoadBtnSpriteCompleteHanlder();
    }

    private void TakeImageAndShadow()
    {
        image = Node.GetComponent<Image>() ?? Node.AddComponent<Image>();
        btnShadow = Node.GetComponent<Shadow>() ?? Node.AddComponent<Shadow>();
    }

    private void WireHostButton()
    {
        commonBtn = Node.GetComponent<SelectableButton>() ?? Node.AddComponent<SelectableButton>();
        commonBtn.Transition = SelectableTransition.None;
        commonBtn.TargetGraphic = image;
        // The host list holds a receiver's method once, so making the button again adds no second relay.
        commonBtn.OnClick.AddListener(OnBtnClick);
    }

    private void OnBtnClick(SelectableButton button)
    {
        // Snapshots: a handler may register or clear listeners while the click is reported.
        if (onClickEvent.Count > 0)
        {
            // A handler removed during this click is still called, and one added during it waits
            // for the next click.
            foreach (var handler in onClickEvent.ToArray())
            {
                handler(button);
            }
            // Node-form listeners stay out of this click even if a handler has just emptied the
            // button-form list.
            return;
        }
        foreach (var handler in onClickEventObj.ToArray())
        {
            handler(Node);
        }
    }

    /// <summary>Loads a pressed or disabled picture; without a name that look is ready and borrows the normal picture.</summary>
    private void LoadOptionalSprite(string? name, BtnLook look, Action<Sprite?> loaded)
    {
        if (name != null)
        {
            Utils.LoadSprite(name, loaded);
        }
        else
        {
            // The sprite stays null here; the completion handler fills it with the normal picture.
            look.Loaded = true;
            // Needed in case the other pictures are already in, since no further answer would then
            // come to complete the button.
            LoadBtnSpriteCompleteHanlder();
        }
    }

    /// <summary>The loader's answer for the normal picture; none leaves the button incomplete.</summary>
    protected void OnNormalSpriteLoaded(Sprite? sprite) => OnSpriteLoaded(normalLook, sprite);

    /// <summary>The loader's answer for the pressed picture; it may come after creation.</summary>
    protected void OnPressedSpriteLoaded(Sprite? sprite) => OnSpriteLoaded(pressedLook, sprite);

    /// <summary>The loader's answer for the disabled picture; it may come after creation.</summary>
    protected void OnDisabledSpriteLoaded(Sprite? sprite) => OnSpriteLoaded(disabledLook, sprite);

    /// <summary>
    /// Handles one picture's answer, in whatever order the three come. A null sprite leaves that
    /// look not loaded, so the whole button stays incomplete. The destroyed check keeps a late
    /// answer from touching a button that is gone.
    /// </summary>
    private void OnSpriteLoaded(BtnLook look, Sprite? sprite)
    {
        if (sprite == null || IsDestroyed)
        {
            return;
        }
        look.Loaded = true;
        look.Sprite = sprite;
        LoadBtnSpriteCompleteHanlder();
    }

    /// <summary>
    /// A picture button needs its host button, a normal sprite and all three Loaded marks: with
    /// normal and disabled in and pressed still pending, this is false. The other two sprites may
    /// be null because they can borrow the normal one.
    /// </summary>
    private bool CheckBtnLoadComplete() =>
        commonBtn != null
        && (btnType == 1 || (btnType == 0 && normalLook.Sprite != null && normalLook.Loaded && pressedLook.Loaded && disabledLook.Loaded));

    /// <summary>
    /// Called after each successful load and each omitted picture; only a call that finds
    /// everything ready gets past the check. It then applies the size, scale, rotation, colour and
    /// shadow stored while the image could not be drawn.
    /// </summary>
    private void LoadBtnSpriteCompleteHanlder()
    {
        if (!CheckBtnLoadComplete())
        {
            return;
        }
        if (btnType == 0)
        {
            // Only empty looks borrow the normal picture; their own pictures are kept. The sprite
            // step can then use any look without a null check.
            pressedLook.Sprite ??= normalLook.Sprite;
            disabledLook.Sprite ??= normalLook.Sprite;
            image!.Sprite = normalLook.Sprite;
            // Comes before the stored size below, which would otherwise be overwritten by the
            // picture's own dimensions.
            image.SetNativeSize();
            image.Type = sliceFlg == 1 ? ImageType.Sliced : ImageType.Simple;
        }
        if (btnWidth != -1f && btnHeight != -1f)
        {
            SetWidth(btnWidth);
            SetHeight(btnHeight);
        }
        rectTransform.LocalScale = btnScale;
        rectTransform.EulerAngles = new Vector3(0f, 0f, btnRotationZ);
        // This replaces the transparent colour set at creation and makes the picture visible.
        image!.Color = normalLook.Color;
        normalLook.Shadow.ApplyTo(btnShadow!);
        // Must precede the state check, because ShowDisBtn switches it off again for a disabled
        // button.
        commonBtn!.Interactable = true;
        // Catches up with a state chosen during loading, when ShowState could store it but not
        // draw it. The normal state needs no such call, as its image values were just applied.
        if (btnState == BTN_SELECT)
        {
            ShowSelBtn();
        }
        else if (btnState == BTN_DISABLE)
        {
            ShowDisBtn();
        }
    }

    /// <summary>
    /// The gate for setters. ApplyLook calls the inner step directly because its callers have
    /// already checked completeness.
    /// </summary>
    private void ImageScaleIfComplete(string state)
    {
        if (CheckBtnLoadComplete())
        {
            SetImageScaleByState(state);
        }
    }

    /// <summary>
    /// Without this gate a colour set during loading would make the image visible before its
    /// picture is there.
    /// </summary>
    private void ImageColorIfComplete(string state)
    {
        if (CheckBtnLoadComplete())
        {
            SetImageColorByState(state);
        }
    }

    private void ImageShadowIfComplete(string state)
    {
        if (CheckBtnLoadComplete())
        {
            SetImageShadowByState(state);
        }
    }

    /// <summary>The pressed look; the selected state shows it steadily.</summary>
    private void DealBtnPressEvent()
    {
        if (CheckBtnLoadComplete())
        {
            // The state word is passed, not stored, so btnState still says normal during a press.
            ApplyLook(BTN_SELECT);
        }
    }

    /// <summary>The look of the state the button is in.</summary>
    private void DealBtnUpEvent()
    {
        if (CheckBtnLoadComplete())
        {
            ApplyLook(btnState);
        }
    }

    /// <summary>
    /// Rewrites every image, caption and tag value of the look, so nothing of the previous look is
    /// left over. Call it only on a complete button, as the colour step relies on the image. A new
    /// look value needs its step added here.
    /// </summary>
    private void ApplyLook(string state)
    {
        SetImageSpriteByState(state);
        SetImageScaleByState(state);
        SetImageColorByState(state);
        SetImageShadowByState(state);
        SetTextScaleByState(state);
        SetTextValueByState(state);
        SetTextSizeByState(state);
        SetTextColorByState(state);
        SetTextBoldByState(state);
        SetTextOutlineByState(state);
        SetTextXYByState(state);
        SetTagPicScaleByState(state);
        SetTagPicXYByState(state);
        SetTagPicAlphaByState(state);
        SetTagPicColorByState(state);
        SetTagPicShadowByState(state);
    }

    /// <summary>The look of a state word; other words have none, and the steps then change nothing.</summary>
    private BtnLook? LookFor(string state) =>
        state == BTN_NORMAL ? normalLook
        : state == BTN_SELECT ? pressedLook
        : state == BTN_DISABLE ? disabledLook
        : null;

    /// <summary>The scale a look gives: grown while pressed with the grow effect, as stored otherwise.</summary>
    private Vector3 ScaleFor(string state, Vector3 scale) =>
        state == BTN_SELECT && btnEffectType == 0
            ? new Vector3(PressedScale * scale.X, PressedScale * scale.Y, 1f)
            : scale;

    /// <summary>The colour a look gives: darkened while pressed with the darken effect.</summary>
    private Color TintFor(string state, Color color) =>
        state == BTN_SELECT && btnEffectType == 1 ? Darken(color) : color;

    /// <summary>
    /// Rounded buttons have no sprite to switch. The completeness check is repeated here because
    /// ShowState calls this step directly, perhaps while pictures are still loading.
    /// </summary>
    private void SetImageSpriteByState(string state)
    {
        if (btnType == 0 && CheckBtnLoadComplete() && LookFor(state) is { } look)
        {
            image!.Sprite = look.Sprite;
        }
    }

    /// <summary>
    /// Does not go through LookFor, so an unknown state word gives the stored scale instead of
    /// leaving the old one.
    /// </summary>
    private void SetImageScaleByState(string state) => rectTransform.LocalScale = ScaleFor(state, btnScale);

    private void SetImageColorByState(string state)
    {
        if (LookFor(state) is { } look)
        {
            // The tint is worked out from the stored colour and not from the image, so repeated
            // presses do not darken it further.
            image!.Color = TintFor(state, look.Color);
        }
    }

    private void SetImageShadowByState(string state)
    {
        if (btnShadow != null && LookFor(state) is { } look)
        {
            look.Shadow.ApplyTo(btnShadow);
        }
    }

    /// <summary>
    /// Brings a new or replaced caption into line with the current state, which may already be
    /// selected or disabled.
    /// </summary>
    private void SetTextInfo()
    {
        SetTextValueByState(btnState);
        SetTextSizeByState(btnState);
        SetTextColorByState(btnState);
        SetTextBoldByState(btnState);
        SetTextOutlineByState(btnState);
        SetTextXYByState(btnState);
        SetTextScaleByState(btnState);
    }

    /// <summary>Runs a caption step with the state's look, when there is a caption and the word is a state.</summary>
    private void WithCaption(string state, Action<CommonText, BtnLook> apply)
    {
        if (btnText != null && LookFor(state) is { } look)
        {
            apply(btnText, look);
        }
    }

    private void SetTextValueByState(string state) => WithCaption(state, (caption, look) => caption.text.Text = look.TextValue);

    private void SetTextSizeByState(string state) => WithCaption(state, (caption, look) => caption.text.FontSize = look.FontSize);

    private void SetTextColorByState(string state) => WithCaption(state, (caption, look) => caption.text.Color = TintFor(state, look.TextColor));

    /// <summary>
    /// Only 1 means bold; other values give the regular style.
    /// </summary>
    private void SetTextBoldByState(string state) =>
        WithCaption(state, (caption, look) => caption.text.FontStyle = look.Bold == 1 ? FontStyle.Bold : FontStyle.Regular);

    private void SetTextOutlineByState(string state) => WithCaption(state, (caption, look) => caption.SetOutline(look.OutLineColor, look.OutLineWidth));

    private void SetTextXYByState(string state) =>
        WithCaption(state, (caption, look) =>
        {
            caption.SetX(look.TextX);
            caption.SetY(look.TextY);
        });

    /// <summary>
    /// Uses no look, since the scale is shared: a stored 2 is drawn as 2.12 while pressed with the
    /// grow effect and as 2 otherwise.
    /// </summary>
    private void SetTextScaleByState(string state)
    {
        if (btnText != null)
        {
            btnText.rectTransform.LocalScale = ScaleFor(state, textScale);
        }
    }

    private void SetTagPicInfo()
    {
        SetTagPicScaleByState(btnState);
        // The rotation is the same in all states, so it is set here and in SetTagRotationZ but is
        // not part of ApplyLook.
        btnTagImage!.rectTransform.EulerAngles = new Vector3(0f, 0f, tagRotationZ);
        SetTagPicXYByState(btnState);
        SetTagPicColorByState(btnState);
        SetTagPicAlphaByState(btnState);
        SetTagPicShadowByState(btnState);
    }

    /// <summary>Runs a tag picture step with the state's look, when there is a tag picture and the word is a state.</summary>
    private void WithTagPic(string state, Action<CommonImage, BtnLook> apply)
    {
        if (btnTagImage != null && LookFor(state) is { } look)
        {
            apply(btnTagImage, look);
        }
    }

    /// <summary>
    /// Writes only X and Y, through the tag picture's own setters, after applying the same grow
    /// rule as the button and caption.
    /// </summary>
    private void SetTagPicScaleByState(string state)
    {
        if (btnTagImage == null)
        {
            return;
        }
        var scale = ScaleFor(state, tagImageScale);
        btnTagImage.SetScaleX(scale.X);
        btnTagImage.SetScaleY(scale.Y);
    }

    private void SetTagPicXYByState(string state) =>
        WithTagPic(state, (tag, look) =>
        {
            tag.SetX(look.TagImageX);
            tag.SetY(look.TagImageY);
        });

    private void SetTagPicColorByState(string state) => WithTagPic(state, (tag, look) => tag.SetColor(TintFor(state, look.TagImageColor)));

    /// <summary>
    /// Darkening leaves alpha alone, so the stored value can be used here without TintFor.
    /// </summary>
    private void SetTagPicAlphaByState(string state) => WithTagPic(state, (tag, look) => tag.SetAlpha(look.TagImageColor.A));

    private void SetTagPicShadowByState(string state)
    {
        // The non-null local is what the lambda captures, so the shadow needs no second check
        // inside it.
        if (tagImageShadow is { } shadow)
        {
            WithTagPic(state, (_, look) => look.TagShadow.ApplyTo(shadow));
        }
    }
}

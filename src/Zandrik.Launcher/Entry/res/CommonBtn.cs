using System;
using System.Collections.Generic;
using System.Numerics;
using entry.utils;
using Vessa.Core;
using Vessa.Input;
using Vessa.UI;
using Vessa.UI.Text;

namespace entry.res;

/// <summary>
/// The launcher's button: a picture or a rounded colour rectangle with a look for each of the normal,
/// selected and disabled states and a pressed look, an optional caption and tag picture, and click
/// listeners. It draws every look itself; the host button only detects clicks.
/// </summary>
public class CommonBtn : BaseUI, IPointerDownHandler, IPointerUpHandler
{
    public static readonly string BTN_NORMAL;
    public static readonly string BTN_SELECT;
    public static readonly string BTN_DISABLE;

    private const float PressedScale = 1.06f;
    private const float DarkenStep = 0.2f;

    protected Image? image;
    protected SelectableButton? commonBtn;
    protected int btnType;
    protected int btnEffectType = -1;
    protected string btnState = "";
    protected bool loadNormalFlg;
    protected bool loadPressedFlg;
    protected bool loadDisableFlg;
    protected Sprite? normalSprite;
    protected Sprite? pressedSprite;
    protected Sprite? disabledSprite;
    protected int sliceFlg;
    protected float cornerR1;
    protected float cornerR2 = -1f;
    protected float cornerR3 = -1f;
    protected float cornerR4 = -1f;
    protected float btnWidth = -1f;
    protected float btnHeight = -1f;
    protected Vector3 btnScale = Vector3.One;
    protected int btnRotationZ;
    protected Shadow? btnShadow;
    protected Color normalColor = Color.White;
    protected int normalShadowFlg;
    protected Color normalShadowColor = Color.Black;
    protected Vector2 normalShadowDistance = Vector2.Zero;
    protected Color pressedColor = Color.White;
    protected int pressedShadowFlg;
    protected Color pressedShadowColor = Color.Black;
    protected Vector2 pressedShadowDistance = Vector2.Zero;
    protected Color disabledColor = Color.White;
    protected int disabledShadowFlg;
    protected Color disabledShadowColor = Color.Black;
    protected Vector2 disabledShadowDistance = Vector2.Zero;

    protected CommonText? btnText;
    protected Vector3 textScale = Vector3.One;
    protected string normalTextValue = "";
    protected float normalFontSize = 30f;
    protected Color normalTextColor = Color.White;
    protected int normalBold;
    protected int normalOutLineColor = -1;
    protected float normalOutLineWidth;
    protected float normalTextX;
    protected float normalTextY;
    protected string pressedTextValue = "";
    protected float pressedFontSize = 30f;
    protected Color pressedTextColor = Color.White;
    protected int pressedBold;
    protected int pressedOutLineColor = -1;
    protected float pressedOutLineWidth;
    protected float pressedTextX;
    protected float pressedTextY;
    protected string disabledTextValue = "";
    protected float disabledFontSize = 30f;
    protected Color disabledTextColor = Color.White;
    protected int disabledBold;
    protected int disabledOutLineColor = -1;
    protected float disabledOutLineWidth;
    protected float disabledTextX;
    protected float disabledTextY;

    protected CommonImage? btnTagImage;
    protected Vector3 tagImageScale = Vector3.One;
    protected int tagRotationZ;
    protected Shadow? tagImageShadow;
    protected float normalTagImageX;
    protected float normalTagImageY;
    protected Color normalTagImageColor = Color.White;
    protected int normalTagShadowFlg;
    protected Color normalTagShadowColor = Color.Black;
    protected Vector2 normalTagShadowDistance = Vector2.Zero;
    protected float pressedTagImageX;
    protected float pressedTagImageY;
    protected Color pressedTagImageColor = Color.White;
    protected int pressedTagShadowFlg;
    protected Color pressedTagShadowColor = Color.Black;
    protected Vector2 pressedTagShadowDistance = Vector2.Zero;
    protected float disabledTagImageX;
    protected float disabledTagImageY;
    protected Color disabledTagImageColor = Color.White;
    protected int disabledTagShadowFlg;
    protected Color disabledTagShadowColor = Color.Black;
    protected Vector2 disabledTagShadowDistance = Vector2.Zero;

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

    public CommonBtn() => m_alpha = 1f;

    public string BtnState => btnState;

    public Image? BtnImage => image;

    public CommonText? BtnText => btnText;

    public CommonImage? BtnTagImage => btnTagImage;

    public virtual void OnPointerDown(PointerEventRecord eventRecord)
    {
        if (btnState == BTN_NORMAL)
        {
            DealBtnPressEvent();
        }
    }

    public virtual void OnPointerUp(PointerEventRecord eventRecord)
    {
        if (btnState == BTN_NORMAL)
        {
            DealBtnUpEvent();
        }
    }

    public virtual void SetBtnVerticalFlip()
    {
        if (m_RectTransform != null)
        {
            m_RectTransform.EulerAngles = new Vector3(180f, 180f, 0f);
        }
    }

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

    private void ShowState(string state, bool interactable, bool pressLook)
    {
        if (commonBtn == null)
        {
            return;
        }
        btnState = state;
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

    public void CreateSpriteBtn(string normalStr, string? pressedStr, string? disableStr, int btnEffectType)
    {
        Create();
        btnType = 0;
        // A pressed picture is the feedback; growing or darkening it as well would double it.
        this.btnEffectType = pressedStr == null ? btnEffectType : -1;
        btnState = BTN_NORMAL;
        normalSprite = null;
        pressedSprite = null;
        disabledSprite = null;
        loadNormalFlg = false;
        loadPressedFlg = false;
        loadDisableFlg = false;
        TakeImageAndShadow();
        // Invisible until the pictures are in.
        image!.Color = image.Color.WithAlpha(0f);
        WireHostButton();
        Utils.LoadSprite(normalStr, OnNormalSpriteLoaded);
        if (pressedStr != null)
        {
            Utils.LoadSprite(pressedStr, OnPressedSpriteLoaded);
        }
        else
        {
            loadPressedFlg = true;
            LoadBtnSpriteCompleteHanlder();
        }
        if (disableStr != null)
        {
            Utils.LoadSprite(disableStr, OnDisabledSpriteLoaded);
        }
        else
        {
            loadDisableFlg = true;
            LoadBtnSpriteCompleteHanlder();
        }
    }

    public void CreateCornerBtn(float width, float height, int color, float cornerR1, int btnEffectType)
    {
        Create();
        StartCornerBtn(width, height, btnEffectType);
        this.cornerR1 = cornerR1;
        cornerR2 = cornerR1;
        cornerR3 = cornerR1;
        cornerR4 = cornerR1;
        TakeImageAndShadow();
        var corners = Node.GetComponent<RoundedCorners>() ?? Node.AddComponent<RoundedCorners>();
        corners.Radius = cornerR1;
        corners.Validate();
        corners.Refresh();
        FinishCornerBtn(color);
    }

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

    public void SetBtnScaleX(float scaleX)
    {
        btnScale.X = scaleX;
        if (CheckBtnLoadComplete())
        {
            SetImageScaleByState(btnState);
        }
    }

    public void SetBtnScaleY(float scaleY)
    {
        btnScale.Y = scaleY;
        if (CheckBtnLoadComplete())
        {
            SetImageScaleByState(btnState);
        }
    }

    public void SetBtnRotationZ(int rotation)
    {
        btnRotationZ = rotation;
        if (CheckBtnLoadComplete())
        {
            rectTransform.EulerAngles = new Vector3(0f, 0f, rotation);
        }
    }

    public void SetBtnColor(int normalColor)
    {
        this.normalColor = WithRgb(this.normalColor, normalColor);
        pressedColor = WithRgb(pressedColor, normalColor);
        disabledColor = WithRgb(disabledColor, normalColor);
        ApplyColorIfComplete();
    }

    public void SetBtnPressedColor(int pressedColor)
    {
        if (pressedColor != -1)
        {
            this.pressedColor = WithRgb(this.pressedColor, pressedColor);
        }
        ApplyColorIfComplete();
    }

    public void SetBtnDisabledColor(int disabledColor)
    {
        if (disabledColor != -1)
        {
            this.disabledColor = WithRgb(this.disabledColor, disabledColor);
        }
        ApplyColorIfComplete();
    }

    public void SetBtnAlpha(float normalAlpha)
    {
        normalColor = normalColor.WithAlpha(normalAlpha);
        pressedColor = pressedColor.WithAlpha(normalAlpha);
        disabledColor = disabledColor.WithAlpha(normalAlpha);
        ApplyColorIfComplete();
    }

    public void SetBtnPressedAlpha(float pressAlpha)
    {
        if (pressAlpha != -1f)
        {
            pressedColor = pressedColor.WithAlpha(pressAlpha);
        }
        ApplyColorIfComplete();
    }

    public void SetBtnDisabledAlpha(float disabledAlpha)
    {
        if (disabledAlpha != -1f)
        {
            disabledColor = disabledColor.WithAlpha(disabledAlpha);
        }
        ApplyColorIfComplete();
    }

    public void SetBtnShadow(int shadowFlg, int color, float alpha, Vector2 distance)
    {
        var shadowColor = Utils.HexToColor(color).WithAlpha(alpha);
        normalShadowFlg = pressedShadowFlg = disabledShadowFlg = shadowFlg;
        normalShadowColor = pressedShadowColor = disabledShadowColor = shadowColor;
        normalShadowDistance = pressedShadowDistance = disabledShadowDistance = distance;
        ApplyShadowIfComplete();
    }

    public void SetPressedBtnShadow(int shadowFlg, int color, float alpha, Vector2 distance)
    {
        pressedShadowFlg = shadowFlg;
        pressedShadowColor = Utils.HexToColor(color).WithAlpha(alpha);
        pressedShadowDistance = distance;
        ApplyShadowIfComplete();
    }

    public void SetDisabledBtnShadow(int shadowFlg, int color, float alpha, Vector2 distance)
    {
        disabledShadowFlg = shadowFlg;
        disabledShadowColor = Utils.HexToColor(color).WithAlpha(alpha);
        disabledShadowDistance = distance;
        ApplyShadowIfComplete();
    }

    /// <summary>Registers a button-form click listener once; only "OnClick" is heard.</summary>
    public void AddBtnEventListener(string eventName, Action<SelectableButton> handler)
    {
        if (eventName == ON_CLICK)
        {
            onClickEvent.Remove(handler);
            onClickEvent.Add(handler);
        }
    }

    /// <summary>Registers a node-form click listener once; heard only while no button-form listener is held.</summary>
    public void AddBtnEventListener(string eventName, Action<Node> handler)
    {
        if (eventName == ON_CLICK)
        {
            onClickEventObj.Remove(handler);
            onClickEventObj.Add(handler);
        }
    }

    public void ClearEventListener()
    {
        onClickEvent.Clear();
        onClickEventObj.Clear();
    }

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
            btnText.contentSizeFitter.HorizontalFit = FitMode.PreferredSize;
            btnText.contentSizeFitter.VerticalFit = FitMode.PreferredSize;
        }
        normalTextValue = textValue;
        if (fontSize != -1f)
        {
            normalFontSize = fontSize;
        }
        if (color != -1)
        {
            normalTextColor = WithRgb(normalTextColor, color);
        }
        normalTextColor = normalTextColor.WithAlpha(alpha);
        normalBold = bold;
        if (outlineColor != -1)
        {
            normalOutLineColor = outlineColor;
        }
        if (outlineWidth != -1f)
        {
            normalOutLineWidth = outlineWidth;
        }
        normalTextX = x;
        normalTextY = y;

        pressedTextValue = disabledTextValue = normalTextValue;
        pressedFontSize = disabledFontSize = normalFontSize;
        pressedTextColor = disabledTextColor = normalTextColor;
        pressedBold = disabledBold = normalBold;
        pressedOutLineColor = disabledOutLineColor = normalOutLineColor;
        pressedOutLineWidth = disabledOutLineWidth = normalOutLineWidth;
        pressedTextX = disabledTextX = normalTextX;
        pressedTextY = disabledTextY = normalTextY;

        AddChild(btnText);
        SetTextInfo();
    }

    public void SetBtnTextValue(string textValue)
    {
        normalTextValue = pressedTextValue = disabledTextValue = textValue;
        SetTextValueByState(btnState);
    }

    public void SetPressedTextValue(string textValue)
    {
        pressedTextValue = textValue;
        SetTextValueByState(btnState);
    }

    public void SetDisabledTextValue(string textValue)
    {
        disabledTextValue = textValue;
        SetTextValueByState(btnState);
    }

    public void SetPressedTextSize(float fontSize)
    {
        pressedFontSize = fontSize;
        SetTextSizeByState(btnState);
    }

    public void SetDisabledTextSize(float fontSize)
    {
        disabledFontSize = fontSize;
        SetTextSizeByState(btnState);
    }

    public void SetPressedTextColor(int color)
    {
        pressedTextColor = WithRgb(pressedTextColor, color);
        SetTextColorByState(btnState);
    }

    public void SetDisabledTextColor(int color)
    {
        disabledTextColor = WithRgb(disabledTextColor, color);
        SetTextColorByState(btnState);
    }

    public void SetPressedTextAlpha(int alpha)
    {
        pressedTextColor = pressedTextColor.WithAlpha(alpha);
        SetTextColorByState(btnState);
    }

    public void SetDisabledTextAlpha(int alpha)
    {
        disabledTextColor = disabledTextColor.WithAlpha(alpha);
        SetTextColorByState(btnState);
    }

    public void SetPressedTextBold(int bold)
    {
        pressedBold = bold;
        SetTextBoldByState(btnState);
    }

    public void SetDisabledTextBold(int bold)
    {
        disabledBold = bold;
        SetTextBoldByState(btnState);
    }

    public void SetPressedTextOutline(int outlineColor, float outlineWidth)
    {
        pressedOutLineColor = outlineColor;
        pressedOutLineWidth = outlineWidth;
        SetTextOutlineByState(btnState);
    }

    public void SetDisabledTextOutline(int outlineColor, float outlineWidth)
    {
        disabledOutLineColor = outlineColor;
        disabledOutLineWidth = outlineWidth;
        SetTextOutlineByState(btnState);
    }

    public void SetBtnTextXY(float x, float y)
    {
        normalTextX = pressedTextX = disabledTextX = x;
        normalTextY = pressedTextY = disabledTextY = y;
        SetTextXYByState(btnState);
    }

    public void SetPressedTextXY(float x, float y)
    {
        pressedTextX = x;
        pressedTextY = y;
        SetTextXYByState(btnState);
    }

    public void SetDisabledTextXY(float x, float y)
    {
        disabledTextX = x;
        disabledTextY = y;
        SetTextXYByState(btnState);
    }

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
        btnTagImage.SetX(normalTagImageX);
        btnTagImage.SetY(normalTagImageY);
        AddChild(btnTagImage);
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
        normalTagImageColor = normalTagImageColor.WithAlpha(0f);
        pressedTagImageColor = pressedTagImageColor.WithAlpha(0f);
        disabledTagImageColor = disabledTagImageColor.WithAlpha(0f);
        SetTagPicAlphaByState(btnState);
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

    public void SetTagRotationZ(int rotation)
    {
        tagRotationZ = rotation;
        if (btnTagImage != null)
        {
            btnTagImage.rectTransform.EulerAngles = new Vector3(0f, 0f, rotation);
        }
    }

    public void SetBtnTagPicXY(float x, float y)
    {
        normalTagImageX = pressedTagImageX = disabledTagImageX = x;
        normalTagImageY = pressedTagImageY = disabledTagImageY = y;
        SetTagPicXYByState(btnState);
    }

    public void SetPressedBtnTagPicXY(float x, float y)
    {
        pressedTagImageX = x;
        pressedTagImageY = y;
        SetTagPicXYByState(btnState);
    }

    public void SetDisabledBtnTagPicXY(float x, float y)
    {
        disabledTagImageX = x;
        disabledTagImageY = y;
        SetTagPicXYByState(btnState);
    }

    public void SetBtnTagPicColor(int color)
    {
        normalTagImageColor = WithRgb(normalTagImageColor, color);
        pressedTagImageColor = WithRgb(pressedTagImageColor, color);
        disabledTagImageColor = WithRgb(disabledTagImageColor, color);
        SetTagPicColorByState(btnState);
    }

    public void SetPressedBtnTagPicColor(int color)
    {
        pressedTagImageColor = WithRgb(pressedTagImageColor, color);
        SetTagPicColorByState(btnState);
    }

    public void SetDisabledBtnTagPicColor(int color)
    {
        disabledTagImageColor = WithRgb(disabledTagImageColor, color);
        SetTagPicColorByState(btnState);
    }

    public void SetBtnTagPicAlpha(float alpha)
    {
        normalTagImageColor = normalTagImageColor.WithAlpha(alpha);
        pressedTagImageColor = pressedTagImageColor.WithAlpha(alpha);
        disabledTagImageColor = disabledTagImageColor.WithAlpha(alpha);
        SetTagPicAlphaByState(btnState);
    }

    public void SetPressedBtnTagPicAlpha(float alpha)
    {
        pressedTagImageColor = pressedTagImageColor.WithAlpha(alpha);
        SetTagPicAlphaByState(btnState);
    }

    public void SetDisabledBtnTagPicAlpha(float alpha)
    {
        disabledTagImageColor = disabledTagImageColor.WithAlpha(alpha);
        SetTagPicAlphaByState(btnState);
    }

    public void SetBtnTagPicShadow(int shadowFlg, int color, float alpha, Vector2 distance)
    {
        var shadowColor = Utils.HexToColor(color).WithAlpha(alpha);
        normalTagShadowFlg = pressedTagShadowFlg = disabledTagShadowFlg = shadowFlg;
        normalTagShadowColor = pressedTagShadowColor = disabledTagShadowColor = shadowColor;
        normalTagShadowDistance = pressedTagShadowDistance = disabledTagShadowDistance = distance;
        SetTagPicShadowByState(btnState);
    }

    public void SetPressedBtnTagPicShadow(int shadowFlg, int color, float alpha, Vector2 distance)
    {
        pressedTagShadowFlg = shadowFlg;
        pressedTagShadowColor = Utils.HexToColor(color).WithAlpha(alpha);
        pressedTagShadowDistance = distance;
        SetTagPicShadowByState(btnState);
    }

    public void SetDisabledBtnTagPicShadow(int shadowFlg, int color, float alpha, Vector2 distance)
    {
        disabledTagShadowFlg = shadowFlg;
        disabledTagShadowColor = Utils.HexToColor(color).WithAlpha(alpha);
        disabledTagShadowDistance = distance;
        SetTagPicShadowByState(btnState);
    }

    private static Color WithRgb(Color color, int rgb) => Utils.HexToColor(rgb).WithAlpha(color.A);

    private static Color Darken(Color color) => new(color.R - DarkenStep, color.G - DarkenStep, color.B - DarkenStep, color.A);

    private static void ApplyShadow(Shadow shadow, int flg, Color color, Vector2 distance)
    {
        if (flg == 1)
        {
            shadow.Color = color;
            shadow.Distance = distance;
        }
        else
        {
            shadow.Distance = Vector2.Zero;
            shadow.Color = Color.Clear;
        }
    }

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
        normalColor = WithRgb(normalColor, color);
        pressedColor = WithRgb(pressedColor, color);
        disabledColor = WithRgb(disabledColor, color);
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
            foreach (var handler in onClickEvent.ToArray())
            {
                handler(button);
            }
            return;
        }
        foreach (var handler in onClickEventObj.ToArray())
        {
            handler(Node);
        }
    }

    /// <summary>The loader's answer for the normal picture; none leaves the button incomplete.</summary>
    protected void OnNormalSpriteLoaded(Sprite? sprite)
    {
        if (sprite == null || IsDestroyed)
        {
            return;
        }
        loadNormalFlg = true;
        normalSprite = sprite;
        LoadBtnSpriteCompleteHanlder();
    }

    /// <summary>The loader's answer for the pressed picture; it may come after creation.</summary>
    protected void OnPressedSpriteLoaded(Sprite? sprite)
    {
        if (sprite == null || IsDestroyed)
        {
            return;
        }
        loadPressedFlg = true;
        pressedSprite = sprite;
        LoadBtnSpriteCompleteHanlder();
    }

    /// <summary>The loader's answer for the disabled picture; it may come after creation.</summary>
    protected void OnDisabledSpriteLoaded(Sprite? sprite)
    {
        if (sprite == null || IsDestroyed)
        {
            return;
        }
        loadDisableFlg = true;
        disabledSprite = sprite;
        LoadBtnSpriteCompleteHanlder();
    }

    private bool CheckBtnLoadComplete() =>
        commonBtn != null
        && (btnType == 1 || (btnType == 0 && normalSprite != null && loadNormalFlg && loadPressedFlg && loadDisableFlg));

    private void LoadBtnSpriteCompleteHanlder()
    {
        if (!CheckBtnLoadComplete())
        {
            return;
        }
        if (btnType == 0)
        {
            pressedSprite ??= normalSprite;
            disabledSprite ??= normalSprite;
            image!.Sprite = normalSprite;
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
        image!.Color = normalColor;
        ApplyShadow(btnShadow!, normalShadowFlg, normalShadowColor, normalShadowDistance);
        commonBtn!.Interactable = true;
        if (btnState == BTN_SELECT)
        {
            ShowSelBtn();
        }
        else if (btnState == BTN_DISABLE)
        {
            ShowDisBtn();
        }
    }

    private void ApplyColorIfComplete()
    {
        if (CheckBtnLoadComplete())
        {
            SetImageColorByState(btnState);
        }
    }

    private void ApplyShadowIfComplete()
    {
        if (CheckBtnLoadComplete())
        {
            SetImageShadowByState(btnState);
        }
    }

    /// <summary>The pressed look; the selected state shows it steadily.</summary>
    private void DealBtnPressEvent()
    {
        if (CheckBtnLoadComplete())
        {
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

    private bool Pressing(string state) => state == BTN_SELECT && btnEffectType == 0;

    private bool Darkening(string state) => state == BTN_SELECT && btnEffectType == 1;

    private void SetImageSpriteByState(string state)
    {
        if (btnType != 0 || !CheckBtnLoadComplete())
        {
            return;
        }
        if (state == BTN_NORMAL)
        {
            image!.Sprite = normalSprite;
        }
        else if (state == BTN_SELECT)
        {
            image!.Sprite = pressedSprite;
        }
        else if (state == BTN_DISABLE)
        {
            image!.Sprite = disabledSprite;
        }
    }

    private void SetImageScaleByState(string state) =>
        rectTransform.LocalScale = Pressing(state)
            ? new Vector3(PressedScale * btnScale.X, PressedScale * btnScale.Y, 1f)
            : btnScale;

    private void SetImageColorByState(string state)
    {
        if (state == BTN_NORMAL)
        {
            image!.Color = normalColor;
        }
        else if (state == BTN_SELECT)
        {
            image!.Color = Darkening(state) ? Darken(pressedColor) : pressedColor;
        }
        else if (state == BTN_DISABLE)
        {
            image!.Color = disabledColor;
        }
    }

    private void SetImageShadowByState(string state)
    {
        if (btnShadow == null)
        {
            return;
        }
        if (state == BTN_NORMAL)
        {
            ApplyShadow(btnShadow, normalShadowFlg, normalShadowColor, normalShadowDistance);
        }
        else if (state == BTN_SELECT)
        {
            ApplyShadow(btnShadow, pressedShadowFlg, pressedShadowColor, pressedShadowDistance);
        }
        else if (state == BTN_DISABLE)
        {
            ApplyShadow(btnShadow, disabledShadowFlg, disabledShadowColor, disabledShadowDistance);
        }
    }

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

    private static bool IsStateWord(string state) => state == BTN_NORMAL || state == BTN_SELECT || state == BTN_DISABLE;

    private static T ByState<T>(string state, T normal, T pressed, T disabled) =>
        state == BTN_SELECT ? pressed : state == BTN_DISABLE ? disabled : normal;

    private void SetTextValueByState(string state)
    {
        if (btnText != null && IsStateWord(state))
        {
            btnText.text.Text = ByState(state, normalTextValue, pressedTextValue, disabledTextValue);
        }
    }

    private void SetTextSizeByState(string state)
    {
        if (btnText != null && IsStateWord(state))
        {
            btnText.text.FontSize = ByState(state, normalFontSize, pressedFontSize, disabledFontSize);
        }
    }

    private void SetTextColorByState(string state)
    {
        if (btnText != null && IsStateWord(state))
        {
            var color = ByState(state, normalTextColor, pressedTextColor, disabledTextColor);
            btnText.text.Color = Darkening(state) ? Darken(color) : color;
        }
    }

    private void SetTextBoldByState(string state)
    {
        if (btnText != null && IsStateWord(state))
        {
            btnText.text.FontStyle = ByState(state, normalBold, pressedBold, disabledBold) == 1 ? FontStyle.Bold : FontStyle.Regular;
        }
    }

    private void SetTextOutlineByState(string state)
    {
        if (btnText != null && IsStateWord(state))
        {
            btnText.SetOutline(
                ByState(state, normalOutLineColor, pressedOutLineColor, disabledOutLineColor),
                ByState(state, normalOutLineWidth, pressedOutLineWidth, disabledOutLineWidth));
        }
    }

    private void SetTextXYByState(string state)
    {
        if (btnText != null && IsStateWord(state))
        {
            btnText.SetX(ByState(state, normalTextX, pressedTextX, disabledTextX));
            btnText.SetY(ByState(state, normalTextY, pressedTextY, disabledTextY));
        }
    }

    private void SetTextScaleByState(string state)
    {
        if (btnText != null)
        {
            btnText.rectTransform.LocalScale = Pressing(state)
                ? new Vector3(PressedScale * textScale.X, PressedScale * textScale.Y, 1f)
                : textScale;
        }
    }

    private void SetTagPicInfo()
    {
        SetTagPicScaleByState(btnState);
        btnTagImage!.rectTransform.EulerAngles = new Vector3(0f, 0f, tagRotationZ);
        SetTagPicXYByState(btnState);
        SetTagPicColorByState(btnState);
        SetTagPicAlphaByState(btnState);
        SetTagPicShadowByState(btnState);
    }

    private void SetTagPicScaleByState(string state)
    {
        if (btnTagImage == null)
        {
            return;
        }
        var factor = Pressing(state) ? PressedScale : 1f;
        btnTagImage.SetScaleX(factor * tagImageScale.X);
        btnTagImage.SetScaleY(factor * tagImageScale.Y);
    }

    private void SetTagPicXYByState(string state)
    {
        if (btnTagImage != null && IsStateWord(state))
        {
            btnTagImage.SetX(ByState(state, normalTagImageX, pressedTagImageX, disabledTagImageX));
            btnTagImage.SetY(ByState(state, normalTagImageY, pressedTagImageY, disabledTagImageY));
        }
    }

    private void SetTagPicColorByState(string state)
    {
        if (btnTagImage != null && IsStateWord(state))
        {
            var color = ByState(state, normalTagImageColor, pressedTagImageColor, disabledTagImageColor);
            btnTagImage.SetColor(Darkening(state) ? Darken(color) : color);
        }
    }

    private void SetTagPicAlphaByState(string state)
    {
        if (btnTagImage != null && IsStateWord(state))
        {
            btnTagImage.SetAlpha(ByState(state, normalTagImageColor, pressedTagImageColor, disabledTagImageColor).A);
        }
    }

    private void SetTagPicShadowByState(string state)
    {
        if (btnTagImage == null || tagImageShadow == null || !IsStateWord(state))
        {
            return;
        }
        if (state == BTN_NORMAL)
        {
            ApplyShadow(tagImageShadow, normalTagShadowFlg, normalTagShadowColor, normalTagShadowDistance);
        }
        else if (state == BTN_SELECT)
        {
            ApplyShadow(tagImageShadow, pressedTagShadowFlg, pressedTagShadowColor, pressedTagShadowDistance);
        }
        else
        {
            ApplyShadow(tagImageShadow, disabledTagShadowFlg, disabledTagShadowColor, disabledTagShadowDistance);
        }
    }
}

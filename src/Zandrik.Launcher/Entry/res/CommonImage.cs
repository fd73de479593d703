/*
 * Wraps one Image component, which a Create method normally adds and which the colour, type and
 * fill setters need in order to do anything. A picture asked for by name goes through SetTexture,
 * which hides the image and starts the load, and then OnSpriteLoaded, which accepts the answer
 * only while address still holds the requested name. Sprites, textures and colours handed in
 * directly are applied at once and leave loadComplete as it was. Alpha decides whether a loading
 * picture can be seen, so SetColor changes the tint and keeps the alpha.
 */
using System;
using System.Numerics;
using entry.utils;
using Vessa.Core;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace entry.res;

/// <summary>
/// One picture on its node, loaded by name and kept invisible until it arrives, or a plain colour
/// block when it has none.
/// </summary>
public class CommonImage : BaseUI
{
    /// <summary>
    /// These numbers are the widget's own, not the values of ImageType or FillOrigin; SetImageType
    /// and SetFilledProperties translate them, reading an unlisted type as simple and an unlisted
    /// origin as bottom.
    /// </summary>
    public static readonly int Image_Type_Simple;
    public static readonly int Image_Type_Sliced;
    public static readonly int Image_Type_Filled;
    public static readonly int Image_Type_Tiled;
    public static readonly int Image_FillMethod_Radial360;
    public static readonly int Image_FillOrigin_Left;
    public static readonly int Image_FillOrigin_Top;
    public static readonly int Image_FillOrigin_Right;
    public static readonly int Image_FillOrigin_Bottom;

    protected Image? m_Image;
    protected string? address;
    protected int imageType;
    protected Action<string, Sprite>? loadCompleteEventFun;
    protected bool loadComplete;
    public float NormalScale = 1f;

    static CommonImage()
    {
        Image_Type_Simple = 0;
        Image_Type_Sliced = 1;
        Image_Type_Filled = 2;
        Image_Type_Tiled = 3;
        Image_FillMethod_Radial360 = 4;
        Image_FillOrigin_Left = 3;
        Image_FillOrigin_Top = 2;
        Image_FillOrigin_Right = 1;
        Image_FillOrigin_Bottom = 0;
    }

    public CommonImage() => m_alpha = 1f;

    public Image? image => m_Image;

    /// <summary>Whether the picture asked for last has arrived.</summary>
    public bool LoadComplete => loadComplete;

    public override void Create()
    {
        base.Create();
        m_Image = Node.GetComponent<Image>() ?? Node.AddComponent<Image>();
    }

    /// <summary>
    /// Both fields are set before SetTexture because the sprite may arrive during that call, and
    /// OnSpriteLoaded then reads imageType at once.
    /// </summary>
    public void Create(string address, float width, float height, int imageType)
    {
        Create();
        SetWidth(width);
        SetHeight(height);
        this.address = address;
        this.imageType = imageType;
        SetTexture(address);
    }

    /// <summary>
    /// Shows a sprite already in hand without a load. The size comes from the sprite through
    /// SetNativeSize, so Sprite has to be assigned first.
    /// </summary>
    public void CreateBySprite(Sprite? sprite)
    {
        Create();
        m_Image!.Sprite = sprite;
        m_Image.Type = ImageType.Simple;
        m_Image.SetNativeSize();
    }

    public void CreateByColor(Color color, float width, float height)
    {
        base.Create();
        m_Image = Node.AddComponent<Image>();
        SetColor(color);
        // Unless both sizes are positive, the node keeps the size it has: 200 by 0 changes neither
        // side.
        if (width > 0 && height > 0)
        {
            SetWidth(width);
            SetHeight(height);
        }
    }

    public void SetTexture(string? address)
    {
        // A null or empty name starts no load and leaves the current picture, address and
        // loadComplete untouched.
        if (string.IsNullOrEmpty(address))
        {
            return;
        }
        loadComplete = false;
        if (m_Image != null)
        {
            m_Image.Color = m_Image.Color.WithAlpha(0f);
        }
        // The name is stored before the load starts because OnSpriteLoaded compares against it,
        // possibly before LoadSprite returns. If "a" is requested and then "b", a late answer for
        // "a" no longer matches and is dropped.
        this.address = address;
        var requested = address;
        Utils.LoadSprite(requested, sprite => OnSpriteLoaded(requested, sprite));
    }

    public void SetTexture(Texture? texture)
    {
        if (texture == null)
        {
            return;
        }
        // Adds the component if there is none, so this works without an earlier Create. The sprite
        // covers the whole texture with its pivot in the middle.
        m_Image ??= Node.AddComponent<Image>();
        m_Image.Sprite = Sprite.Create(texture, new SkiaSharp.SKRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    public void SetSprite(Sprite? sprite, float width, float height)
    {
        m_Image ??= Node.AddComponent<Image>();
        m_Image.Sprite = sprite;
        SetWidth(width);
        SetHeight(height);
    }

    public void SetLoadCompleteEventFun(Action<string, Sprite>? handler) => loadCompleteEventFun = handler;

    public void SetColor(Color color)
    {
        if (m_Image != null)
        {
            // Only red, green and blue come from the argument. Taking its alpha as well would
            // reveal a picture that SetTexture has hidden until its sprite arrives.
            m_Image.Color = color.WithAlpha(m_Image.Color.A);
        }
    }

    public void SetColor(int color) => SetColor(Utils.HexToColor(color));

    public void SetImageType(int imageType)
    {
        if (m_Image == null)
        {
            return;
        }
        m_Image.Type = imageType == Image_Type_Filled ? ImageType.Filled
            : imageType == Image_Type_Sliced ? ImageType.Sliced
            : imageType == Image_Type_Tiled ? ImageType.Tiled
            : ImageType.Simple;
    }

    public void SetFilledProperties(int tmpFillMethod, int tmpFillOrigin)
    {
        // Works only if the imageType field, which Create fills from its argument, is the filled
        // type; any fill method other than the radial one is ignored.
        if (m_Image == null || imageType != Image_Type_Filled || tmpFillMethod != Image_FillMethod_Radial360)
        {
            return;
        }
        m_Image.FillMethod = FillMethod.Radial360;
        m_Image.FillOrigin = tmpFillOrigin == Image_FillOrigin_Left ? FillOrigin.Left
            : tmpFillOrigin == Image_FillOrigin_Top ? FillOrigin.Top
            : tmpFillOrigin == Image_FillOrigin_Right ? FillOrigin.Right
            : FillOrigin.Bottom;
    }

    public void SetFilledAmount(float tmpFillAmount)
    {
        if (m_Image == null || imageType != Image_Type_Filled)
        {
            return;
        }
        // Clamps to the range 0 to 1: -0.2 becomes 0, 0.4 stays and 1.7 becomes 1.
        m_Image.FillAmount = tmpFillAmount <= 0f ? 0f : tmpFillAmount > 1f ? 1f : tmpFillAmount;
    }

    public void SetRaycastTarget(bool flag)
    {
        if (m_Image != null)
        {
            m_Image.TakesHits = flag;
        }
    }

    public void SetScale(float scale)
    {
        NormalScale = scale;
        SetScaleX(scale);
        SetScaleY(scale);
    }

    public void SetRotation(float rotation)
    {
        if (m_Image != null)
        {
            // The angle is in degrees around the z axis, so the picture turns within the screen
            // plane.
            rectTransform.EulerAngles = new Vector3(0f, 0f, rotation);
        }
    }

    public void DisposeAll()
    {
        if (m_Image == null)
        {
            return;
        }
        // Pictures loaded by name share one cached texture; Destroy leaves such a texture alone.
        m_Image.Sprite?.Texture.Destroy();
        Node.DestroyComponent(m_Image);
        // With the field null, a load still under way is dropped by OnSpriteLoaded when it
        // answers, and a second DisposeAll does nothing.
        m_Image = null;
    }

    /// <summary>The loader's answer for <paramref name="requested"/>; it may come before or after later requests.</summary>
    protected void OnSpriteLoaded(string requested, Sprite? sprite)
    {
        // A failed load leaves loadComplete false and the image hidden, and the handler is not
        // called. This test comes before the check for replaced requests, so the failure of an
        // outdated request is logged too.
        if (sprite == null)
        {
            Log.Error("Failed to load normal sprite.");
            return;
        }
        if (address != requested || m_Image == null || IsDestroyed)
        {
            return; // a later request replaced this one
        }
        loadComplete = true;
        m_Image.Sprite = sprite;
        // The type is applied again with each arriving sprite, from the field and not from the
        // component's present setting.
        SetImageType(imageType);
        m_Image.Color = m_Image.Color.WithAlpha(1f);
        // Called last, so the handler finds LoadComplete true and the picture already visible.
        loadCompleteEventFun?.Invoke(requested, sprite);
    }
}

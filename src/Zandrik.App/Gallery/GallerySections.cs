/*
 * Fills the gallery page with sample widgets, one method per section, reached through Add. Each
 * method writes a heading, reads the page's cursor as the top of a row, places widgets and
 * captions at offsets from it, and calls NextRow once the row is complete. Place and Label leave
 * the cursor alone, so a row's height must be given to NextRow by hand and has to cover the
 * captions too. Widgets are made before they are placed, and sized first, because Place works from
 * their current size.
 */
using System.Numerics;
using entry.res;
using entry.utils;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Text;

namespace Zandrik.App.Gallery;

/// <summary>What each gallery section shows.</summary>
internal static class GallerySections
{
    /// <summary>
    /// The distance between the left edges of neighbouring samples. The fourth column starts at 40
    /// + 3 × 230 = 730, so a sample 200 wide ends at 930, inside the page's 1080.
    /// </summary>
    private const float Column = 230f;

    /// <summary>
    /// Appends one section at the page's current cursor, so the order of calls is the order on the
    /// page. A value with no case adds nothing and raises no error; a new section needs its case
    /// here.
    /// </summary>
    public static void Add(GalleryPage page, GallerySection section)
    {
        switch (section)
        {
            case GallerySection.Buttons:
                Buttons(page);
                break;
            case GallerySection.Images:
                Images(page);
                break;
            case GallerySection.RoundRects:
                RoundRects(page);
                break;
            case GallerySection.Texts:
                Texts(page);
                break;
            case GallerySection.ScrollView:
                ScrollView(page);
                break;
        }
    }

    private static void Buttons(GalleryPage page)
    {
        page.Heading("按钮 Buttons");
        // Each state is shown by calling the button's own method for it, so the samples can stand
        // still in a look that otherwise needs a press or a disabled button.
        var states = new (string Label, System.Action<CommonBtn> State)[]
        {
            ("normal", b => b.ShowNomalBtn()),
            ("pressed", b => b.ShowSelBtn()),
            ("disabled", b => b.ShowDisBtn()),
        };
        var effects = new (string Label, int Effect, int Color, string Caption, int CaptionColor)[]
        {
            ("grow", 0, 0x718FFF, "重新连接", 0xFFFFFF),
            ("darken", 1, 0xE1E8F9, "不同意", 0x626161),
        };
        foreach (var (effectLabel, effect, color, caption, captionColor) in effects)
        {
            // Read once per effect, since the three buttons and their captions share this row.
            var row = page.Cursor;
            for (var i = 0; i < states.Length; i++)
            {
                var (label, show) = states[i];
                var button = page.Make<CommonBtn>($"Sprite {effectLabel} {label}");
                button.CreateSpriteBtn("launch_SliceShadeBGPic", null, null, effect);
                button.SetBtnSize(300, 96, 1);
                button.SetBtnColor(color);
                button.SetBtnDisabledAlpha(0.45f);
                button.CreateBtnText(caption, 40, captionColor, 1, -1, -1, 1, 0, 0);
                button.SetDisabledTextColor(0x9A9AA2);
                // Comes after the size, colours, disabled alpha and caption are set, so that the
                // state is applied to a finished button.
                show(button);
                // Buttons 300 wide start 335 apart: the third begins at 40 + 10 + 670 = 720 and
                // ends at 1020, short of the right margin at 1040. Downwards, the button takes 8
                // to 104 and its caption 120 to 154, which fits the row height of 160 passed to
                // NextRow.
                page.Place(button, GalleryPage.Margin + 10 + (i * 335), row + 8);
                page.Label($"{effectLabel} · {label}", GalleryPage.Margin + 10 + (i * 335), row + 120, 300);
                LogClicks(button, $"{effectLabel} {label}");
            }
            page.NextRow(160);
        }

        var cornerRow = page.Cursor;
        var pill = page.Make<CommonBtn>("Corner caption");
        // A radius of 48 is half the height of 96, which rounds the ends fully; the tag button
        // further on does the same with 55 on 110 × 110 and comes out as a circle.
        pill.CreateCornerBtn(300, 96, 0xFFE750, 48, 0);
        pill.CreateBtnText("确定", 42, 0x444547, 1, -1, -1, 1, 0, 0);
        pill.SetBtnShadow(1, 0xC9A800, 1, new Vector2(0, -6));
        page.Place(pill, GalleryPage.Margin + 10, cornerRow + 8);
        page.Label("corner · shadow", GalleryPage.Margin + 10, cornerRow + 120, 300);
        LogClicks(pill, "corner caption");

        var outlined = page.Make<CommonBtn>("Corner outline");
        outlined.CreateCornerBtn(300, 96, 0xFC6A8F, 20, 40, 20, 40, 1);
        outlined.CreateBtnText("开始游戏", 42, 0xFFFFFF, 1, 0xC94E86, 4, 1, 0, 0);
        page.Place(outlined, GalleryPage.Margin + 345, cornerRow + 8);
        page.Label("four radii · outline", GalleryPage.Margin + 345, cornerRow + 120, 300);
        LogClicks(outlined, "corner outline");

        var tagged = page.Make<CommonBtn>("Corner tag");
        tagged.CreateCornerBtn(110, 110, 0xF0F2FF, 55, 0);
        tagged.CreateBtnTagPic("launch_YinSiBackBtn", 27, 46, 0);
        tagged.SetBtnTagPicColor(0x2E64D9);
        page.Place(tagged, GalleryPage.Margin + 750, cornerRow);
        // The caption is wider than the button, so it starts 50 further left: 740 + 105 and 790 +
        // 55 both put the middle at 845.
        page.Label("tag picture", GalleryPage.Margin + 700, cornerRow + 120, 210);
        LogClicks(tagged, "corner tag");
        page.NextRow(160);
    }

    /// <summary>
    /// Makes a click on a sample visible in the log, which shows that the button responds. The host
    /// is taken from the clicked button, so no page has to be passed in.
    /// </summary>
    private static void LogClicks(CommonBtn button, string name) =>
        button.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton b) => AppLog.Of(b.Host).Info($"Gallery button \"{name}\" clicked."));

    private static void Images(GalleryPage page)
    {
        page.Heading("图片 Images");
        // Painted once and shared by the simple image and the four radial ones.
        var badge = GalleryArt.Badge();
        var row = page.Cursor;
        var simple = page.Make<CommonImage>("Simple");
        simple.Create();
        simple.SetTexture(badge);
        simple.SetWidth(160);
        simple.SetHeight(160);
        page.Place(simple, GalleryPage.Margin + 20, row);
        page.Label("simple", GalleryPage.Margin, row + 170, 200);

        var sliced = page.Make<CommonImage>("Sliced");
        sliced.Create("launch_SliceShadeBGPic", 330, 104, CommonImage.Image_Type_Sliced);
        sliced.SetColor(0x718FFF);
        // Set 28 down because the image is 104 high in a row of 160: 28 + 104 + 28 = 160, level
        // with the middle of its neighbours.
        page.Place(sliced, GalleryPage.Margin + Column, row + 28);
        page.Label("sliced 329×104", GalleryPage.Margin + Column, row + 170, 330);

        var tiled = page.Make<CommonImage>("Tiled");
        tiled.Create();
        tiled.SetTexture(GalleryArt.Checker());
        tiled.SetImageType(CommonImage.Image_Type_Tiled);
        tiled.SetWidth(300);
        tiled.SetHeight(160);
        // Starts at 40 + 460 + 140 = 640. The extra 140 clears the sliced image, which is wider
        // than a column and ends at 600.
        page.Place(tiled, GalleryPage.Margin + (Column * 2) + 140, row);
        page.Label("tiled", GalleryPage.Margin + (Column * 2) + 140, row + 170, 300);
        page.NextRow(210);

        row = page.Cursor;
        // The three arrays are read by the same index and must keep the same length. As parts of a
        // full turn the amounts are 45°, 144°, 270° and 360°; the last is a full circle, so its
        // origin cannot be seen.
        var amounts = new[] { 0.125f, 0.4f, 0.75f, 1f };
        var origins = new[] { CommonImage.Image_FillOrigin_Top, CommonImage.Image_FillOrigin_Right, CommonImage.Image_FillOrigin_Bottom, CommonImage.Image_FillOrigin_Left };
        var names = new[] { "top", "right", "bottom", "left" };
        for (var i = 0; i < amounts.Length; i++)
        {
            var filled = page.Make<CommonImage>("Filled " + i);
            filled.Create("", 160, 160, CommonImage.Image_Type_Filled);
            // The badge exists only in memory, so it is handed over as a texture and not by
            // picture name.
            filled.SetTexture(badge);
            filled.SetImageType(CommonImage.Image_Type_Filled);
            filled.SetFilledProperties(CommonImage.Image_FillMethod_Radial360, origins[i]);
            filled.SetFilledAmount(amounts[i]);
            page.Place(filled, GalleryPage.Margin + 20 + (i * Column), row);
            page.Label($"radial {amounts[i]:0.###} {names[i]}", GalleryPage.Margin + (i * Column), row + 170, 200);
        }
        page.NextRow(210);
    }

    private static void RoundRects(GalleryPage page)
    {
        page.Heading("圆角矩形 Rounded rectangles");
        var row = page.Cursor;
        var samples = new (string Name, float W, float H, int Color, float R)[]
        {
            ("square", 200, 140, 0x2E2E2E, 0),
            ("radius 20", 200, 140, 0x718FFF, 20),
            ("pill", 200, 70, 0x3BB273, 35),
        };
        for (var i = 0; i < samples.Length; i++)
        {
            var (name, w, h, color, r) = samples[i];
            var rect = page.Make<CommonRoundRect>("Round " + name);
            rect.Create(w, h, color, r, -1, -1, -1, -1);
            // Centres lower shapes in the 140-high row: the pill, 70 high, moves down by 35, and
            // the others by 0.
            page.Place(rect, GalleryPage.Margin + (i * Column), row + (140 - h) / 2);
            page.Label(name, GalleryPage.Margin + (i * Column), row + 150, w);
        }
        var four = page.Make<CommonRoundRect>("Round four");
        // The samples above pass one radius and -1 for the rest; this one gives 40 and 4 in turn,
        // so that differing corners can be checked.
        four.Create(200, 140, 0xF2A541, 40, 4, 40, 4, -1);
        page.Place(four, GalleryPage.Margin + (3 * Column), row);
        page.Label("four radii", GalleryPage.Margin + (3 * Column), row + 150, 200);
        page.NextRow(190);

        row = page.Cursor;
        var track = page.Make<CommonRoundRect>("Progress track");
        track.Create(782, 12, 0x2E2E2E, 6, -1, -1, -1, -1);
        page.Place(track, GalleryPage.Margin + 60, row);
        // Made after the track so that it lies on top, with the same left edge and top. Its width
        // is 782 × 0.62 = 484.84; the caption repeats the 62 % as plain text, so change both
        // together.
        var bar = page.Make<CommonRoundRect>("Progress bar");
        bar.Create(782 * 0.62f, 12, 0x718FFF, 6, -1, -1, -1, -1);
        page.Place(bar, GalleryPage.Margin + 60, row);
        page.Label("progress bar 62%", GalleryPage.Margin + 60, row + 24, 782);
        page.NextRow(70);
    }

    private static void Texts(GalleryPage page)
    {
        page.Heading("文字 Texts");
        var width = GalleryPage.Width - (2 * GalleryPage.Margin);
        // The empty callback leaves the paragraph with the base style that Paragraph sets.
        Paragraph(page, "正文换行", "欢迎来到字词的世界！每天一局，和好友比一比谁认识的字更多。登录即表示同意用户协议与隐私政策，我们会妥善保护你的个人信息。", 34, width, t => { });
        Paragraph(page, "粗体与颜色", "<b>粗体标题</b>　普通文字　<color=#E8505B>红色提示</color>　<color=#3BB273>绿色完成</color>", 36, width, t => { });
        Paragraph(page, "描边", "描边文字 Outline", 56, width, t =>
        {
            t.text.Color = Color.White;
            t.text.FontStyle = FontStyle.Bold;
            t.SetOutline(0x2E64D9, 5);
        });
        Paragraph(page, "链接与下划线", "阅读并同意<color=#2E64D9><u><link=user>《用户协议》</link></u></color>和<color=#2E64D9><u><link=privacy>《隐私政策》</link></u></color>", 34, width, t =>
            t.AddReturnDataEventListener(UITouchEvent.ON_CLICK, record =>
            {
                // The tap position is matched against the text's links. A negative index means
                // that the tap missed them and nothing is logged; otherwise the id is the one in
                // the link tag, "user" or "privacy".
                var link = t.text.FindLinkAt(record.Position);
                if (link >= 0)
                {
                    AppLog.Of(t.Host).Info($"Gallery link \"{t.text.LinkInfo[link].Id}\" tapped.");
                }
            }));
        Paragraph(page, "字间距", "字 间 距 Character spacing", 34, width, t => t.text.CharacterSpacing = 20);
        Paragraph(page, "截断", "这一段文字太长，放不下的部分会被截断，只显示第一行的内容，其余部分隐藏起来不显示。", 34, width, t =>
        {
            t.text.OverflowMode = TextOverflowMode.Truncate;
            // The height of 48 holds one line at size 34 but not two, which forces the cut. It is
            // also passed as fixedHeight, because Paragraph would otherwise set the measured
            // height after this callback; keep the two equal.
            t.SetHeight(48);
        }, fixedHeight: 48);
        Paragraph(page, "居中", "居中对齐\n第二行", 34, width, t =>
        {
            t.text.HorizontalAlignment = HorizontalTextAlignment.Center;
            t.text.VerticalAlignment = VerticalTextAlignment.Middle;
        });
    }

    /// <summary>
    /// Adds one text sample with its caption below and moves the cursor past both. A fixedHeight of
    /// 0 means that the text is measured. With 48, the cursor moves 48 + 6 to the caption and then
    /// 34 + 22 past it, 110 in all.
    /// </summary>
    private static void Paragraph(GalleryPage page, string label, string value, float size, float width, System.Action<CommonText> style, float fixedHeight = 0)
    {
        var text = page.Make<CommonText>("Text " + label);
        text.Create();
        text.text.FontSize = size;
        text.text.Color = Utils.HexToColor(0x2B2B33);
        text.text.Text = value;
        text.SetWidth(width);
        // Runs after the width is set and before the height is measured, so that styling which
        // changes the text's extent, such as character spacing, is counted in the row height.
        style(text);
        var height = fixedHeight > 0 ? fixedHeight : text.GetTextHeight();
        text.SetHeight(height);
        page.Place(text, GalleryPage.Margin, page.Cursor);
        page.NextRow(height, 6);
        page.Label(label, GalleryPage.Margin, page.Cursor, 400, centred: false);
        page.NextRow(34, 22);
    }

    /// <summary>
    /// Shows a scroll view nested in the page's own one, with its own text and scroll position.
    /// </summary>
    private static void ScrollView(GalleryPage page)
    {
        page.Heading("滚动视图 Scroll view");
        var frame = page.Make<CommonRoundRect>("Scroll frame");
        frame.Create(920, 440, 0xFFFFFF, 20, -1, -1, -1, -1);
        page.Place(frame, GalleryPage.Margin + 40, page.Cursor);

        var view = page.Make<BaseScrollView>("Scroll sample");
        view.Create();
        var top = new Vector2(0.5f, 1f);
        view.SetContentAnchors(top, top, top);
        view.SetWidth(860);
        view.SetHeight(400);
        view.SetScrollPolicyV(true);
        view.SetScrollPolicyH(false);
        // Centres the 860 × 400 view in the 920 × 440 frame: 30 from each side and 20 from the top
        // and bottom. The frame is made first and lies behind.
        page.Place(view, GalleryPage.Margin + 70, page.Cursor + 20);

        // This text belongs to the inner view's content, so it is attached with SetContentChild
        // and anchored by hand below; page.Place would position it by the page's width and cursor.
        var textNode = new Vessa.Core.Node("Scroll text", page.Content.Host);
        view.SetContentChild(textNode);
        var text = textNode.AddComponent<CommonText>();
        text.Create();
        text.text.FontSize = 32;
        text.text.Color = Utils.HexToColor(0x2B2B33);
        text.text.Text = Utils.YINSIGONGGAO_BRIEF_INFO + "\n\n" + Utils.YINSIGONGGAO_BRIEF_INFO;
        // The width has to come before GetTextHeight, because it decides where the lines wrap and
        // so how tall the text is. The content is then made 10 taller than the text, which leaves
        // a little room after the last line.
        text.SetWidth(860);
        view.SetContentWidth(860);
        view.SetContentHeight(text.GetTextHeight() + 10);
        text.SetHeight(text.GetTextHeight());
        // With anchors and pivot all at the top centre, a Y of 0 puts the text's top edge at the
        // top of the content, whatever its height.
        text.rectTransform.AnchorMin = top;
        text.rectTransform.AnchorMax = top;
        text.rectTransform.Pivot = top;
        text.SetY(0);
        // Set once the content has its final height, so that the sample opens at the start of the
        // text.
        view.SetContentY(0);
        // The frame is the tallest thing in this row and there is no caption, so its height of 440
        // is enough.
        page.NextRow(440);
    }
}

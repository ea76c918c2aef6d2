using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.ui;

namespace Game.colouring;

public delegate void OnUIColorInputUpdateColorDelegate(Color color);

/// <summary>
/// The RGB colour input: a square of green (across) and blue (up) at the current red, a bar of red (up) at the
/// current green and blue, three number fields, the new colour beside the colour in use, and yes and no. Yes hands
/// <see cref="ColorNew"/> to <see cref="callBackUpdateColor"/>. The channels are whole numbers 0…255; the new colour
/// is always exactly those numbers over 255.
/// <para>The square and the bar are corner-coloured quads: (R, u, v) and (v, G, B) are linear in the texture
/// coordinates, so the GPU's blend of the corners is exact everywhere.</para>
/// </summary>
public class UIColorInput : UIView
{
    public const string TEMPLATE = "AppCommon/Prefab/Game/UIColorInput";
    public const int CHANNEL_MAX = 255;
    /// <summary>The square's side as a share of the room for it, and the gap between square and bar.</summary>
    public const float SQUARE_SHARE = 0.8f, BAR_GAP = 32;
    /// <summary>Smallest gap between the rows of the right (or lower) half.</summary>
    const float ITEM_GAP = 40;
    /// <summary>The rows take at most this share of their room's width, clear of the window's edge.</summary>
    const float ITEM_WIDTH_SHARE = 0.9f;

    public Image? imageColorBg;
    public GradientImage? imageColorG_B;
    public GradientImage? imageColorRed;
    public Image? imageColorNew;
    public Image? imageColorNow;
    public Image? imageColorSelectDot;
    public UIText? textColorNew, textColorNow, textR, textG, textB, textTitle;
    public InputField? inputFieldR, inputFieldG, inputFieldB;
    public SceneObject? objLayoutColor, objLayoutRGB, objLayoutBtn, objLayoutItem;
    public SceneObject? btnYes, btnNo;

    /// <summary>The colour being mixed.</summary>
    public Color ColorNew = Color.white;
    /// <summary>The colour in use, shown for comparison.</summary>
    public Color ColorNow = Color.white;
    public OnUIColorInputUpdateColorDelegate? callBackUpdateColor;
    public int colorR = CHANNEL_MAX, colorG = CHANNEL_MAX, colorB = CHANNEL_MAX;
    /// <summary>Canvas units at the top kept free for the host's tool bar.</summary>
    public int barHeight = 160;

    static readonly Color FieldIdle = Color.white, FieldFocused = Color.FromBytes(255, 236, 170);

    public bool isShown => sceneObject.activeInHierarchy;

    /// <summary>Makes the colour input from its template under <paramref name="parent"/>, covering it, hidden.</summary>
    public static UIColorInput? Create(SceneObject parent)
    {
        var t = TemplateCache.main.LoadAuto(TEMPLATE);
        var input = t?.InstantiateWith<UIColorInput>(parent, "UIColorInput.Create: " + TEMPLATE);
        if (input == null) return null;
        input.rectTransform.SetFullStretch();
        input.Show(false);
        return input;
    }

    protected override void Awake()
    {
        Wire(imageColorG_B, EventColorInputImage.TYPE_GREEN_AND_BLUE);
        Wire(imageColorRed, EventColorInputImage.TYPE_RED);
        for (int i = 0; i < 3; i++)
        {
            var f = Field(i);
            if (f == null) continue;
            f.selectAllOnFocus = true;
            fieldBg[i] = f.GetComponent<Image>();
        }
        if (imageColorSelectDot != null) imageColorSelectDot.raycastTarget = false;
        UpdateColor();
    }

    void Wire(GradientImage? img, int type)
    {
        if (img == null) return;
        var ev = img.GetComponent<EventColorInputImage>() ?? img.sceneObject.AddComponent<EventColorInputImage>();
        ev.type = type;
        ev.imageDot = imageColorSelectDot?.sceneObject;
        ev.callBackClick = OnEventColorInputImageClick;
    }

    readonly Image?[] fieldBg = new Image?[3];

    protected override void OnEnable() => LayOut();

    protected override void Start()
    {
        LayOut();
        UpdateColor();
    }

    public void Show(bool isShow)
    {
        sceneObject.SetActive(isShow);
        if (isShow) LayOut();
    }

    // ---------- colours ----------

    /// <summary>A channel 0…1 as a whole number 0…255, truncated toward zero (a value read from byte b, b / 255, gives b).</summary>
    public static int ToChannel(float v) => float.IsFinite(v) ? Math.Clamp((int)(v * CHANNEL_MAX), 0, CHANNEL_MAX) : 0;

    /// <summary>Starts the mix from <paramref name="color"/>: fields, marker, square, bar and the new swatch.</summary>
    public void UpdateInitColor(Color color)
    {
        colorR = ToChannel(color.r);
        colorG = ToChannel(color.g);
        colorB = ToChannel(color.b);
        // Writing the fields raises no change event, so the new colour is set here.
        ColorNew = ChannelColor();
        UpdateColor();
    }

    Color ChannelColor() => new(colorR / (float)CHANNEL_MAX, colorG / (float)CHANNEL_MAX, colorB / (float)CHANNEL_MAX, 1);

    /// <summary>Paints the "now" swatch with <see cref="ColorNow"/>.</summary>
    public void UpdateColorNow()
    {
        if (imageColorNow != null) imageColorNow.color = ColorNow;
    }

    /// <summary>Square, bar, fields, both swatches and the marker from the channel values.</summary>
    public void UpdateColor()
    {
        UpdateGradients();
        SetFieldText(inputFieldR, colorR);
        SetFieldText(inputFieldG, colorG);
        SetFieldText(inputFieldB, colorB);
        if (imageColorNew != null) imageColorNew.color = ColorNew;
        UpdateColorNow();
        UpdateImageDot();
    }

    void UpdateGradients()
    {
        float r = colorR / (float)CHANNEL_MAX, g = colorG / (float)CHANNEL_MAX, b = colorB / (float)CHANNEL_MAX;
        // The square at (u, v) is (red, u, v); the bar at height v is (v, green, blue).
        imageColorG_B?.SetCorners(new Color(r, 0, 0), new Color(r, 1, 0), new Color(r, 0, 1), new Color(r, 1, 1));
        imageColorRed?.SetCorners(new Color(0, g, b), new Color(0, g, b), new Color(1, g, b), new Color(1, g, b));
    }

    static void SetFieldText(InputField? f, int v)
    {
        if (f != null) f.text = v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Puts the marker on the square where green and blue are.</summary>
    public void UpdateImageDot()
    {
        if (imageColorSelectDot == null || imageColorG_B == null) return;
        float xr = colorG / (float)CHANNEL_MAX, yr = colorB / (float)CHANNEL_MAX;
        var sq = imageColorG_B.rectTransform;
        var r = sq.rect;
        var dot = imageColorSelectDot.rectTransform;
        if (dot.sceneObject.parent != sq.sceneObject) dot.sceneObject.SetParent(sq.sceneObject);
        dot.anchorMin = dot.anchorMax = new Vector2(0.5f);
        dot.SetLocalXY(r.x + EventColorInputImage.OffsetOf(xr, r.width), r.y + EventColorInputImage.OffsetOf(yr, r.height));
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"UpdateImageDot x_ratio={xr:0.###} y_ratio={yr:0.###}"));
    }

    /// <summary>A click on the square (green from x, blue from y) or the bar (red from y).</summary>
    public void OnEventColorInputImageClick(int type, float x_ratio, float y_ratio)
    {
        switch (type)
        {
            case EventColorInputImage.TYPE_RED:
                colorR = ToChannel(y_ratio);
                break;
            case EventColorInputImage.TYPE_GREEN_AND_BLUE:
                colorG = ToChannel(x_ratio);
                colorB = ToChannel(y_ratio);
                break;
            default:
                return;
        }
        ColorNew = ChannelColor();
        UpdateColor();
    }

    // ---------- number fields ----------

    /// <summary>The channel a field's text stands for: a whole number clamped to 0…255 (a long run of digits is out of
    /// range too); <paramref name="previous"/> when the text is no number (empty, letters, a lone sign).</summary>
    public static int ParseChannel(string? text, int previous)
    {
        var t = (text ?? "").Trim();
        int start = t.Length > 0 && (t[0] == '-' || t[0] == '+') ? 1 : 0;
        if (t.Length == start) return previous;
        for (int i = start; i < t.Length; i++)
            if (t[i] < '0' || t[i] > '9') return previous;
        if (t[0] == '-') return 0;
        var digits = t.AsSpan(start).TrimStart('0');
        if (digits.Length > 3) return CHANNEL_MAX;
        int v = digits.Length == 0 ? 0 : int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        return Math.Min(v, CHANNEL_MAX);
    }

    public void OnValueChangedR() => OnValueChanged(0);
    public void OnValueChangedG() => OnValueChanged(1);
    public void OnValueChangedB() => OnValueChanged(2);

    public void OnInputEndR() => LimitInputText(0);
    public void OnInputEndG() => LimitInputText(1);
    public void OnInputEndB() => LimitInputText(2);

    int Channel(int i) => i == 0 ? colorR : i == 1 ? colorG : colorB;
    InputField? Field(int i) => i == 0 ? inputFieldR : i == 1 ? inputFieldG : inputFieldB;

    void OnValueChanged(int i)
    {
        var text = Field(i)?.text ?? "";
        int v = ParseChannel(text, Channel(i));
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"str={text} v={v} rgb={v / (float)CHANNEL_MAX:0.###}"));
        if (i == 0) colorR = v;
        else if (i == 1) colorG = v;
        else colorB = v;
        ColorNew = ChannelColor();
        UpdateGradients();
        if (imageColorNew != null) imageColorNew.color = ColorNew;
        if (i != 0) UpdateImageDot();
    }

    /// <summary>When editing ends the field shows the value in use: clamped, or the one before for text that is no number.</summary>
    void LimitInputText(int i)
    {
        OnValueChanged(i);
        SetFieldText(Field(i), Channel(i));
    }

    // ---------- buttons and keys ----------

    public void OnClickBtnYes()
    {
        callBackUpdateColor?.Invoke(ColorNew);
        Show(false);
    }

    public void OnClickBtnNo() => Show(false);

    public void OnClickBtnBack() => Show(false);

    protected override void Update()
    {
        // The field being typed into is lit.
        for (int i = 0; i < 3; i++)
            if (fieldBg[i] is { } bg) bg.color = Field(i)!.isFocused ? FieldFocused : FieldIdle;
    }

    /// <summary>The back key, handed on by the screen that hosts the input: closes it while it shows.</summary>
    public bool OnBackKey()
    {
        if (!isShown) return false;
        OnClickBtnBack();
        return true;
    }

    // ---------- layout ----------

    public override void LayOut()
    {
        base.LayOut();
        LayoutChild();
    }

    /// <summary>Landscape: square and bar on the left half, the rest on the right, below the tool bar's room. Portrait:
    /// square and bar on the upper half, the rest below. The square is a share of its room; the bar is as high and
    /// stands beside it.</summary>
    public void LayoutChild()
    {
        var size = rectTransform.size;
        float w = size.X, h = size.Y;
        if (w <= 0 || h <= 0) return;
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"UIColorInput :w_root={w:0.#} h_root={h:0.#}"));
        bool landscape = LayoutUtil.main.IsLandscape(sceneObject);
        float roomW = landscape ? w / 2 : w;
        float roomH = landscape ? h - barHeight : h / 2 - barHeight;
        var centre = landscape ? new Vector2(-w / 4, -(barHeight / 2)) : new Vector2(0, roomH / 2);
        float side = MathF.Max(1, SQUARE_SHARE * MathF.Min(roomW, roomH));
        float barRight = centre.X + side / 2 + BAR_GAP;
        if (imageColorG_B != null)
        {
            var sq = imageColorG_B.rectTransform;
            sq.anchorMin = sq.anchorMax = sq.pivot = new Vector2(0.5f);
            sq.SetSize(new Vector2(side, side));
            sq.SetLocalXY(centre.X, centre.Y);
        }
        if (imageColorRed != null)
        {
            var bar = imageColorRed.rectTransform;
            float bw = bar.size.X;
            bar.anchorMin = bar.anchorMax = bar.pivot = new Vector2(0.5f);
            bar.SetSize(new Vector2(bw, side));
            bar.SetLocalXY(centre.X + side / 2 + bw / 2 + BAR_GAP, centre.Y);
            barRight += bw;
        }
        if (objLayoutItem != null)
        {
            // The right half (landscape) begins where the bar ends, and the rows stay below the tool bar.
            float left = landscape ? MathF.Max(0, barRight + ITEM_GAP) : -w / 2;
            var room = landscape ? new Vector2(w / 2 - left, h - barHeight) : new Vector2(w, h / 2);
            var pos = landscape ? new Vector2((left + w / 2) / 2, -(barHeight / 2)) : new Vector2(0, -h / 4);
            LayOutItems(objLayoutItem, pos, room);
        }
        UpdateImageDot();
    }

    // The title, the swatches, the fields and the buttons one below the other, shrunk together when the room is small.
    void LayOutItems(SceneObject box, Vector2 pos, Vector2 room)
    {
        var rows = new List<RectTransform>();
        foreach (var o in new[] { textTitle?.sceneObject, objLayoutColor, objLayoutRGB, objLayoutBtn })
            if (o != null && o.parent == box && o.activeSelf) rows.Add(o.rectTransform);
        float natW = 0, natH = 0;
        foreach (var r in rows) { natW = MathF.Max(natW, r.size.X); natH += r.size.Y; }
        natH += ITEM_GAP * (rows.Count + 1);
        float scale = MathF.Min(1, MathF.Min(ITEM_WIDTH_SHARE * room.X / MathF.Max(1, natW), room.Y / MathF.Max(1, natH)));
        var brt = box.rectTransform;
        brt.anchorMin = brt.anchorMax = brt.pivot = new Vector2(0.5f);
        brt.localScale = new Vector3(scale, scale, 1);
        var inner = room / scale;
        brt.SetSize(inner);
        brt.SetLocalXY(pos.X, pos.Y);
        float used = 0;
        foreach (var r in rows) used += r.size.Y;
        float gap = (inner.Y - used) / (rows.Count + 1);
        float y = inner.Y / 2 - gap;
        foreach (var r in rows)
        {
            r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f);
            float rh = r.size.Y;
            r.SetLocalXY(0, y - rh / 2);
            y -= rh + gap;
        }
    }
}

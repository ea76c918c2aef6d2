using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Gfx;
using Engine.Input;
using Game.app;
using Game.catalogue;
using Game.ui;
using Material = Engine.Gfx.Material;
using Color = Engine.Color;
using Rect = Engine.Rect;

namespace Game.colouring;

public delegate void OnGameDidStrawDelegate();

/// <summary>
/// The colouring board: shows one picture, turns a tap on a region into a fill of the whole region
/// through its mask in one shader pass, pans, zooms, picks colours with the straw, undoes, clears, saves.
/// </summary>
public partial class GameFillColor : GameBase
{
    public const float MAX_MULTI_TOUCH_SCALE = 256;
    public const float MIN_MULTI_TOUCH_SCALE = 1;
    public const string KEY_STR_COLOR_FILL = "KEY_STR_COLOR_FILL";
    /// <summary>Zoom factor of one mouse-wheel step.</summary>
    public const float WHEEL_STEP_SCALE = 1.15f;

    public StrawMarker objSpriteStraw;
    public MeshTexture meshTex;
    public Rect rectMain;
    public bool isHasPaint;
    public bool isHasSave;
    /// <summary>Something changed since loading or the last successful save: a fill, undo, redo or clear.</summary>
    public bool isDirty;
    public RenderTexture? rtMainPaint;
    public Material? matFillColor;
    /// <summary>The same fill for a painting whose pixels carry their region key: it draws only the region.</summary>
    public Material? matFillKeyed;
    public Texture? texPic;
    public Texture? texPicFromFile;
    public Texture? texPicOrign;
    public Texture? texPicMask;
    public ColorImage colorImage;
    public ColorImage colorImageMask;
    public int gamePicOffsetHeight;
    public bool isMultiTouchDownPic;
    public float touchDistance;
    public float scaleGamePic;
    public float scaleGamePicNormal;
    public float touchDeltaX;
    public float touchDeltaY;
    public bool isFirstMultiMove;
    public bool isHaveTouchMove;
    public bool isHaveMultiTouch;
    public Vector2 ptDown;
    public Vector2 ptDownWorld;
    public long tickDraw;
    public FillColorTouchEvent? fillColorTouchEvent;
    public bool isTouchDownPic;
    public List<ColorItemInfo> listColorFill;
    /// <summary>Undone fill records, the last undone at the end; a new fill or a clear empties it.</summary>
    public List<ColorItemInfo> listColorRedo = new();
    public Color colorTouch;
    public Vector2 ptColorTouch;
    OnGameDidStrawDelegate? _callBackStraw;

    public Engine.Gfx.Shader? shaderFill;
    readonly OrthoCamera cam;
    /// <summary>Each region by its stored mask value (packed a, r, g, b): its bounding box, so a fill touches only
    /// that box, and its key in the painting.</summary>
    readonly Dictionary<uint, Region> regions = new();
    /// <summary>The painting's pixels carry their region keys: fills draw through <see cref="matFillKeyed"/>.</summary>
    bool keyed;
    bool laidOut;

    internal struct Region
    {
        public int x0, y0, x1, y1;
        public int key;
    }

    /// <summary>World height kept free above the picture for the tool bar, and the bottom inset.
    /// The screen that owns the board sets them; the defaults assume a bar of 160 of 1536 canvas units.</summary>
    public Func<float>? toolBarHeightWorld;
    public Func<float>? offsetTopWorld;
    public Func<float>? offsetBottomWorld;

    public GameFillColor(OrthoCamera camera)
    {
        name = "GameFillColor";
        cam = camera;
        shaderFill = Engine.Gfx.Shader.Find("Custom/FillColor");
        listColorFill = new List<ColorItemInfo>();
        colorImage = new ColorImage();
        colorImageMask = new ColorImage();
        if (shaderFill != null) matFillColor = new Material(shaderFill);
        var shaderKeyed = Engine.Gfx.Shader.Find("Custom/FillColorKeyed");
        if (shaderKeyed != null) matFillKeyed = new Material(shaderKeyed);
        meshTex = new MeshTexture();
        objSpriteStraw = new StrawMarker { active = false };
        GameManager.main.gameBoard = this;
    }

    public Color colorFill
    {
        get => Common.RGBString2Color(SettingsStore.main.GetString(KEY_STR_COLOR_FILL, "255,0,0"));
        set => SettingsStore.main.SetString(KEY_STR_COLOR_FILL, Common.Color2RGBString(value));
    }

    public OnGameDidStrawDelegate? callBackStraw
    {
        get => _callBackStraw;
        set => _callBackStraw = value;
    }

    public int picWidth => texPic?.width ?? 0;
    public int picHeight => texPic?.height ?? 0;

    // ---- loading

    /// <summary>The picture's files decoded ahead by the screen that opened it; the load takes them by path, and frees
    /// the rest.</summary>
    public PictureDecode? decoded;

    public void LoadGamePic(ColorItemInfo info, bool isNew)
    {
        InitSpriteTexture(info, isNew);
        Init(info);
        decoded?.Dispose();
        decoded = null;
        // The journal is kept against the mask (its hash tells what the fills were made on). One left over is replayed
        // now, so the picture never shows without the work it brings back; else it opens once the mask is in place.
        if (pendingMask != null && HasJournal(info.id)) CompleteMask(wait: true);
        if (pendingMask == null) OpenJournal(info);
        else journalInfo = info;
        LayOut();
    }

    void InitSpriteTexture(ColorItemInfo info, bool isNew)
    {
        // A board opened again lets go of the previous picture first.
        ReleasePictures();
        string pic = info.pic ?? "";
        string file = pic;
        if (GameManager.main.isLoadGameScreenShot) file = info.picmask ?? "";
        bool fromAsset = true;
        if (!isNew)
        {
            // The saved work is found by the level id under the data folder, never by the path stored in its row:
            // a moved data folder keeps its paintings, and an edited database cannot point the board at other files.
            var fileSave = GameLevelParse.SaveFilePath(info.id) ?? "";
            Log.Debug("fileSave=" + fileSave);
            if (!string.IsNullOrEmpty(fileSave) && File.Exists(fileSave))
            {
                Log.Debug("fileSave is exist");
                texPicFromFile = decoded?.TakePicture(fileSave) ?? LoadTexture.LoadFromFile(fileSave);
                if (texPicFromFile != null) { file = fileSave; fromAsset = false; }
                else Log.Error("InitSpriteTexture: saved work does not decode, using the picture: " + fileSave);
            }
            else Log.Debug("fileSave is not exist");
        }
        loadedFromSave = !fromAsset;
        if (fromAsset)
        {
            Log.Debug("texPicFromFile LoadFromAsset= " + file);
            texPicFromFile = decoded?.TakePicture(file) ?? LoadTexture.LoadFromAsset(file);
        }
        texPicOrign = file == pic ? texPicFromFile : decoded?.TakePicture(pic) ?? LoadTexture.LoadFromAsset(pic);
        texPic = texPicFromFile;
        // A saved work must match its picture, or fills would land in the wrong places.
        if (texPic != null && texPicOrign != null && texPic != texPicOrign &&
            (texPic.width != texPicOrign.width || texPic.height != texPicOrign.height))
        {
            Log.Error("InitSpriteTexture: saved work size differs from the picture, using the picture");
            texPic.Dispose();
            texPicFromFile = texPic = texPicOrign;
            loadedFromSave = false;
        }
        if (texPic != null) colorImage.Init(texPic);
        else Log.Error("InitSpriteTexture: no picture for " + info.id + " (" + info.pic + ")");
    }

    public void Init(ColorItemInfo info)
    {
        isHasPaint = false;
        isHasSave = false;
        isDirty = false;
        listColorFill.Clear();
        listColorRedo.Clear();
        DropPendingMask();
        texPicMask?.Dispose();
        texPicMask = null;
        // A mask still decoding beside the picture is put in place when it is done, at the latest when a fill needs it:
        // the picture shows without waiting for it. Its file already tells its size.
        (int w, int h)? laterSize = null;
        var later = texPic != null && decoded != null ? decoded.TakeMaskLater(info.picmask, out laterSize) : null;
        PictureDecode.MaskScan? scan = null;
        if (later != null)
        {
            if (laterSize != (texPic!.width, texPic.height))
            {
                var (mw, mh) = laterSize ?? (0, 0);
                Log.Error($"Init: mask {mw}x{mh} differs from picture {texPic.width}x{texPic.height}; refused");
                PictureDecode.Drop(later);
                { NoMask(info); return; }
            }
        }
        else
        {
            scan = decoded?.TakeMask(info.picmask);
            texPicMask = scan?.mask ?? LoadTexture.LoadFromAsset(info.picmask ?? "");
            if (texPicMask != null && texPic != null &&
                (texPicMask.width != texPic.width || texPicMask.height != texPic.height))
            {
                Log.Error($"Init: mask {texPicMask.width}x{texPicMask.height} differs from picture {texPic.width}x{texPic.height}; refused");
                texPicMask.Dispose();
                texPicMask = null;
            }
            if (texPicMask == null) { NoMask(info); return; }
        }
        // The untouched line art is drawn over every fill; the loaded picture serves undo.
        foreach (var m in FillMaterials) m.SetTexture("_TexPic", texPicOrign ?? texPicFromFile);
        SetBase(texPicFromFile);
        if (texPic == null)
        {
            if (texPicMask != null) UseMask(texPicMask, scan);
            return;
        }

        rtMainPaint?.Dispose();
        rtMainPaint = new RenderTexture(texPic.width, texPic.height);
        rtMainPaint.CopyFrom(texPic);
        keyed = false;
        if (later != null) pendingMask = later;
        else UseMask(texPicMask!, scan);

        if (fillColorTouchEvent != null) WorldPointer.main.Remove(fillColorTouchEvent);
        fillColorTouchEvent = new FillColorTouchEvent(meshTex) { callBackTouch = OnFillColorTouchEvent };
        WorldPointer.main.Add(fillColorTouchEvent);
        meshTex.UpdateTexture(rtMainPaint);
        meshTex.EnableTouch(true);
    }

    void NoMask(ColorItemInfo info)
    {
        Log.Error("Init: no usable mask for " + info.id + " (" + info.picmask + "); the board shows nothing");
        texPic = null;
    }

    /// <summary>Puts <paramref name="mask"/> in place: the reader for taps, the regions with their boxes, the fill
    /// material's mask and, when the painting can carry them, every pixel's region key.</summary>
    void UseMask(Texture mask, PictureDecode.MaskScan? scan)
    {
        texPicMask = mask;
        colorImageMask.Init(mask);
        byte[]? keys;
        if (scan != null)
        {
            regions.Clear();
            foreach (var (k, r) in scan.regions) regions[k] = r;
            keys = scan.keys;
        }
        else keys = ScanRegions(mask, regions);
        matFillColor?.SetTexture("_TexMask", mask);
        keyed = false;
        if (rtMainPaint == null) return;
        if (keys != null && matFillKeyed != null)
        {
            using var keyTex = Texture.FromRgba(mask.width, mask.height, keys, TextureFormat.RGBA32);
            keyed = rtMainPaint.SetKeys(keyTex);
        }
        if (!keyed) Log.Info("Init: fills test the mask at every pixel of their box (no region keys)");
    }

    /// <summary>The mask decoding beside the shown picture, until it is put in place.</summary>
    Task<PictureDecode.MaskScan?>? pendingMask;

    /// <summary>Whether the mask is in place, so that taps can fill (it is still decoding for a moment after the
    /// picture first shows).</summary>
    public bool isMaskReady => pendingMask == null && texPicMask != null;

    /// <summary>Puts a mask that finished decoding in place; with <paramref name="wait"/>, waits for one still running.
    /// A mask that did not decode leaves the picture on show without fills (logged).</summary>
    void CompleteMask(bool wait)
    {
        var task = pendingMask;
        if (task == null || (!wait && !task.IsCompleted)) return;
        pendingMask = null;
        var scan = PictureDecode.Wait(task);
        if (scan == null || texPic == null || scan.mask.width != texPic.width || scan.mask.height != texPic.height)
        {
            scan?.mask.Dispose();
            Log.Error("Init: the mask did not decode; taps fill nothing");
            return;
        }
        UseMask(scan.mask, scan);
        if (journalInfo is { } info)
        {
            journalInfo = null;
            OpenJournal(info);
        }
    }

    /// <summary>The picture whose journal opens once its mask is in place.</summary>
    ColorItemInfo? journalInfo;

    void DropPendingMask()
    {
        PictureDecode.Drop(pendingMask);
        pendingMask = null;
        journalInfo = null;
    }

    IEnumerable<Material> FillMaterials => new[] { matFillColor, matFillKeyed }.OfType<Material>();

    /// <summary>Scans the mask once: each stored mask value becomes a region with its bounding box and a key (in order
    /// of first appearance, from 0). Returns every pixel's key as RGBA bytes (red the high byte, green the low), or null
    /// when the mask has more values than a painting can carry keys, or is RGB24 (then there are no regions either).</summary>
    internal static byte[]? ScanRegions(Texture mask, Dictionary<uint, Region> regions)
    {
        regions.Clear();
        if (mask.format == TextureFormat.RGB24) return null;
        int w = mask.width, h = mask.height;
        var words = MemoryMarshal.Cast<byte, uint>(mask.RawSpan[..(w * h * 4)]);
        var keys = new byte[w * h * 4];
        var keyWords = MemoryMarshal.Cast<byte, uint>(keys.AsSpan());
        bool keysFit = true;
        // A row is runs of one region colour: one update per run, not per pixel.
        for (int y = 0; y < h; y++)
        {
            var row = words.Slice(y * w, w);
            int x = 0;
            while (x < w)
            {
                uint word = row[x];
                int run = row[x..].IndexOfAnyExcept(word);
                int end = run < 0 ? w : x + run;
                // The stored bytes a, r, g, b read as a little-endian word, reversed into PackArgb's order.
                uint id = BinaryPrimitives.ReverseEndianness(word);
                if (regions.TryGetValue(id, out var r))
                {
                    if (x < r.x0) r.x0 = x;
                    if (end - 1 > r.x1) r.x1 = end - 1;
                    r.y1 = y;
                    regions[id] = r;
                }
                else regions[id] = r = new Region { x0 = x, y0 = y, x1 = end - 1, y1 = y, key = regions.Count };
                if (r.key > RenderTexture.KeyMax) keysFit = false;
                // Little-endian RGBA: red (high byte of the key) first, alpha opaque.
                else if (keysFit) keyWords.Slice(y * w + x, end - x).Fill((uint)(r.key >> 8 | (r.key & 0xFF) << 8 | 0xFF << 24));
                x = end;
            }
        }
        if (!BitConverter.IsLittleEndian || !keysFit) return null;
        return keys;
    }

    /// <summary>What a region shows when no recorded fill covers it: the loaded picture, or the line art once the
    /// painting was cleared. Undo of a region's first fill brings this back.</summary>
    void SetBase(Texture? tex)
    {
        texBase = tex;
        foreach (var m in FillMaterials) m.SetTexture("_TexBase", tex);
    }

    static uint PackArgb(byte a, byte r, byte g, byte b) => (uint)(a << 24 | r << 16 | g << 8 | b);

    /// <summary>Mask colours as the alpha-snapped reader gives them can differ from the stored bytes
    /// (alpha 128..254 read as 255), so the shader compares against the stored pixel's colour.</summary>
    Region? RegionOf(Color m)
    {
        var (r, g, b, a) = m.ToBytes();
        return regions.TryGetValue(PackArgb(a, r, g, b), out var region) ? region : null;
    }

    // ---- layout

    public void UpdatePaintRect()
    {
        float worldH = 2 * cam.orthographicSize;
        float worldW = worldH * cam.aspect;
        float bar = toolBarHeightWorld?.Invoke() ?? worldH * 160f / 1536f;
        float top = offsetTopWorld?.Invoke() ?? 0;
        float bottom = offsetBottomWorld?.Invoke() ?? 0;
        float width = 0.9f * worldW;
        float height = 0.9f * (worldH - (bar + top) - bottom);
        float y = ((worldH / 2 - (bar + top)) + (bottom - worldH / 2)) / 2 - height / 2;
        rectMain = new Rect(-width / 2, y, width, height);
    }

    public override void LayOut()
    {
        UpdatePaintRect();
        if (texPic != null)
        {
            float w = texPic.width / 100f, h = texPic.height / 100f;
            scaleGamePicNormal = scaleGamePic = MathF.Min(rectMain.width / w, rectMain.height / h);
            Log.Debug("w_tex=" + w + " h_tex=" + h + " scalex=" + (rectMain.width / w));
            meshTex.UpdateSize(w * scaleGamePic, h * scaleGamePic);
        }
        Log.Debug("rectMain =" + rectMain);
        var c = rectMain.center;
        meshTex.position = new Vector3(c.X, c.Y, meshTex.position.Z);
        float tw = objSpriteStraw.textureWidth;
        float s = ScreenToWorldWidth(1f * tw) / (tw / 100f);
        objSpriteStraw.localScale = new Vector3(s, s, 1);
        laidOut = true;
    }

    // ---- coordinates (screen pixels have a bottom-left origin)

    float ScreenToWorldWidth(float w) => cam.orthographicSize * w / (cam.pixelHeight / 2);
    float ScreenToWorldHeight(float h) => cam.orthographicSize * h / (cam.pixelHeight / 2);

    public bool isTouchInRangeOfPic(Vector2 pos)
    {
        var world = cam.ScreenToWorldPoint(pos);
        var (c, size) = meshTex.bounds;
        bool inQuad = MathF.Abs(world.X - c.X) <= size.X / 2 && MathF.Abs(world.Y - c.Y) <= size.Y / 2;
        float aw = ScreenToWorldWidth(cam.pixelWidth), ah = ScreenToWorldHeight(cam.pixelHeight - gamePicOffsetHeight);
        bool inArea = MathF.Abs(world.X) <= aw / 2 && MathF.Abs(world.Y) <= ah / 2;
        return inQuad && inArea;
    }

    // ---- touches

    public void OnFillColorTouchEvent(PointerEventData eventData, int status)
    {
        switch (status)
        {
            case FillColorTouchEvent.STATUS_TOUCH_DOWN: onTouchDown(eventData); break;
            case FillColorTouchEvent.STATUS_TOUCH_MOVE: onTouchMove(); break;
            case FillColorTouchEvent.STATUS_TOUCH_UP: onTouchUp(); break;
        }
    }

    void onTouchDown(PointerEventData e)
    {
        Log.Debug("onTouchDown:");
        isTouchDownPic = false;
        isHaveTouchMove = false;
        isHaveMultiTouch = false;
        var pos = Input.GetInputPosition();
        var world = cam.ScreenToWorldPoint(pos);
        ptDown = pos;
        ptDownWorld = new Vector2(meshTex.position.X, meshTex.position.Y);
        if (!isTouchInRangeOfPic(pos)) return;
        isTouchDownPic = true;
        if (IsStrawActive())
        {
            if (meshTex.meshCollider == null || !meshTex.meshCollider.Raycast(world, out var uv)) return;
            isTouchDownPic = false;
            var c = GetColorOfPosUV(uv);
            Log.Debug("OnPointerDown color=" + c);
            objSpriteStraw.position = new Vector3(world.X, world.Y, objSpriteStraw.position.Z);
            if (c.a == 0) return;
            colorFill = new Color(c.r, c.g, c.b, 1);
            callBackStraw?.Invoke();
        }
    }

    void onTouchMove()
    {
        if (!isTouchDownPic) return;
        var pos = Input.GetInputPosition();
        var d = pos - ptDown;
        if (d.Length() > Common.TOUCH_MOVE_STEP_MIN) isHaveTouchMove = true;
        Log.Debug("onTouchMove:touch_move=" + d.Length());
        if (isHaveTouchMove && !isHaveMultiTouch)
        {
            meshTex.position = new Vector3(ptDownWorld.X + ScreenToWorldWidth(d.X), ptDownWorld.Y + ScreenToWorldHeight(d.Y), meshTex.position.Z);
        }
    }

    void onTouchUp()
    {
        Log.Debug("onTouchUp");
        if (!isTouchDownPic)
        {
            Log.Debug("onTouchUp not isTouchDownPic");
            return;
        }
        isTouchDownPic = false;
        if (isHaveTouchMove)
        {
            Log.Debug("onClickPic isHaveTouchMove");
            return;
        }
        onFillColor();
    }

    /// <summary>The picture pixel under a screen point, clamped into the picture.</summary>
    public Vector2 ScreenToPicturePixel(Vector2 screen)
    {
        var p = cam.ScreenToWorldPoint(screen);
        var (c, size) = meshTex.bounds;
        float left = c.X - size.X / 2, bottom = c.Y - size.Y / 2;
        float px = (p.X - left) / size.X * picWidth;
        float py = (p.Y - bottom) / size.Y * picHeight;
        if (px >= picWidth) px = picWidth - 1;
        if (py >= picHeight) py = picHeight - 1;
        // A touch that began at the very edge and slid out maps outside: keep it on the edge pixel.
        if (px < 0) px = 0;
        if (py < 0) py = 0;
        return new Vector2(px, py);
    }

    void onFillColor()
    {
        CompleteMask(wait: true);
        if (texPic == null || texPicMask == null) return;
        long t0 = Common.GetCurrentTimeMs();
        var pt = ScreenToPicturePixel(Input.GetInputPosition());
        var m = colorImageMask.GetImageColor(pt);
        Log.Debug("x=" + pt.X + " y=" + pt.Y + " colorMask=" + m);
        var c = colorImage.GetImageColor(pt);
        Log.Debug("x=" + pt.X + " y=" + pt.Y + " color=" + c);
        colorTouch = c;
        ptColorTouch = pt;
        if (m == Color.black)
        {
            Log.Debug("Click The Board Color!");
            return;
        }
        var fill = colorFill;
        ApplyFill(pt, m, fill);
        JournalAfter(new JournalRecord(JournalKind.Fill, pt, MaskKey(pt), JournalRecord.Pack(fill)));
        tickDraw = Common.GetCurrentTimeMs() - t0;
        Log.Debug("draw time = " + tickDraw);
    }

    /// <summary>A recorded fill of the region under <paramref name="pt"/>, whose mask colour is <paramref name="m"/>.</summary>
    void ApplyFill(Vector2 pt, Color m, Color fill)
    {
        listColorFill.Add(new ColorItemInfo { pt = pt, colorFill = fill, colorMask = m, colorOrigin = ColorBefore(m) });
        // What was undone was undone from the painting before this fill; it cannot come back on top of it.
        listColorRedo.Clear();
        isHasPaint = true;
        isDirty = true;
        DoFillColorGPU(pt, fill);
    }

    /// <summary>What the region shows now: the last recorded fill of it, or (transparent) the base picture.</summary>
    Color ColorBefore(Color mask)
    {
        for (int i = listColorFill.Count - 1; i >= 0; i--)
            if (listColorFill[i].colorMask == mask) return listColorFill[i].colorFill;
        return Color.clear;
    }

    public bool IsHaveStartDraw() => listColorFill.Count > 0;

    /// <summary>True when an undone fill can be applied again (<see cref="OnRedo"/>).</summary>
    public bool IsHaveRedo() => listColorRedo.Count > 0;

    /// <summary>A fill that leaves no record. Undone fills are dropped: the region they would restore has changed.</summary>
    public void DoFillColor(Vector2 pt, Color fill)
    {
        isHasPaint = true;
        isDirty = true;
        listColorRedo.Clear();
        DoFillColorGPU(pt, fill);
        JournalAfter(new JournalRecord(JournalKind.Paint, pt, MaskKey(pt), JournalRecord.Pack(fill)));
    }

    void DoFillColorGPU(Vector2 pt, Color fill, bool restoreBase = false)
    {
        CompleteMask(wait: true);
        var mat = keyed ? matFillKeyed : matFillColor;
        if (texPicMask == null || rtMainPaint == null || mat == null) return;
        var m = colorImageMask.GetImageColor(pt);
        if (m == Color.black)
        {
            Log.Debug("Click The Board Color!");
            return;
        }
        // The region is the stored mask value (the reader's alpha snap could merge values), so use the pixel as stored.
        var stored = GetMaskStored(pt);
        // A replay paints each region once, with what the last change to it left.
        if (replayPaint != null)
        {
            replayPaint[MaskKey(pt)] = (pt, fill, restoreBase);
            return;
        }
        long t0 = Common.GetCurrentTimeMs();
        var region = RegionOf(stored);
        mat.SetColor("_ColorMask", stored.ToVector4());
        mat.SetColor("_ColorFill", fill.ToVector4());
        mat.SetFloat("_UseBase", restoreBase ? 1f : 0f);
        int w = rtMainPaint.width, h = rtMainPaint.height;
        var (x0, y0, x1, y1) = region is { } r ? (r.x0, r.y0, r.x1, r.y1) : (0, 0, w - 1, h - 1);
        if (keyed && region is { } k) rtMainPaint.DrawKeyed(mat, k.key, x0, y0, x1 + 1, y1 + 1);
        else FillPass(rtMainPaint, mat, x0, y0, x1 + 1, y1 + 1);
        tickDraw = Common.GetCurrentTimeMs() - t0;
    }

    Color GetMaskStored(Vector2 pt)
    {
        if (texPicMask == null) return Color.clear;
        int x = (int)pt.X, y = (int)pt.Y;
        var raw = texPicMask.RawSpan;
        if (texPicMask.format == TextureFormat.RGB24)
        {
            int j = (x + texPicMask.width * y) * 3;
            return Color.FromBytes(raw[j], raw[j + 1], raw[j + 2]);
        }
        int i = (x + texPicMask.width * y) * 4;
        return Color.FromBytes(raw[i + 1], raw[i + 2], raw[i + 3], raw[i]);
    }

    /// <summary>Runs the fill material over the pixel box [x0,x1) x [y0,y1) of <paramref name="paint"/>, in place:
    /// the shader writes the region's pixels exactly (blend ONE/ZERO) and discards the rest. It never samples the
    /// painting, so there is no copy and no read of the target being drawn.</summary>
    internal static void FillPass(RenderTexture paint, Material mat, int x0, int y0, int x1, int y1)
    {
        paint.Begin();
        Gpu.BeginCopyBlend();
        mat.Begin();
        Gpu.FillRect(x0, y0, x1, y1, Color.white);
        mat.End();
        Gpu.EndBlend();
        paint.End();
    }

    /// <summary>Back to the untouched picture. The clear empties every region, so no older fill may come back
    /// through undo or redo, and a region filled after it undoes to the line art, not to the loaded painting.</summary>
    public void DoDeleteAll()
    {
        // The clear goes into the journal, which opens with the mask.
        CompleteMask(wait: true);
        isHasPaint = false;
        isHasSave = false;
        listColorFill.Clear();
        listColorRedo.Clear();
        if (texPicOrign == null || rtMainPaint == null) return;
        isDirty = true;
        replayPaint?.Clear();
        SetBase(texPicOrign);
        rtMainPaint.CopyFrom(texPicOrign);
        JournalAfter(new JournalRecord(JournalKind.Clear));
    }

    /// <summary>Writes the painting as a PNG (atomically). Returns whether it was written: false when the
    /// painting could not be read back or the file not written.</summary>
    public bool DoSave(string filepath)
    {
        var tex = TextureUtil.RenderTexture2Texture2D(rtMainPaint);
        if (tex == null) return false;
        if (!TextureUtil.SaveTextureToFile(tex, filepath)) return false;
        MarkSaved();
        return true;
    }

    /// <summary>Records that the painting as it is now was written (by <see cref="DoSave"/> or by the screen
    /// through the saved-work table).</summary>
    public void MarkSaved()
    {
        isHasSave = true;
        isDirty = false;
    }

    /// <summary>The painting encoded as PNG, or null when there is none.</summary>
    public byte[]? EncodePaintingPng()
    {
        var tex = TextureUtil.RenderTexture2Texture2D(rtMainPaint);
        if (tex == null) return null;
        try { return tex.EncodeToPNG(); }
        catch (IOException e)
        {
            Log.Error("EncodePaintingPng: " + e.Message);
            return null;
        }
    }

    /// <summary>Undoes the last fill: the region shows again exactly what it showed before it. The record moves
    /// to the redo list.</summary>
    public void OnDelLast()
    {
        if (listColorFill.Count == 0) return;
        var last = listColorFill[^1];
        isHasPaint = true;
        isDirty = true;
        if (last.colorOrigin.a == 0) DoFillColorGPU(last.pt, Color.clear, restoreBase: true);
        else DoFillColorGPU(last.pt, last.colorOrigin);
        listColorFill.RemoveAt(listColorFill.Count - 1);
        listColorRedo.Add(last);
        JournalAfter(new JournalRecord(JournalKind.Undo));
    }

    /// <summary>Applies the last undone fill again. Its record goes back to the fill list unchanged: the region
    /// shows what it showed before that fill, so undoing it again restores the same colour.</summary>
    public void OnRedo()
    {
        if (listColorRedo.Count == 0) return;
        var next = listColorRedo[^1];
        listColorRedo.RemoveAt(listColorRedo.Count - 1);
        listColorFill.Add(next);
        isHasPaint = true;
        isDirty = true;
        DoFillColorGPU(next.pt, next.colorFill);
        JournalAfter(new JournalRecord(JournalKind.Redo));
    }

    public void ShowStraw(bool show)
    {
        objSpriteStraw.active = show;
        if (show)
        {
            var c = rectMain.center;
            objSpriteStraw.position = new Vector3(c.X, c.Y, objSpriteStraw.position.Z);
        }
    }

    public bool IsStrawActive() => objSpriteStraw.active;

    /// <summary>The painting's colour at a texture coordinate; only that one pixel is read back.</summary>
    public Color GetColorOfPosUV(Vector2 uv)
    {
        if (rtMainPaint == null) return Color.clear;
        int w = rtMainPaint.width, h = rtMainPaint.height;
        int x = Math.Clamp((int)(uv.X * w), 0, w - 1), y = Math.Clamp((int)(uv.Y * h), 0, h - 1);
        var px = rtMainPaint.ReadPixelsRgba(x, y, 1, 1);
        return Color.FromBytes(px[0], px[1], px[2], px[3]);
    }

    // ---- per frame

    /// <summary>Two-finger pinch and pan, and the wheel zoom; call once a frame.</summary>
    public void Update()
    {
        CompleteMask(wait: false);
        if (!laidOut) LayOut();
        if (Input.touchCount == 2) UpdateTwoFingers();
        if (Input.zoomSteps != 0 && texPic != null && isTouchInRangeOfPic(Input.pointerPosition))
            ZoomAt(Input.pointerPosition, MathF.Pow(WHEEL_STEP_SCALE, Input.zoomSteps));
    }

    void UpdateTwoFingers()
    {
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        var w0 = cam.ScreenToWorldPoint(t0.position);
        var w1 = cam.ScreenToWorldPoint(t1.position);
        var mid = (w0 + w1) / 2;
        var quadPos = new Vector2(meshTex.position.X, meshTex.position.Y);
        if (t0.phase == TouchPhase.Began || t1.phase == TouchPhase.Began)
        {
            if (!isTouchDownPic) return;
            isMultiTouchDownPic = false;
            isHaveMultiTouch = false;
            isFirstMultiMove = true;
            isHaveTouchMove = false;
            if (isTouchInRangeOfPic(t0.position) || isTouchInRangeOfPic(t1.position))
            {
                isMultiTouchDownPic = true;
                touchDeltaX = mid.X - quadPos.X;
                touchDeltaY = mid.Y - quadPos.Y;
            }
        }
        else if (t0.phase == TouchPhase.Moved || t1.phase == TouchPhase.Moved)
        {
            if (!isTouchDownPic || !isMultiTouchDownPic) return;
            float dist = Vector2.Distance(w0, w1);
            if (isFirstMultiMove)
            {
                isFirstMultiMove = false;
                touchDistance = dist;
            }
            if (touchDistance > 0)
            {
                isHaveTouchMove = true;
                isHaveMultiTouch = true;
                scaleGamePic = MathF.Min(dist * scaleGamePic / touchDistance, MAX_MULTI_TOUCH_SCALE);
            }
            touchDistance = dist;
            if (scaleGamePic <= scaleGamePicNormal) scaleGamePic = scaleGamePicNormal;
            meshTex.position = new Vector3(mid.X - touchDeltaX, mid.Y - touchDeltaY, meshTex.position.Z);
            touchDeltaX = mid.X - meshTex.position.X;
            touchDeltaY = mid.Y - meshTex.position.Y;
            if (texPic != null) meshTex.UpdateSize(texPic.width / 100f * scaleGamePic, texPic.height / 100f * scaleGamePic);
        }
        else if (t0.phase == TouchPhase.Ended && t1.phase == TouchPhase.Ended && isMultiTouchDownPic)
        {
            isMultiTouchDownPic = false;
        }
    }

    /// <summary>Zooms by <paramref name="factor"/> keeping the picture point under <paramref name="screen"/> still,
    /// with the pinch's limits: never below the fitted size, never above 256.</summary>
    public void ZoomAt(Vector2 screen, float factor)
    {
        if (texPic == null || scaleGamePic <= 0) return;
        float next = Math.Clamp(scaleGamePic * factor, scaleGamePicNormal, MAX_MULTI_TOUCH_SCALE);
        float k = next / scaleGamePic;
        var w = cam.ScreenToWorldPoint(screen);
        var p = new Vector2(meshTex.position.X, meshTex.position.Y);
        var np = w - (w - p) * k;
        scaleGamePic = next;
        meshTex.position = new Vector3(np.X, np.Y, meshTex.position.Z);
        meshTex.UpdateSize(texPic.width / 100f * scaleGamePic, texPic.height / 100f * scaleGamePic);
    }

    // ---- drawing

    public void Render()
    {
        if (!active) return;
        // White paper under the painting: unpainted parts of the drawing are transparent.
        if (rtMainPaint != null)
        {
            var (c, size) = meshTex.bounds;
            Gpu.FillRect(c.X - size.X / 2, c.Y - size.Y / 2, c.X + size.X / 2, c.Y + size.Y / 2, Color.white);
        }
        meshTex.Render();
        objSpriteStraw.Render();
    }

    /// <summary>Frees everything the board made or loaded: the painting, the picture, the mask and the marker.
    /// The board loads its pictures itself (never through the shared texture cache), so they are all its own.</summary>
    public void Destroy()
    {
        decoded?.Dispose();
        decoded = null;
        CloseJournal();
        if (fillColorTouchEvent != null) WorldPointer.main.Remove(fillColorTouchEvent);
        fillColorTouchEvent = null;
        meshTex.ClearTexture();
        rtMainPaint?.Dispose();
        rtMainPaint = null;
        ReleasePictures();
        objSpriteStraw.Destroy();
        listColorFill.Clear();
        listColorRedo.Clear();
        if (GameManager.main.gameBoard == this) GameManager.main.gameBoard = null;
    }

    /// <summary>Drops the loaded picture, saved work and mask, on the GPU and the CPU copies of their bytes.</summary>
    void ReleasePictures()
    {
        DropPendingMask();
        // The picture, the saved work and the untouched picture are often one texture.
        foreach (var t in new[] { texPic, texPicFromFile, texPicOrign, texPicMask }.OfType<Texture>().Distinct())
            t.Dispose();
        texPic = texPicFromFile = texPicOrign = texPicMask = null;
        foreach (var m in FillMaterials)
            foreach (var name in new[] { "_TexMask", "_TexPic", "_TexBase" }) m.SetTexture(name, (Texture?)null);
        colorImage = new ColorImage();
        colorImageMask = new ColorImage();
        regions.Clear();
        keyed = false;
    }
}

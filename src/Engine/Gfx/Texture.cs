using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Gfx;

/// <summary>Pixel layouts of a texture's raw bytes. Rows are always stored bottom row first.</summary>
public enum TextureFormat
{
    /// <summary>4 bytes a pixel: alpha, red, green, blue (what a decoded PNG gives).</summary>
    ARGB32,
    /// <summary>3 bytes a pixel: red, green, blue (what a decoded JPEG gives).</summary>
    RGB24,
    /// <summary>4 bytes a pixel: red, green, blue, alpha (render-texture read-back).</summary>
    RGBA32,
}

/// <summary>
/// A picture with a CPU copy of its raw bytes and a GPU copy made on demand.
/// The CPU side works without a window; the GPU side is uploaded on the main thread
/// the first time it is needed after a change.
/// </summary>
public sealed class Texture : IDisposable
{
    public int width { get; }
    public int height { get; }
    public TextureFormat format { get; }
    public bool mipmaps { get; private set; }
    public string name { get; set; } = "";

    byte[] raw;
    // 0 unknown, 1 opaque, 2 not; worked out from the raw bytes on first ask after a change.
    int opaqueState;
    Texture2D gpu;
    bool gpuLoaded;
    bool gpuDirty = true;
    bool gpuMipmapsWanted;
    // RGBA bytes made ahead for the next upload (see PrepareUpload); dropped once uploaded or changed.
    byte[]? preparedRgba;

    public Texture(int width, int height, TextureFormat format, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.format = format;
        this.mipmaps = mipmaps;
        raw = new byte[width * height * BytesPerPixel(format)];
    }

    Texture(int width, int height)
    {
        this.width = width;
        this.height = height;
        format = TextureFormat.RGBA32;
        raw = [];
        cpuDropped = true;
        gpuOnly = true;
    }

    /// <summary>An RGBA32 texture kept on the GPU only and made there empty at its first <see cref="UploadRegion"/>,
    /// which writes the first block: a picture atlas filled block by block, which so never holds its pixels on the CPU
    /// nor sends a blank page up whole. Texels no block has written are undefined; the caller draws only what it wrote.
    /// <paramref name="opaque"/> is the caller's word for every block it writes. Made on any thread.</summary>
    public static Texture GpuOnly(int width, int height, bool opaque)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        return new Texture(width, height) { opaqueState = opaque ? 1 : 2 };
    }

    // Made by GpuOnly: no raw bytes ever, GPU storage made empty.
    readonly bool gpuOnly;

    public static int BytesPerPixel(TextureFormat f) => f == TextureFormat.RGB24 ? 3 : 4;
    public int bytesPerPixel => BytesPerPixel(format);
    public bool isRGB24 => format == TextureFormat.RGB24;

    /// <summary>A copy of the raw bytes, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        RequireCpuCopy();
        return (byte[])raw.Clone();
    }

    /// <summary>The raw bytes without copying; callers must not keep it past a LoadRawTextureData.</summary>
    public ReadOnlySpan<byte> RawSpan
    {
        get
        {
            RequireCpuCopy();
            return raw;
        }
    }

    /// <summary>Replaces the raw bytes; the GPU copy follows on the next Apply.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        RequireCpuCopy();
        if (data.Length != raw.Length)
            throw new ArgumentException($"raw data has {data.Length} bytes, texture needs {raw.Length}");
        Buffer.BlockCopy(data, 0, raw, 0, data.Length);
        gpuDirty = true;
        opaqueState = 0;
        preparedRgba = null;
        // Whoever shows this picture shows new pixels.
        Redraw.Mark();
    }

    /// <summary>Writes <paramref name="rgba"/> (a <paramref name="w"/> x <paramref name="h"/> block of this texture's
    /// format, RGBA32 only) into the raw bytes at (<paramref name="x"/>, <paramref name="y"/>), rows counted from the
    /// bottom. CPU only: a caller that owns the block (a slot of a picture atlas) may write from any thread, while other
    /// blocks are written or drawn. The GPU copy is left as it is until <see cref="UploadRegion"/>.</summary>
    public void WriteRegion(int x, int y, int w, int h, ReadOnlySpan<byte> rgba)
    {
        RequireCpuCopy();
        if (format != TextureFormat.RGBA32) throw new InvalidOperationException("WriteRegion needs an RGBA32 texture");
        if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > width || y + h > height || rgba.Length < w * h * 4)
            throw new ArgumentOutOfRangeException(nameof(w), $"block {w}x{h} at {x},{y} does not fit {width}x{height}");
        int row = w * 4;
        for (int r = 0; r < h; r++)
            rgba.Slice(r * row, row).CopyTo(raw.AsSpan(((y + r) * width + x) * 4, row));
        // An opaque texture stays opaque when an opaque block is written; anything else is worked out again.
        if (opaqueState != 1 || !AllOpaque(rgba[..(row * h)], TextureFormat.RGBA32)) opaqueState = 0;
    }

    byte[]? regionScratch;

    /// <summary>Uploads the block written by <see cref="WriteRegion"/> to the GPU copy (all of it when there is none
    /// yet). Given <paramref name="block"/>, the pixels of a block inside the texture, it uploads straight from them,
    /// whether or not they were written to the raw bytes; otherwise it copies the block out of the raw bytes first.
    /// Main thread with a window only.</summary>
    public unsafe void UploadRegion(int x, int y, int w, int h, ReadOnlySpan<byte> block = default)
    {
        if (format != TextureFormat.RGBA32) throw new InvalidOperationException("UploadRegion needs an RGBA32 texture");
        bool given = x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= width && y + h <= height && block.Length >= w * h * 4;
        if (!given) RequireCpuCopy();
        if (!gpuLoaded || gpuDirty)
        {
            EnsureUploaded();
            Redraw.Mark();
            // The raw bytes went up whole (or none did); a block given apart may not be in them.
            if (!given || !gpuLoaded) return;
        }
        Gpu.RequireMainThread();
        if (!given)
        {
            x = Math.Clamp(x, 0, width); y = Math.Clamp(y, 0, height);
            w = Math.Clamp(w, 0, width - x); h = Math.Clamp(h, 0, height - y);
            if (w == 0 || h == 0) return;
            int row = w * 4;
            if (regionScratch == null || regionScratch.Length < row * h) regionScratch = new byte[row * h];
            for (int r = 0; r < h; r++)
                Buffer.BlockCopy(raw, ((y + r) * width + x) * 4, regionScratch, r * row, row);
            block = regionScratch;
        }
        fixed (byte* p = block)
            Raylib.UpdateTextureRec(gpu, new Rectangle(x, y, w, h), p);
        // Whoever shows this picture shows new pixels.
        Redraw.Mark();
    }

    /// <summary>The GPU copy's pixels as RGBA, in the order of the raw bytes (bottom row first): what draws of this
    /// texture sample. Main thread with a window only.</summary>
    public unsafe byte[] ReadGpuPixels()
    {
        var t = GetGpuTexture();
        var img = Raylib.LoadImageFromTexture(t);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Whether every pixel has full alpha (always for RGB24). Such a picture can be drawn without blending,
    /// which saves the software renderer a read of what lies below. Worked out once per change of the bytes.</summary>
    public bool isOpaque
    {
        get
        {
            if (opaqueState == 0) opaqueState = AllOpaque(raw, format) ? 1 : 2;
            return opaqueState == 1;
        }
    }

    /// <summary>Whether raw bytes of <paramref name="format"/> have alpha 255 in every pixel.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> raw, TextureFormat format)
    {
        if (format == TextureFormat.RGB24) return true;
        // Read as little-endian words: ARGB32 keeps alpha in the low byte, RGBA32 in the high one.
        uint mask = format == TextureFormat.ARGB32 ? 0x000000FFu : 0xFF000000u;
        var words = MemoryMarshal.Cast<byte, uint>(raw[..(raw.Length & ~3)]);
        if (!BitConverter.IsLittleEndian) mask = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(mask);
        int i = 0;
        if (Vector.IsHardwareAccelerated && words.Length >= Vector<uint>.Count)
        {
            var m = new Vector<uint>(mask);
            var vs = MemoryMarshal.Cast<uint, Vector<uint>>(words);
            for (; i < vs.Length; i++)
                if (!Vector.EqualsAll(vs[i] & m, m)) return false;
            i *= Vector<uint>.Count;
        }
        for (; i < words.Length; i++)
            if ((words[i] & mask) != mask) return false;
        return true;
    }

    /// <summary>Marks the pixels for upload, with or without mipmaps. The upload itself
    /// happens now when a GL context is current on this thread, else at first use.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        RequireCpuCopy();
        gpuMipmapsWanted = updateMipmaps;
        mipmaps = updateMipmaps;
        gpuDirty = true;
        Redraw.Mark();
        if (Gpu.IsReady) EnsureUploaded();
    }

    /// <summary>The GPU texture, uploaded if needed. Main thread with a window only.</summary>
    public Texture2D GetGpuTexture()
    {
        EnsureUploaded();
        return gpu;
    }

    public bool IsGpuLoaded => gpuLoaded;

    /// <summary>Sample the nearest texel instead of blending four (no mipmaps only): for pictures drawn at their own
    /// pixel size, where both give the same picture and the nearest one costs a software renderer far less. Set it
    /// before the first upload.</summary>
    public bool pointFilter { get; set; }

    /// <summary>Makes the RGBA bytes of the next upload now, on any thread, so that the upload on the main thread
    /// only copies them (a picture decoded on a worker is then ready to show). Not for a texture that changes
    /// before its upload: a change made through the pixel setters drops the prepared bytes.</summary>
    public void PrepareUpload()
    {
        if (format != TextureFormat.RGBA32) preparedRgba = ToRgba();
    }

    /// <summary>Whether the raw bytes are kept (see <see cref="DropCpuCopy"/>).</summary>
    public bool hasCpuCopy => !cpuDropped;

    bool cpuDropped;

    /// <summary>Uploads the texture if needed, then lets go of its raw bytes, for a texture changed from then on only by
    /// <see cref="UploadRegion"/> with blocks of its own (a picture atlas): its pixels are not kept twice. The raw bytes'
    /// readers and writers refuse it after that. Main thread with a window only.</summary>
    public void DropCpuCopy()
    {
        if (cpuDropped) return;
        EnsureUploaded();
        if (!gpuLoaded) return;
        _ = isOpaque;
        raw = [];
        preparedRgba = null;
        cpuDropped = true;
    }

    void RequireCpuCopy()
    {
        if (cpuDropped) throw new InvalidOperationException("texture " + name + " keeps no pixels on the CPU");
    }

    unsafe void EnsureUploaded()
    {
        if (!gpuDirty && gpuLoaded) return;
        Gpu.RequireMainThread();
        // Without raw bytes there is nothing to send, except that a texture for the GPU only is made there once, empty.
        if (cpuDropped && !(gpuOnly && !gpuLoaded)) return;
        // GL copies the pixels during the call, so RGBA bytes go up as they are, without a converted copy. None (a null
        // pointer) makes the texture with undefined texels.
        byte[]? rgba = gpuOnly ? null : format == TextureFormat.RGBA32 ? raw : preparedRgba ?? ToRgba();
        preparedRgba = null;
        if (gpuLoaded && gpu.Mipmaps > 1 != gpuMipmapsWanted)
        {
            Raylib.UnloadTexture(gpu);
            gpuLoaded = false;
        }
        fixed (byte* p = rgba)
        {
            if (!gpuLoaded)
            {
                var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(img);
                gpuLoaded = gpu.Id != 0;
                if (!gpuLoaded) { Log.Error("Texture upload failed: " + name); return; }
            }
            else
            {
                Raylib.UpdateTexture(gpu, p);
            }
        }
        if (gpuMipmapsWanted)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        gpuDirty = false;
    }

    /// <summary>The pixels as RGBA bytes, bottom row first (the order GL stores them).</summary>
    public byte[] ToRgba()
    {
        RequireCpuCopy();
        int n = width * height;
        if (format == TextureFormat.RGBA32) return (byte[])raw.Clone();
        var dst = new byte[n * 4];
        if (format == TextureFormat.ARGB32)
            Reorder(MemoryMarshal.Cast<byte, uint>(raw.AsSpan()), MemoryMarshal.Cast<byte, uint>(dst.AsSpan()), toArgb: false);
        else
        {
            for (int i = 0, j = 0, k = 0; i < n; i++, j += 4, k += 3)
            {
                dst[j] = raw[k]; dst[j + 1] = raw[k + 1]; dst[j + 2] = raw[k + 2]; dst[j + 3] = 255;
            }
        }
        return dst;
    }

    /// <summary>Builds a texture of <paramref name="format"/> from RGBA bytes stored bottom row first.</summary>
    public static Texture FromRgba(int width, int height, ReadOnlySpan<byte> rgba, TextureFormat format)
    {
        var t = new Texture(width, height, format);
        int n = width * height;
        var raw = t.raw;
        switch (format)
        {
            case TextureFormat.RGBA32:
                rgba[..(n * 4)].CopyTo(raw);
                break;
            case TextureFormat.ARGB32:
                Reorder(MemoryMarshal.Cast<byte, uint>(rgba[..(n * 4)]), MemoryMarshal.Cast<byte, uint>(raw.AsSpan()), toArgb: true);
                break;
            default:
                for (int i = 0, j = 0, k = 0; i < n; i++, j += 4, k += 3)
                {
                    raw[k] = rgba[j]; raw[k + 1] = rgba[j + 1]; raw[k + 2] = rgba[j + 2];
                }
                break;
        }
        return t;
    }

    /// <summary>Builds an ARGB32 texture from RGBA bytes stored top row first, as other decoders give them: the
    /// rows turned over and the bytes reordered in one pass.</summary>
    public static Texture FromTopRowFirstRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var t = new Texture(width, height, TextureFormat.ARGB32);
        if (rgba.Length < width * height * 4) throw new ArgumentException("fewer bytes than the size needs", nameof(rgba));
        var src = MemoryMarshal.Cast<byte, uint>(rgba);
        var dst = MemoryMarshal.Cast<byte, uint>(t.raw.AsSpan());
        for (int y = 0; y < height; y++)
            Reorder(src.Slice((height - 1 - y) * width, width), dst.Slice(y * width, width), toArgb: true);
        return t;
    }

    // Little-endian words: RGBA bytes read as A<<24|B<<16|G<<8|R; ARGB is the same word turned left by a byte, and
    // RGBA the ARGB word turned right by one.
    static void Reorder(ReadOnlySpan<uint> src, Span<uint> dst, bool toArgb)
    {
        bool left = toArgb == BitConverter.IsLittleEndian;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vs = MemoryMarshal.Cast<uint, Vector<uint>>(src);
            var vd = MemoryMarshal.Cast<uint, Vector<uint>>(dst);
            for (int k = 0; k < vs.Length; k++)
                vd[k] = left ? Vector.ShiftLeft(vs[k], 8) | Vector.ShiftRightLogical(vs[k], 24)
                    : Vector.ShiftRightLogical(vs[k], 8) | Vector.ShiftLeft(vs[k], 24);
            i = vs.Length * Vector<uint>.Count;
        }
        for (; i < src.Length; i++) dst[i] = left ? BitOperations.RotateLeft(src[i], 8) : BitOperations.RotateRight(src[i], 8);
    }

    /// <summary>Decodes PNG or JPEG bytes. PNG gives ARGB32, JPEG gives RGB24; no mipmaps.
    /// Returns null (with a logged error) for data that is not a decodable picture.</summary>
    public static Texture? LoadFromData(byte[]? data, string nameForLog = "")
    {
        if (data == null || data.Length == 0)
        {
            Log.Error("Texture.LoadFromData: no data " + nameForLog);
            return null;
        }
        bool isPng = data.Length >= 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47;
        bool isJpg = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!isPng && !isJpg)
        {
            Log.Error("Texture.LoadFromData: not a PNG or JPEG " + nameForLog);
            return null;
        }
        var img = Raylib.LoadImageFromMemory(isPng ? ".png" : ".jpg", data);
        if (!Raylib.IsImageValid(img))
        {
            Log.Error("Texture.LoadFromData: undecodable picture " + nameForLog);
            return null;
        }
        try
        {
            var fmt = isPng ? TextureFormat.ARGB32 : TextureFormat.RGB24;
            var rgba = ImageToRgbaBottomUp(ref img);
            var t = FromRgba(img.Width, img.Height, rgba, fmt);
            t.name = nameForLog;
            return t;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Decodes PNG or JPEG bytes for showing only: RGBA32 (uploaded without a converted copy), shrunk so that
    /// neither side exceeds <paramref name="maxSide"/> (0: as decoded), its opacity worked out. CPU work only, so any
    /// thread may call it; the upload waits for the main thread. Null (logged) for data that does not decode.</summary>
    public static Texture? LoadForDisplay(byte[]? data, string nameForLog, int maxSide)
    {
        byte[]? pixels = null;
        if (!DecodeRgba(data, nameForLog, maxSide, ref pixels, out int w, out int h)) return null;
        var t = new Texture(w, h, TextureFormat.RGBA32) { name = nameForLog };
        Buffer.BlockCopy(pixels!, 0, t.raw, 0, t.raw.Length);
        _ = t.isOpaque;
        return t;
    }

    /// <summary>Decodes PNG or JPEG bytes into RGBA bytes, bottom row first, shrunk so that neither side exceeds
    /// <paramref name="maxSide"/> (0: as decoded), into <paramref name="buffer"/> when it is large enough (else a new one
    /// it is set to), so a caller that decodes many pictures reuses one buffer. CPU work only: any thread. False (logged)
    /// for data that does not decode.</summary>
    public static unsafe bool DecodeRgba(byte[]? data, string nameForLog, int maxSide, ref byte[]? buffer, out int width, out int height)
    {
        width = height = 0;
        if (data == null || data.Length == 0)
        {
            Log.Error("Texture.DecodeRgba: no data " + nameForLog);
            return false;
        }
        bool isPng = data.Length >= 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47;
        bool isJpg = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!isPng && !isJpg)
        {
            Log.Error("Texture.DecodeRgba: not a PNG or JPEG " + nameForLog);
            return false;
        }
        var img = Raylib.LoadImageFromMemory(isPng ? ".png" : ".jpg", data);
        if (!Raylib.IsImageValid(img))
        {
            Log.Error("Texture.DecodeRgba: undecodable picture " + nameForLog);
            return false;
        }
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            if (maxSide > 0 && Math.Max(w, h) > maxSide)
            {
                float s = maxSide / (float)Math.Max(w, h);
                w = Math.Max(1, (int)MathF.Round(w * s));
                h = Math.Max(1, (int)MathF.Round(h * s));
                Raylib.ImageResize(ref img, w, h);
            }
            int row = w * 4;
            if (buffer == null || buffer.Length < row * h) buffer = new byte[row * h];
            var src = new ReadOnlySpan<byte>(img.Data, row * h);
            // Decoders give the top row first; we keep the bottom row first.
            for (int y = 0; y < h; y++)
                src.Slice((h - 1 - y) * row, row).CopyTo(buffer.AsSpan(y * row, row));
            width = w;
            height = h;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    static unsafe byte[] ImageToRgbaBottomUp(ref Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8)
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        int w = img.Width, h = img.Height, row = w * 4;
        var dst = new byte[row * h];
        var src = new ReadOnlySpan<byte>(img.Data, row * h);
        // Decoders give the top row first; we keep the bottom row first.
        for (int y = 0; y < h; y++)
            src.Slice((h - 1 - y) * row, row).CopyTo(dst.AsSpan(y * row, row));
        return dst;
    }

    public byte[] EncodeToPNG() => Encode(".png");
    public byte[] EncodeToJPG() => Encode(".jpg");

    unsafe byte[] Encode(string ext)
    {
        int row = width * 4;
        var rgba = ToRgba();
        var top = new byte[rgba.Length];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, (height - 1 - y) * row, top, y * row, row);
        fixed (byte* p = top)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (ext == ".jpg" || format == TextureFormat.RGB24)
            {
                // JPEG has no alpha channel; an RGB24 picture also saves smaller as RGB.
                var copy = Raylib.ImageCopy(img);
                Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8);
                try { return ExportImage(copy, ext); }
                finally { Raylib.UnloadImage(copy); }
            }
            return ExportImage(img, ext);
        }
    }

    static unsafe byte[] ExportImage(Image img, string ext)
    {
        // raylib encodes JPEG only when writing a file, so go through a private temp file.
        if (ext == ".jpg") return ExportViaFile(img, ext);
        int size = 0;
        var bytesExt = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
        fixed (byte* e = bytesExt)
        {
            byte* data = Raylib.ExportImageToMemory(img, (sbyte*)e, &size);
            if (data == null || size <= 0) throw new IOException("picture encoding failed (" + ext + ")");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
    }

    /// <summary>Held round every raylib call that writes a picture file (see ExportViaFile).</summary>
    internal static readonly object FileExportLock = new();

    static byte[] ExportViaFile(Image img, string ext)
    {
        var tmp = Path.Combine(Path.GetTempPath(), "enc-" + Guid.NewGuid().ToString("N") + ext);
        try
        {
            // raylib picks the file's format through a text helper with one shared buffer: two threads writing
            // at once can get each other's format or none.
            bool written;
            lock (FileExportLock) written = Raylib.ExportImage(img, tmp);
            if (!written || !File.Exists(tmp)) throw new IOException("picture encoding failed (" + ext + ")");
            var data = File.ReadAllBytes(tmp);
            if (data.Length == 0) throw new IOException("picture encoding failed (" + ext + ")");
            return data;
        }
        finally
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Whether <see cref="Dispose"/> was called (its owner let go of it).</summary>
    public bool isDisposed { get; private set; }

    public void Dispose()
    {
        isDisposed = true;
        if (gpuLoaded && Gpu.IsReady)
        {
            Raylib.UnloadTexture(gpu);
        }
        gpuLoaded = false;
    }
}

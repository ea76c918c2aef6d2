/*
 * Drives a GameFillColor board over fixture files and checks that handing it a PictureDecode
 * started beforehand changes nothing a player could see. Boards are built, tapped and destroyed
 * inside gpu.Run, after the shared SettingsStore.main and WorldPointer.main have been replaced.
 * Input for a tap goes through Input, then WorldPointer, then the board's Update. Good files are
 * judged by comparing pixels, bad masks by an absent painting and a logged error, and PngSize on
 * bare bytes without a board.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.colouring;
using Game.Tests.Support;
using Color = Engine.Color;

namespace Game.Tests.colouring;

/// <summary>The board with its picture decoded ahead on worker threads: it fills, undoes and refuses bad masks exactly
/// as when it loads the files itself, and the mask that is still decoding when the picture shows is in place before
/// the first fill.</summary>
[Collection(GpuCollection.Name)]
public sealed class PictureDecodeTests(GpuFixture gpu) : IDisposable
{
    /// <summary>
    /// Serves as its own lock: decoding runs on worker threads, so OnLog may add while the test is
    /// reading.
    /// </summary>
    readonly List<string> errors = new();

    void OnLog(LogLevel l, string s) { if (l == LogLevel.Error) lock (errors) errors.Add(s); }

    public void Dispose()
    {
        // Removing a handler that was never added does nothing, so this also suits the tests that
        // don't listen.
        Log.Line -= OnLog;
        Input.Set(_ => { });
    }

    static ColorItemInfo Info => new() { id = "p", pic = PictureFixture.Pic, picmask = PictureFixture.Mask };

    static void Tap(GameFillColor b, OrthoCamera cam, int x, int y)
    {
        var (c, size) = b.meshTex.bounds;
        // Adding 0.5 aims at the middle of a picture pixel, with y counted from the bottom edge:
        // in a picture 40 wide, x = 5 lands 5.5 / 40 = 13.75% of the way across.
        var p = cam.WorldToScreenPoint(new Vector2(c.X - size.X / 2 + (x + 0.5f) / b.picWidth * size.X, c.Y - size.Y / 2 + (y + 0.5f) / b.picHeight * size.Y));
        // Press and release are processed as two separate steps at the same point, so there is no
        // movement between them.
        Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, TouchPhase.Began)); });
        WorldPointer.main.Process(cam); b.Update();
        Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, TouchPhase.Ended)); });
        WorldPointer.main.Process(cam); b.Update();
    }

    /// <summary>The painting as RGBA bytes after a tap in region A, in region B, and an undo of B.</summary>
    byte[][] Paint(bool decodeAhead)
    {
        SettingsStore.main = new SettingsStore(null);
        WorldPointer.main = new WorldPointer();
        // Must outlive gpu.Run, because the files are read while the board loads.
        using var pics = new PictureFixture();
        return gpu.Run(() =>
        {
            var cam = new OrthoCamera(640, 480);
            var b = new GameFillColor(cam);
            // The board is destroyed even when an assertion inside fails.
            try
            {
                // Has to be set before LoadGamePic, which takes it over and leaves the field null.
                if (decodeAhead) b.decoded = PictureDecode.Start(PictureFixture.Pic, PictureFixture.Mask);
                b.LoadGamePic(Info, true);
                Assert.NotNull(b.rtMainPaint);
                Assert.Null(b.decoded);
                // At once, whether or not the mask has finished decoding.
                b.colorFill = Color.FromBytes(200, 0, 0);
                Tap(b, cam, 5, 5);
                var one = b.rtMainPaint!.ReadPixelsRgba();
                b.colorFill = Color.FromBytes(0, 0, 200);
                Tap(b, cam, 30, 10);
                var two = b.rtMainPaint!.ReadPixelsRgba();
                b.OnDelLast();
                Assert.True(b.isMaskReady);
                return new[] { one, two, b.rtMainPaint!.ReadPixelsRgba() };
            }
            finally { b.Destroy(); }
        });
    }

    [Fact]
    public void A_picture_decoded_ahead_paints_exactly_as_one_the_board_loads_itself()
    {
        var own = Paint(decodeAhead: false);
        var ahead = Paint(decodeAhead: true);
        for (int i = 0; i < own.Length; i++) Assert.Equal(own[i], ahead[i]);
        // The fills reached their regions: red on the left, blue on the right, then only red.
        Assert.NotEqual(own[0], own[1]);
        Assert.Equal(own[0], own[2]);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("wrong-size")]
    public void A_bad_mask_decoded_ahead_leaves_an_empty_board_as_a_loaded_one_does(string kind)
    {
        SettingsStore.main = new SettingsStore(null);
        WorldPointer.main = new WorldPointer();
        // Only "wrong-size" has the fixture write a mask; "garbage" starts without one, like
        // "missing", and then puts text in its place.
        using var pics = kind == "wrong-size" ? new PictureFixture(20, 20) : new PictureFixture(writeMask: false);
        if (kind == "garbage")
        {
            var p = Path.Combine(pics.root, PictureFixture.Mask);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, "not a picture");
        }
        // Listening starts before the decode does, so an error logged early is caught too.
        Log.Line += OnLog;
        var (rt, records) = gpu.Run(() =>
        {
            var cam = new OrthoCamera(640, 480);
            var b = new GameFillColor(cam);
            b.decoded = PictureDecode.Start(PictureFixture.Pic, PictureFixture.Mask);
            b.LoadGamePic(Info, true);
            Tap(b, cam, 5, 5);
            // Read before Destroy, so that a null painting comes from the refused mask and not
            // from the clean-up.
            var result = (b.rtMainPaint, b.listColorFill.Count);
            b.Destroy();
            return result;
        });
        Assert.Null(rt);
        Assert.Equal(0, records);
        lock (errors) Assert.Contains(errors, e => e.Contains("mask", StringComparison.Ordinal));
    }

    /// <summary>
    /// An attribute can't carry a null tuple, so a width of 0 means that no size is expected and
    /// the height is then ignored. The last row has just 4 bytes: input that short must give null,
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 4, 0, 0, 0, 3, 0 }, 1024, 768)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 0, 0, 0, 3, 0 }, 0, 0)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x44, 0x41, 0x54, 0, 0, 4, 0, 0, 0, 3, 0 }, 0, 0)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, 0, 0)]
    public void A_png_header_gives_the_picture_size_and_anything_else_none(byte[] data, int w, int h) =>
        Assert.Equal(w == 0 ? null : (w, h), PictureDecode.PngSize(data));
}

/*
 * Checks ExposeWatch against real X windows, which the tests create through libX11 on a connection
 * of their own. Each test instance opens its connection in a field and closes it in Dispose. A
 * test changes a window, calls XSync so that the server has handled the change, and only then
 * polls the watch.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Window;

/// <summary>Plain X windows of the test's own (the tests run under a virtual X screen without a compositor).</summary>
public sealed unsafe class ExposeWatchTests : IDisposable
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] static extern nuint XCreateSimpleWindow(IntPtr d, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderColour, nuint background);
    [DllImport("libX11.so.6")] static extern int XMapWindow(IntPtr d, nuint w);
    [DllImport("libX11.so.6")] static extern int XUnmapWindow(IntPtr d, nuint w);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr d, int discard);
    [DllImport("libX11.so.6")] static extern nuint XInternAtom(IntPtr d, string name, int onlyIfExists);
    /// <summary>
    /// For format 32 Xlib reads an array of C longs, which are 8 bytes each on 64-bit Linux, so the
    /// data must be long and not int.
    /// </summary>
    [DllImport("libX11.so.6")] static extern int XChangeProperty(IntPtr d, nuint w, nuint property, nuint type, int format, int mode, long* data, int count);

    /// <summary>
    /// A null name makes Xlib take the display from the DISPLAY variable. The result is zero when
    /// no server answers, which each test checks before using it.
    /// </summary>
    readonly IntPtr d = XOpenDisplay(IntPtr.Zero);

    /// <summary>
    /// Closing the connection also destroys the windows made on it, so no test destroys its own.
    /// </summary>
    public void Dispose() { if (d != IntPtr.Zero) XCloseDisplay(d); }

    /// <summary>
    /// The window is created but not shown; a test that needs it on screen maps it.
    /// </summary>
    nuint Window(int x, int y, uint w, uint h)
    {
        var win = XCreateSimpleWindow(d, XDefaultRootWindow(d), x, y, w, h, 0, 0, 0xFFFFFF);
        XSync(d, 0);
        return win;
    }

    /// <summary>Polls for up to <paramref name="ms"/>: whether an expose came.</summary>
    static bool ExposedWithin(ExposeWatch w, int ms)
    {
        var sw = Stopwatch.StartNew();
        // Polls at least once, whatever the limit. A test that expects false waits out the whole
        // time.
        do
        {
            if (w.Poll()) return true;
            Thread.Sleep(5);
        } while (sw.ElapsedMilliseconds < ms);
        return false;
    }

    [Fact]
    public void Uncovering_the_window_is_reported_and_nothing_else_is()
    {
        Assert.NotEqual(IntPtr.Zero, d);
        var mine = Window(10, 10, 200, 150);
        // The watch must exist before the window is mapped, or the expose that mapping causes
        // could be missed.
        using var watch = ExposeWatch.ForWindows(mine)!;
        XMapWindow(d, mine);
        XSync(d, 0);
        Assert.True(ExposedWithin(watch, 2000), "mapping gave no expose");
        Assert.False(ExposedWithin(watch, 100), "an expose without a cause");
        // Another window over it, then away: the part it covered is exposed.
        var cover = Window(50, 50, 100, 80);
        // The cover spans 50 to 150 by 50 to 130, wholly inside the first window's 10 to 210 by 10
        // to 160.
        XMapWindow(d, cover);
        XSync(d, 0);
        Assert.False(ExposedWithin(watch, 150), "being covered is not an expose");
        XUnmapWindow(d, cover);
        XSync(d, 0);
        Assert.True(ExposedWithin(watch, 2000), "uncovering gave no expose");
    }

    [Fact]
    public void The_windows_of_this_process_are_found_by_their_process_id()
    {
        Assert.NotEqual(IntPtr.Zero, d);
        var mine = Window(0, 0, 50, 50);
        var other = Window(0, 0, 50, 50);
        var pidAtom = XInternAtom(d, "_NET_WM_PID", 0);
        long pid = Environment.ProcessId, otherPid = pid + 100000;
        // Type 6 is XA_CARDINAL and mode 0 replaces the old value. The two windows differ only in
        // the process id stored here, and neither is mapped.
        XChangeProperty(d, mine, pidAtom, 6, 32, 0, &pid, 1);
        XChangeProperty(d, other, pidAtom, 6, 32, 0, &otherPid, 1);
        XSync(d, 0);
        using var watch = ExposeWatch.ForThisProcess("test")!;
        Assert.Contains(mine, watch.windows);
        Assert.DoesNotContain(other, watch.windows);
    }
}

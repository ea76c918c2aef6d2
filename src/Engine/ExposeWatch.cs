using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Tells when parts of the game's X window were uncovered. Without a compositor the X server keeps nothing of a
/// covered window, and a loop that draws only on change must draw again then. It listens on a connection of its own
/// (X lets every client ask for a window's expose events), so the window library's event handling stays as it is.
/// </summary>
internal sealed unsafe class ExposeWatch : IDisposable
{
    const long ExposureMask = 1L << 15;
    const int Expose = 12;
    const ulong XA_CARDINAL = 6;

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] static extern int XQueryTree(IntPtr d, nuint w, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] static extern nuint XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(IntPtr d, nuint w, nuint property, nint offset, nint length, int delete, nuint reqType,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport("libX11.so.6")] static extern int XSelectInput(IntPtr d, nuint w, nint mask);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr d);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr d, IntPtr ev);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr d, int discard);
    [DllImport("libX11.so.6")] static extern IntPtr XSetErrorHandler(IntPtr handler);

    IntPtr display;
    readonly IntPtr eventBuffer = Marshal.AllocHGlobal(256);
    public IReadOnlyList<nuint> windows { get; }

    ExposeWatch(IntPtr display, List<nuint> windows)
    {
        this.display = display;
        this.windows = windows;
    }

    /// <summary>Watches the top-level windows of this process (the window library marks them with the process id);
    /// null when there is no X display or no such window. Call on the thread that made the window.</summary>
    public static ExposeWatch? ForThisProcess(string titleForLog)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            var found = new List<nuint>();
            Guarded(d, () =>
            {
                var pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
                if (pidAtom != 0) FindByPid(d, XDefaultRootWindow(d), pidAtom, Environment.ProcessId, 0, found);
            });
            if (found.Count == 0)
            {
                Log.Warn("ExposeWatch: no X window of this process found for " + titleForLog + "; uncovered parts redraw on the next change");
                XCloseDisplay(d);
                return null;
            }
            var w = new ExposeWatch(d, found);
            w.Select();
            return w;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Watches the given windows (tests make their own).</summary>
    internal static ExposeWatch? ForWindows(params nuint[] windows)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return null;
        var w = new ExposeWatch(d, windows.ToList());
        w.Select();
        return w;
    }

    void Select() => Guarded(display, () =>
    {
        foreach (var win in windows) XSelectInput(display, win, (nint)ExposureMask);
    });

    // Top-level windows sit under the root, or one level lower under a window manager's frame.
    static void FindByPid(IntPtr d, nuint w, nuint pidAtom, int pid, int depth, List<nuint> found)
    {
        if (XQueryTree(d, w, out _, out _, out var children, out var count) == 0) return;
        try
        {
            var kids = new ReadOnlySpan<nuint>((void*)children, (int)count);
            foreach (var k in kids)
            {
                if (PidOf(d, k, pidAtom) == pid) { found.Add(k); continue; }
                if (depth < 2) FindByPid(d, k, pidAtom, pid, depth + 1, found);
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    static long PidOf(IntPtr d, nuint w, nuint pidAtom)
    {
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, (nuint)XA_CARDINAL, out _, out var format, out var items, out _, out var data) != 0)
            return -1;
        try { return format == 32 && items >= 1 && data != IntPtr.Zero ? *(long*)data : -1; }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    [UnmanagedCallersOnly]
    static int OnError(IntPtr display, IntPtr error) => 0;

    /// <summary>Runs X requests with errors ignored instead of ending the process (the default X error handler exits,
    /// and a window may vanish between a tree query and a property read). Only this thread talks to X meanwhile.</summary>
    static void Guarded(IntPtr d, Action a)
    {
        var old = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
        try
        {
            a();
            XSync(d, 0);
        }
        finally { XSetErrorHandler(old); }
    }

    /// <summary>Whether any watched window was exposed since the last call. Never blocks.</summary>
    public bool Poll()
    {
        if (display == IntPtr.Zero) return false;
        bool exposed = false;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (*(int*)eventBuffer == Expose) exposed = true;
        }
        return exposed;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }
}

using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The C heap under raylib and the GL driver. glibc serves big blocks from the system and gives them back when freed,
/// but after the first such free it raises that size limit to the block's size, and from then on keeps pictures in a
/// heap that seldom shrinks: each picture opened after another of a different size left a few MiB more resident.
/// A fixed limit keeps decoded pictures and software-rendered textures returning to the system when a picture closes.
/// </summary>
public static class NativeHeap
{
    /// <summary>Blocks of this many bytes or more come straight from the system (glibc's own starting value is 128 KiB).</summary>
    public const int LargeBlockBytes = 256 * 1024;
    const int M_MMAP_THRESHOLD = -3;
    static bool applied;

    /// <summary>Sets the fixed limit, once per process, on glibc; elsewhere (or without glibc) does nothing.</summary>
    public static void ReturnLargeBlocksToSystem()
    {
        if (applied || !OperatingSystem.IsLinux()) return;
        applied = true;
        try
        {
            if (Mallopt(M_MMAP_THRESHOLD, LargeBlockBytes) != 1) Log.Debug("NativeHeap: the C library kept its own block limit");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug("NativeHeap: no mallopt here (" + e.GetType().Name + ")");
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);
}

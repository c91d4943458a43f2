using System.Runtime.InteropServices;

namespace Sundown.Engine.Sdl;

/// <summary>How the C heap hands out the large pixel buffers (rasters, frames) the window's process makes.</summary>
public static class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int Threshold = 1024 * 1024;

    /// <summary>On glibc, buffers of a megabyte and more (the frame, rasters of whole views) are mapped on their own
    /// and go back to the system when freed. Left to itself the heap raises that limit after the first large free,
    /// and rasters dropped from the cache then stay behind as a heap that does not shrink. Smaller buffers stay in
    /// the heap, which hands them out again frame after frame without fresh pages (a lower limit measured slower
    /// taps). Elsewhere (another C library, another system) nothing.</summary>
    public static void ReturnLargeBuffers()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = Mallopt(MmapThreshold, Threshold);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its own policy stands.
        }
    }

    /// <summary>On glibc, hands the free pages inside the heap back to the system (a still screen's moment to
    /// tidy up after drawing: what was freed in the middle of the heap stays resident otherwise).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc.
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);
}

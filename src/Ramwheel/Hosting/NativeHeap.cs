using System.Runtime.InteropServices;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Hosting;

/// <summary>
/// The C heap that raylib, the GL driver and SQLite allocate from. glibc's malloc raises its threshold
/// for handing large blocks to the kernel each time such a block is freed, so after start-up (font
/// atlases, mipmap scratch, shader compiles) blocks of several megabytes come from heaps that never
/// shrink: some 20 MB of freed memory stays resident for the whole run. A fixed threshold keeps large
/// blocks in their own mappings, returned the moment they are freed.
/// Fixing that threshold also fixes the one for giving back the free top of the heap, at 128 KB; the
/// software renderer allocates and frees a few megabytes of vertex scratch in small blocks every
/// frame, so the heap's top was handed back and faulted in again each frame (some 45,000 page faults
/// and 2,000 system calls a second). The top is kept up to <see cref="KeptTop"/> instead, which costs
/// about 3 MB of the 20. Elsewhere than glibc this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int LargeBlock = 256 * 1024;

    /// <summary>Free memory at the top of the heap kept for the next frame rather than handed back.</summary>
    public const int KeptTop = 16 * 1024 * 1024;

    /// <summary>Fixes the large-block threshold at 256 KB and the kept top at <see cref="KeptTop"/>; call once, early, before the window opens.</summary>
    public static void ReturnLargeBlocksPromptly()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            if (SetOption(MmapThreshold, LargeBlock) == 0 || SetOption(TrimThreshold, KeptTop) == 0)
            {
                Log.Warning("The C heap's large-block and trim thresholds could not be set");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own policy.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}

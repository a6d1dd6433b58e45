namespace Corridex;

/// <summary>
/// The send side's buffers and their gate, on cache lines of their own so the game's sends do
/// not share lines with the reader's parse state. The gate is held only to append one frame or
/// to turn to the next buffer.
/// <para>The buffers are filled in turn round a ring. The socket write reads a buffer on the
/// writer's core, and filling that same buffer again right after made every cache line the
/// sender wrote a fetch from the writer's core: small sends took three times as long while a
/// write ran beside them. Round the ring, a buffer comes back only after about a megabyte of
/// other writes, when its lines have left the writer's core.</para>
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit)]
internal sealed class WriteQueue
{
    internal const int RingSize = 32;
    const int FirstSize = 4096;
    // Ring buffers grow to this at most. A burst beyond it (a big frame, or sends outpacing the
    // socket) moves to one of the large buffers kept for that (two spare, one being written),
    // reused in turn as the writer frees them: made afresh, they cost a large allocation each time.
    internal const int RingBufferMax = 64 * 1024;

    [System.Runtime.InteropServices.FieldOffset(64)] public byte[] Pending = new byte[FirstSize];
    [System.Runtime.InteropServices.FieldOffset(72)] readonly byte[]?[] ring = new byte[RingSize][];
    [System.Runtime.InteropServices.FieldOffset(80)] public int PendingLen;
    [System.Runtime.InteropServices.FieldOffset(84)] public SpinGate Gate;
    [System.Runtime.InteropServices.FieldOffset(88)] public bool Writing;
    [System.Runtime.InteropServices.FieldOffset(89)] public bool Dead;
    [System.Runtime.InteropServices.FieldOffset(92)] int at;
    [System.Runtime.InteropServices.FieldOffset(96)] byte[]? spareLarge;
    [System.Runtime.InteropServices.FieldOffset(104)] byte[]? spareLarge2;
    [System.Runtime.InteropServices.FieldOffset(112)] byte[]? writingLarge; // the large buffer of the write in flight
    [System.Runtime.InteropServices.FieldOffset(160)] internal long EndPad;

    public WriteQueue() => ring[0] = Pending;

    public void Enter() => Gate.Enter();

    public void Exit() => Gate.Exit();

    /// <summary>Under the gate: makes room for <paramref name="need"/> bytes in the pending buffer, keeping what it holds.</summary>
    public void Grow(int need)
    {
        int size = Math.Max(need, Math.Max(FirstSize, Pending.Length * 2));
        byte[] bigger;
        if (size <= RingBufferMax) bigger = ring[at] = new byte[size];
        else if (spareLarge != null && spareLarge.Length >= need)
        {
            bigger = spareLarge;
            spareLarge = spareLarge2;
            spareLarge2 = null;
        }
        else if (spareLarge2 != null && spareLarge2.Length >= need)
        {
            bigger = spareLarge2;
            spareLarge2 = null;
        }
        else bigger = new byte[size];
        Pending.AsSpan(0, PendingLen).CopyTo(bigger);
        Pending = bigger;
    }

    /// <summary>
    /// Under the gate, by the one writer: the pending buffer becomes the one being written and the
    /// next buffer round the ring starts empty. The writer is done with the buffer it wrote before.
    /// </summary>
    public void Turn()
    {
        // The large buffer of the previous write is free again.
        if (writingLarge != null)
        {
            // Two are kept, the larger ones; a third is let go.
            if (spareLarge == null) spareLarge = writingLarge;
            else if (spareLarge2 == null) spareLarge2 = writingLarge;
            else if (spareLarge.Length < writingLarge.Length) spareLarge = writingLarge;
            else if (spareLarge2.Length < writingLarge.Length) spareLarge2 = writingLarge;
            writingLarge = null;
        }
        if (Pending.Length > RingBufferMax) writingLarge = Pending;
        at = (at + 1) % RingSize;
        // An empty array until the first frame: the sender makes the buffer, so its lines start in the sender's cache.
        Pending = ring[at] ?? Array.Empty<byte>();
        PendingLen = 0;
    }
}

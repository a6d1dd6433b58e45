namespace Corridex;

/// <summary>
/// A lock for sections of a few instructions: one atomic exchange to enter and a plain store to
/// leave cost less than a monitor on every small message. A waiter yields its core while it
/// waits, never the one-millisecond sleep: a sender appending frame after frame holds the gate
/// most of the time, and a writer that slept a millisecond behind it left the socket idle.
/// </summary>
internal struct SpinGate
{
    int state;

    public void Enter()
    {
        if (Interlocked.Exchange(ref state, 1) != 0) EnterContended();
    }

    void EnterContended()
    {
        var spin = new SpinWait();
        do spin.SpinOnce(sleep1Threshold: -1);
        while (Volatile.Read(ref state) != 0 || Interlocked.Exchange(ref state, 1) != 0);
    }

    public void Exit() => Volatile.Write(ref state, 0);
}

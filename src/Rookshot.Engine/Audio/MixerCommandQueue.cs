namespace Rookshot.Engine.Audio;

/// <summary>
/// A fixed ring between one writer (the game thread) and one reader (the audio thread). Neither side
/// ever waits for the other: the audio thread must not stall behind a frame, and a full ring drops
/// the newest command instead of growing.
/// </summary>
internal sealed class MixerCommandQueue
{
    private readonly MixerCommand[] _slots;
    private readonly int _mask;
    private long _head; // next to read: written by the reader only
    private long _tail; // next to write: written by the writer only

    public MixerCommandQueue(int capacity)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a power of two, at least 2");
        _slots = new MixerCommand[capacity];
        _mask = capacity - 1;
    }

    /// <summary>Commands dropped because the ring was full.</summary>
    public int Dropped { get; private set; }

    public bool TryPost(in MixerCommand command)
    {
        long tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _slots.Length)
        {
            Dropped++;
            return false;
        }
        _slots[tail & _mask] = command;
        // Published only once the slot is written.
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    public bool TryTake(out MixerCommand command)
    {
        long head = _head;
        if (head == Volatile.Read(ref _tail))
        {
            command = default;
            return false;
        }
        ref var slot = ref _slots[head & _mask];
        command = slot;
        // The clip is let go of here, so a ring does not keep old clips alive.
        slot = default;
        Volatile.Write(ref _head, head + 1);
        return true;
    }
}

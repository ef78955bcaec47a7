using System.Numerics;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// Presses and releases of the pointer and the keys, kept in the order they happened and handed out
/// a frame at a time: each control (the pointer, or one key) changes at most once per frame, so a press
/// and release that fell between two frames still show as a press on one frame and a release on the next.
/// A frame's hand-out stops at the first transition whose control already changed, so nothing overtakes
/// anything. The queue is bounded; a press is only taken while there is room for it and for the release
/// of every control it holds down, so a control is never left stuck down by a lost release.
/// </summary>
internal sealed class InputQueue
{
    public const int DefaultCapacity = 64;

    private static readonly int s_controls = (int)Enum.GetValues<Key>().Max() + 1;

    private readonly InputTransition[] _items;
    private readonly bool[] _queuedDown = new bool[s_controls];
    private readonly bool[] _heldDown = new bool[s_controls];
    private readonly bool[] _changedThisFrame = new bool[s_controls];
    private readonly int[] _changed = new int[s_controls];
    private int _changedCount;
    private int _head;
    private int _count;
    private int _open;

    public InputQueue(int capacity = DefaultCapacity)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity), "room for a press and its release is the least");
        _items = new InputTransition[capacity];
    }

    public int Count => _count;

    /// <summary>Down as last put in (what the device says, give or take the frames still queued).</summary>
    public bool IsQueuedDown(Key key) => _queuedDown[(int)key];

    /// <summary>Down as handed out so far (what the game has been told).</summary>
    public bool IsHeld(Key key) => _heldDown[(int)key];

    /// <summary>
    /// Puts in a press. A second press with no release between (a release the source never reported)
    /// gets its release made up first. False when the queue has no room: the press is dropped, and the
    /// release that follows it is then ignored.
    /// </summary>
    public bool Press(Key key, Vector2 position)
    {
        int c = (int)key;
        if (_queuedDown[c]) Release(key, position);
        if (_count + _open + 2 > _items.Length) return false;
        Put(new InputTransition(key, true, position));
        _queuedDown[c] = true;
        _open++;
        return true;
    }

    /// <summary>Puts in a release; one for a control that is not down (its press was ignored or dropped) is ignored.</summary>
    public void Release(Key key, Vector2 position)
    {
        int c = (int)key;
        if (!_queuedDown[c]) return;
        // Room is kept for it: every accepted press reserved a slot for its release.
        Put(new InputTransition(key, false, position));
        _queuedDown[c] = false;
        _open--;
    }

    /// <summary>Starts a frame's hand-out: every control may change once more.</summary>
    public void BeginFrame()
    {
        for (int i = 0; i < _changedCount; i++) _changedThisFrame[_changed[i]] = false;
        _changedCount = 0;
    }

    /// <summary>The next transition of this frame, or false once the queue is empty or the next one must wait for a later frame.</summary>
    public bool TryTake(out InputTransition transition)
    {
        transition = default;
        if (_count == 0) return false;
        var next = _items[_head];
        int c = (int)next.Key;
        if (_changedThisFrame[c]) return false;
        _items[_head] = default;
        _head = (_head + 1) % _items.Length;
        _count--;
        _changedThisFrame[c] = true;
        _changed[_changedCount++] = c;
        _heldDown[c] = next.Down;
        transition = next;
        return true;
    }

    private void Put(InputTransition t)
    {
        _items[(_head + _count) % _items.Length] = t;
        _count++;
    }
}

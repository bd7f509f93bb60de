namespace Zuq.Engine;

/// <summary>
/// Keeps the presses of keys or buttons that happen between two frames, so that each one reaches the
/// frame once even when it is released again before the frame reads the input. A backend reports every
/// press as it sees it (<see cref="Press"/>) and asks once a frame what to show as held
/// (<see cref="Sample"/>): a press that was released in between shows as held for that frame and released
/// in the next; a second press in the same time shows after that release, so it counts too. Without
/// reported presses the held state passes through unchanged, so a backend that cannot see single
/// presses loses nothing by using it.
/// </summary>
public sealed class PressLatch
{
    /// <summary>Presses of one id kept at most between frames; more in one frame than a hand can make are dropped.</summary>
    public const int MaxPending = 4;

    private readonly byte[] _pending;
    private readonly bool[] _shown;

    /// <param name="ids">Ids run from 0 to one less than this.</param>
    public PressLatch(int ids)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ids);
        _pending = new byte[ids];
        _shown = new bool[ids];
    }

    /// <summary>The id went down (an event); ids out of range are ignored.</summary>
    public void Press(int id)
    {
        if ((uint)id < (uint)_pending.Length && _pending[id] < MaxPending) _pending[id]++;
    }

    /// <summary>
    /// Whether to show <paramref name="id"/> as held this frame, given whether it is held now. Call it once a
    /// frame for each id that is read.
    /// </summary>
    public bool Sample(int id, bool heldNow)
    {
        if ((uint)id >= (uint)_pending.Length) return heldNow;
        bool show;
        if (_shown[id])
            // A press is still owed since the one shown: it must go up for a frame before it can go down again.
            show = _pending[id] == 0 && heldNow;
        else
        {
            show = heldNow || _pending[id] > 0;
            if (show && _pending[id] > 0) _pending[id]--;
        }
        _shown[id] = show;
        return show;
    }

    /// <summary>Forgets every press kept and what was shown (focus lost, window closed).</summary>
    public void Clear()
    {
        Array.Clear(_pending);
        Array.Clear(_shown);
    }
}

using System.Collections;

namespace Zuq.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal object? Waiting;       // what the routine waits on (null: the next frame)
    internal double Deadline;
    internal bool WaitsForFixed;
    internal int Slot = -1;
    internal long ResumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    /// <summary>True once the routine has run to its end, failed, or been stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Steps every routine of a host: once a frame after the updates, and after each fixed step for those waiting on it.</summary>
internal sealed class RoutineRunner
{
    private readonly EngineHost _host;
    private readonly RoutineList _list = new();

    public RoutineRunner(EngineHost host) => _host = host;

    public int Count => _list.LiveCount;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        owner.RoutineCount++;
        _list.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        var items = _list.Items;
        for (int i = 0; i < _list.Count; i++)
        {
            var r = items[i];
            if (r is not null && r.Owner == owner) Finish(r);
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.Frames.Clear();
        r.Waiting = null;
        r.Owner.RoutineCount--;
        _list.Remove(r);
    }

    /// <summary>The once-a-frame pass: resumes every routine whose wait is over.</summary>
    public void RunFrame()
    {
        _list.BeginPass();
        int n = _list.Count;
        long frame = _host.TimeState.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = _list.Items[i];
            if (r is null || r.WaitsForFixed || r.ResumeFrame > frame) continue;
            if (KeepWaiting(r)) continue;
            Step(r);
        }
        _list.EndPass();
    }

    /// <summary>Resumes the routines that wait for the fixed step just taken.</summary>
    public void RunAfterFixedStep()
    {
        _list.BeginPass();
        int n = _list.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _list.Items[i];
            if (r is null || !r.WaitsForFixed) continue;
            r.WaitsForFixed = false;
            Step(r);
        }
        _list.EndPass();
    }

    private bool KeepWaiting(Routine r)
    {
        var t = _host.TimeState;
        switch (r.Waiting)
        {
            case null: return false;
            case WaitForSeconds: return t.Elapsed + 1e-9 < r.Deadline;
            case WaitForSecondsRealtime: return _host.RealNow + 1e-9 < r.Deadline;
            case Routine other: return !other.IsDone;
            case Task task: return !task.IsCompleted;
            case WaitInstruction w:
                try { return w.KeepWaiting; }
                catch (Exception e)
                {
                    _host.ReportError(r.Owner, e);
                    Finish(r);
                    return true;
                }
            default: return false;
        }
    }

    private void Step(Routine r)
    {
        r.Waiting = null;
        while (!r.IsDone)
        {
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _host.ReportError(r.Owner, e);
                if (!r.IsDone) Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { Finish(r); return; }
                continue; // the nested routine ended: the outer one goes on at once
            }
            object? y = top.Current;
            var t = _host.TimeState;
            // Whatever is yielded, the routine resumes on a later frame than this one at the earliest.
            r.ResumeFrame = t.FrameCount + 1;
            switch (y)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                case WaitForSeconds ws:
                    r.Waiting = ws;
                    r.Deadline = t.Elapsed + ws.Seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    r.Waiting = wr;
                    r.Deadline = _host.RealNow + wr.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.WaitsForFixed = true;
                    return;
                default:
                    r.Waiting = y;
                    return;
            }
        }
    }

    private sealed class RoutineList : SlotList<Routine>
    {
        protected override ref int SlotOf(Routine item) => ref item.Slot;
    }
}

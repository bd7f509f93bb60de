/*
 * Runs behaviour trees by polling: each call of Run on a node gives its subtree one step and
 * returns its status. Run pairs Init with Deinit around the RUNNING period, while Defer comes
 * later, from Stop or from the enclosing scope, so clean-up can outlast the node that asked for
 * it. Composite nodes drive their children through Run and keep their place between calls in
 * curr_pos or in the children's last_status. Scope nodes reset the children to NONE when they end,
 * which readies them for another pass; decorators leave that to their own Defer.
 */
namespace drosk;

/// <summary>A behaviour-tree node: initialised before a run, executed until it stops RUNNING, then deinitialised.</summary>
public interface IBehaviorTreeNode
{
    /// <summary>
    /// NONE means not run yet, or already deferred; SUCCESS and FAILURE mean ended but still owed a
    /// Defer. Run, Stop and the child helpers decide from this value which calls are due, so a
    /// changed status changes which clean-up happens.
    /// </summary>
    Drox last_status { get; set; }
    void Init();
    void Deinit();
    Drox Execute();
    void Defer();
}

public abstract class BehaviorTreeNode : IBehaviorTreeNode
{
    Drox _last_status = Drox.NONE;

    public Drox last_status
    {
        get => _last_status;
        set => _last_status = value;
    }

    public abstract void Init();
    public abstract void Deinit();
    public abstract Drox Execute();
    public abstract void Defer();
}

public static class NodeExtensions
{
    /// <summary>
    /// Init is skipped while the node is RUNNING, so a node resumes where it stood, whereas one
    /// that has ended is initialised afresh. The status is stored only after Execute returns, so
    /// Execute still sees the previous one; yield depends on that. Defer is not called here.
    /// </summary>
    public static Drox Run(this IBehaviorTreeNode node)
    {
        if (node.last_status != Drox.RUNNING)
            node.Init();
        node.last_status = node.Execute();
        if (node.last_status != Drox.RUNNING)
            node.Deinit();
        return node.last_status;
    }

    /// <summary>
    /// Ends a node from outside: Deinit only if it was interrupted while RUNNING, because Run has
    /// already made that call for an ended node, then Defer if it ever ran. On a node at NONE this
    /// does nothing.
    /// </summary>
    public static void Stop(this IBehaviorTreeNode node)
    {
        if (node.last_status == Drox.RUNNING)
            node.Deinit();
        if (node.last_status != Drox.NONE)
            node.Defer();
        node.last_status = Drox.NONE;
    }
}

/// <summary>The base of host-written leaves: succeeds at once unless overridden.</summary>
public class BehaviorTreeTerminalNode : BehaviorTreeNode
{
    public override void Init()
    {
    }

    public override void Deinit()
    {
    }

    public override Drox Execute() => Drox.SUCCESS;

    public override void Defer()
    {
    }
}

public abstract class BehaviorTreeInternalNode : BehaviorTreeNode
{
    public readonly List<IBehaviorTreeNode> children = new();

    public virtual BehaviorTreeInternalNode AddChild(IBehaviorTreeNode node)
    {
        // A deferred-clean-up child must not decide its parent's outcome: a parallel never ends on it and a
        // selector passes over it.
        if (node is DeferNode d)
        {
            if (this is ParallelNode)
                d.result = Drox.RUNNING;
            else if (this is PriorityNode)
                d.result = Drox.FAILURE;
        }
        children.Add(node);
        return this;
    }

    /// <summary>
    /// Interrupts the children in the range that are still RUNNING. They are marked SUCCESS, not
    /// NONE, so that Deinit is not repeated and a later defer pass still picks them up. A range
    /// reaching past the list is cut short, and a negative start does nothing.
    /// </summary>
    public void DeinitChildren(int start, int len)
    {
        if (start < 0)
            return;
        for (int i = start; i < start + len && i < children.Count; ++i)
        {
            var c = children[i];
            if (c.last_status == Drox.RUNNING)
            {
                c.Deinit();
                c.last_status = Drox.SUCCESS;
            }
        }
    }

    /// <summary>
    /// The range limits only the Deinit step; the defer step covers the whole list, last child
    /// first, so clean-up runs in the reverse of child order. Children that were never reached are
    /// at NONE and are skipped. A RUNNING child must lie inside the range, or it would be deferred
    /// without Deinit.
    /// </summary>
    public void DeinitAndDeferChildren(int start, int len)
    {
        DeinitChildren(start, len);
        for (int i = children.Count - 1; i >= 0; --i)
        {
            var c = children[i];
            if (c.last_status != Drox.NONE)
            {
                c.Defer();
                c.last_status = Drox.NONE;
            }
        }
    }

    /// <summary>
    /// Here start is an exclusive upper bound: with 3, the children 2, 1 and 0 are deferred in that
    /// order. It must not exceed the child count. Children have to be deinitialised first, since a
    /// RUNNING one throws.
    /// </summary>
    public void DeferChildren(int start)
    {
        for (int i = start - 1; i >= 0; --i)
        {
            var c = children[i];
            if (c.last_status == Drox.NONE)
                continue;
            if (c.last_status == Drox.RUNNING)
                throw new Exception("Node is RUNNING during defer");
            c.Defer();
            c.last_status = Drox.NONE;
        }
    }

    /// <summary>
    /// Unlike DeinitAndDeferChildren, this finishes Deinit and Defer of one child before it touches
    /// the one before it.
    /// </summary>
    public void StopChildren()
    {
        for (int i = children.Count - 1; i >= 0; --i)
            children[i].Stop();
    }
}

/// <summary>An internal node whose end deinitialises and defers all of its children.</summary>
public abstract class ScopeNode : BehaviorTreeInternalNode
{
    public override void Deinit() => DeinitAndDeferChildren(0, children.Count);

    public override void Defer()
    {
    }
}

public class SequentialNode : ScopeNode
{
    public int curr_pos;

    public override void Init() => curr_pos = 0;

    public override Drox Execute()
    {
        while (curr_pos < children.Count)
        {
            // Children that succeed at once are passed in the same call. With results SUCCESS,
            // RUNNING the position stays at 1, and the next call resumes there without running
            // child 0 again.
            var r = children[curr_pos].Run();
            if (r != Drox.SUCCESS)
                return r;
            ++curr_pos;
        }
        return Drox.SUCCESS;
    }

    /// <summary>
    /// Only the child at curr_pos can still be RUNNING, so a range of one is enough. After full
    /// success curr_pos equals the child count, the range is empty and only the defers run.
    /// </summary>
    public override void Deinit() => DeinitAndDeferChildren(curr_pos, 1);
}

/// <summary>A sequence whose failure counts as success.</summary>
public class SequentialNode_ : SequentialNode
{
    public override Drox Execute()
    {
        var r = base.Execute();
        return r == Drox.FAILURE ? Drox.SUCCESS : r;
    }
}

/// <summary>Runs its sequence over and over; never ends by itself.</summary>
public class ForeverNode : SequentialNode
{
    public override Drox Execute()
    {
        var r = base.Execute();
        // On the first run the stored status is not RUNNING yet, and Stop would then skip Deinit,
        // leaving the finished children undeferred. Setting it here makes Stop close the pass each
        // time.
        last_status = Drox.RUNNING;
        if (r != Drox.RUNNING)
        {
            this.Stop();
            // The next run goes on as RUNNING (no Init of its own), so the sequence starts over here.
            Init();
        }
        return Drox.RUNNING;
    }
}

/// <summary>Succeeds when its sequence succeeds; a failed sequence is stopped and runs again.</summary>
public class MonitorSuccessNode : SequentialNode
{
    public override Drox Execute()
    {
        var r = base.Execute();
        if (r == Drox.SUCCESS)
            return Drox.SUCCESS;
        if (r == Drox.FAILURE)
            this.Stop();
        return Drox.RUNNING;
    }
}

/// <summary>Succeeds when its sequence fails; a succeeded sequence is stopped and runs again.</summary>
public class MonitorFailureNode : SequentialNode
{
    public override Drox Execute()
    {
        var r = base.Execute();
        if (r == Drox.FAILURE)
            return Drox.SUCCESS;
        if (r == Drox.SUCCESS)
            this.Stop();
        return Drox.RUNNING;
    }
}

/// <summary>Runs its children side by side; the first to end decides.</summary>
public class ParallelNode : ScopeNode
{
    public override void Init()
    {
    }

    public override Drox Execute()
    {
        for (int i = 0; i < children.Count; ++i)
        {
            var c = children[i];
            if (c.last_status != Drox.NONE && c.last_status != Drox.RUNNING)
                continue;
            var r = c.Run();
            // The children after this one get no step in this call. Run then calls Deinit on the
            // parallel, which interrupts the siblings still RUNNING and defers those that have
            // run. With no children the node stays RUNNING.
            if (r != Drox.RUNNING)
                return r;
        }
        return Drox.RUNNING;
    }
}

/// <summary>Runs its children side by side; all must succeed, one failure fails it.</summary>
public class ParallelAllNode : ScopeNode
{
    public override void Init()
    {
    }

    public override Drox Execute()
    {
        bool running = false;
        for (int i = 0; i < children.Count; ++i)
        {
            var c = children[i];
            // A child that has succeeded keeps its status until the scope ends, so it is not run
            // twice: if A succeeds and B is RUNNING, the next call steps only B.
            if (c.last_status != Drox.NONE && c.last_status != Drox.RUNNING)
                continue;
            var r = c.Run();
            if (r == Drox.FAILURE)
                return Drox.FAILURE;
            if (r == Drox.RUNNING)
                running = true;
        }
        return running ? Drox.RUNNING : Drox.SUCCESS;
    }
}

/// <summary>A selector: the first child that does not fail decides.</summary>
public class PriorityNode : ScopeNode
{
    /// <summary>
    /// The child to resume, or −1 when the next Execute is to begin with the first child.
    /// </summary>
    public int curr_pos = -1;

    public override void Init() => curr_pos = -1;

    public override Drox Execute()
    {
        if (curr_pos == -1)
        {
            curr_pos = 0;
        }
        else
        {
            // Resumes the child that was RUNNING; earlier children that failed are not tried again
            // meanwhile. If child 1 of three now fails, curr_pos becomes 2 and the loop below runs
            // child 2 within this same call.
            var r = children[curr_pos].Run();
            if (r == Drox.RUNNING)
                return r;
            if (r == Drox.SUCCESS)
            {
                curr_pos = -1;
                return r;
            }
            if (r == Drox.FAILURE)
            {
                ++curr_pos;
                if (curr_pos >= children.Count)
                {
                    curr_pos = -1;
                    return Drox.FAILURE;
                }
            }
        }

        if (children.Count == 0)
            return Drox.SUCCESS;
        while (curr_pos < children.Count)
        {
            var r = children[curr_pos].Run();
            if (r != Drox.FAILURE)
                return r;
            ++curr_pos;
        }
        curr_pos = -1;
        return Drox.FAILURE;
    }
}

/// <summary>A node over exactly one child.</summary>
public class BehaviorTreeDecoratorNode : BehaviorTreeInternalNode
{
    public void SetSlave(IBehaviorTreeNode node)
    {
        if (children.Count > 0)
            children[0] = node;
        else
            AddChild(node);
    }

    public override void Init()
    {
        if (children.Count != 1)
            throw new Exception("One child is expected, given " + children.Count);
    }

    public override Drox Execute() => children[0].Run();

    /// <summary>
    /// Only interrupts the child. Its Defer waits for this node's own Defer, so clean-up requested
    /// below a decorator runs when the scope around the decorator ends.
    /// </summary>
    public override void Deinit() => DeinitChildren(0, 1);

    public override void Defer() => DeferChildren(children.Count);
}

public class InvertNode : BehaviorTreeDecoratorNode
{
    public override Drox Execute()
    {
        var r = base.Execute();
        return r switch
        {
            Drox.SUCCESS => Drox.FAILURE,
            Drox.FAILURE => Drox.SUCCESS,
            _ => r,
        };
    }
}

/// <summary>Children that run only when this node is deferred, that is when its parent's scope ends.</summary>
public class DeferNode : BehaviorTreeInternalNode
{
    /// <summary>
    /// What Execute reports to the parent. SUCCESS lets a sequence move on past this node; AddChild
    /// replaces it for parallels and selectors.
    /// </summary>
    public Drox result = Drox.SUCCESS;

    public override void Init()
    {
    }

    public override Drox Execute() => result;

    public override void Deinit()
    {
    }

    public override void Defer()
    {
        // Each child gets a single Run, in list order, and its result is ignored. A child still
        // RUNNING afterwards makes DeferChildren throw, so deferred work must finish in one step.
        // None of this happens if the parent never reached this node, as its status is then NONE.
        for (int i = 0; i < children.Count; ++i)
            children[i].Run();
        DeferChildren(children.Count);
    }
}

#pragma warning disable CS8981 // the leaves keep the names scripts know them by
/// <summary>Never ends.</summary>
public class suspend : BehaviorTreeNode
{
    public override void Init() { }
    public override void Deinit() { }
    public override Drox Execute() => Drox.RUNNING;
    public override void Defer() { }
}

/// <summary>RUNNING once, then SUCCESS.</summary>
public class @yield : BehaviorTreeNode
{
    public override void Init() { }
    public override void Deinit() { }
    /// <summary>
    /// Reads the status from before this call: NONE gives RUNNING, then RUNNING gives SUCCESS. It
    /// waits again only after a defer or stop has set it back to NONE.
    /// </summary>
    public override Drox Execute() => last_status == Drox.NONE ? Drox.RUNNING : Drox.SUCCESS;
    public override void Defer() { }
}

public class nop : BehaviorTreeNode
{
    public override void Init() { }
    public override void Deinit() { }
    public override Drox Execute() => Drox.SUCCESS;
    public override void Defer() { }
}

public class fail : BehaviorTreeNode
{
    public override void Init() { }
    public override void Deinit() { }
    public override Drox Execute() => Drox.FAILURE;
    public override void Defer() { }
}
#pragma warning restore CS8981

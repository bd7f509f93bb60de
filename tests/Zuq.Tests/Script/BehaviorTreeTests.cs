/*
 * Exercises the behaviour tree nodes without a VM, by building small trees and calling Run by
 * hand, one call per tick. Ready-made leaves such as nop, fail, yield and suspend give fixed
 * outcomes, and Probe adds a leaf whose outcome can be changed and whose lifecycle calls are
 * logged. The tests check the status returned by each tick, the position a node keeps between
 * ticks, and when deferred children run.
 */
using drosk;

namespace Zuq.Tests.Script;

public class BehaviorTreeTests
{
    /// <summary>
    /// Writes its lifecycle calls to a list owned by the test, which several probes can share to
    /// show their order. Execute is not logged; it returns next, which a test may change between
    /// ticks.
    /// </summary>
    sealed class Probe : BehaviorTreeTerminalNode
    {
        readonly List<string> log;
        readonly string name;
        public Drox next = Drox.SUCCESS;

        public Probe(List<string> log, string name, Drox next = Drox.SUCCESS)
        {
            this.log = log;
            this.name = name;
            this.next = next;
        }

        public override void Init() => log.Add(name + ".init");
        public override Drox Execute() => next;
        public override void Deinit() => log.Add(name + ".deinit");
        public override void Defer() => log.Add(name + ".defer");
    }

    [Fact]
    public void YieldRunsOnceThenSucceeds()
    {
        // The first tick reports RUNNING and later ones SUCCESS, so a yield holds up its parent
        // for exactly one tick.
        var y = new @yield();
        Assert.Equal(Drox.RUNNING, y.Run());
        Assert.Equal(Drox.SUCCESS, y.Run());
        Assert.Equal(Drox.SUCCESS, y.Run());
    }

    [Fact]
    public void Sequences()
    {
        var seq = new SequentialNode();
        seq.AddChild(new nop()).AddChild(new nop());
        Assert.Equal(Drox.SUCCESS, seq.Run());

        seq = new SequentialNode();
        seq.AddChild(new fail()).AddChild(new nop());
        Assert.Equal(Drox.FAILURE, seq.Run());
        // The sequence stops on the failing child, so its position stays at 0 and the nop is not
        // reached.
        Assert.Equal(0, seq.curr_pos);

        // This variant turns the failure of its child into SUCCESS.
        var soft = new SequentialNode_();
        soft.AddChild(new fail());
        Assert.Equal(Drox.SUCCESS, soft.Run());

        var waits = new SequentialNode();
        waits.AddChild(new @yield()).AddChild(new nop());
        Assert.Equal(Drox.RUNNING, waits.Run());
        Assert.Equal(Drox.SUCCESS, waits.Run());
    }

    [Theory]
    [InlineData(true, Drox.FAILURE)]
    [InlineData(false, Drox.RUNNING)]
    public void Parallels(bool first_ends, Drox expected)
    {
        // ParallelNode ends as soon as one child ends, so the fail decides although suspend is
        // still running. ParallelAllNode waits for all its children, so the finished nop is not
        // enough.
        BehaviorTreeInternalNode p = first_ends ? new ParallelNode() : new ParallelAllNode();
        if (first_ends)
            p.AddChild(new suspend()).AddChild(new fail());
        else
            p.AddChild(new nop()).AddChild(new suspend());
        Assert.Equal(expected, p.Run());
    }

    [Fact]
    public void PrioritySelectsTheFirstChildThatDoesNotFail()
    {
        var p = new PriorityNode();
        p.AddChild(new fail()).AddChild(new nop());
        Assert.Equal(Drox.SUCCESS, p.Run());
        // The position names the child that was selected; -1 means none, both after Init and when
        // every child has failed.
        Assert.Equal(1, p.curr_pos);
        p.Init();
        Assert.Equal(-1, p.curr_pos);

        var none = new PriorityNode();
        none.AddChild(new fail()).AddChild(new fail());
        Assert.Equal(Drox.FAILURE, none.Run());
        Assert.Equal(-1, none.curr_pos);
    }

    [Fact]
    public void DecoratorsWantOneChild()
    {
        var inv = new InvertNode();
        Assert.Equal("One child is expected, given 0", Assert.Throws<Exception>(() => inv.Run()).Message);
        inv.SetSlave(new fail());
        Assert.Equal(Drox.SUCCESS, inv.Run());
        // SetSlave replaces the child instead of adding one, which keeps the rule of exactly one
        // child.
        inv.SetSlave(new nop());
        Assert.Single(inv.children);
        Assert.Equal(Drox.FAILURE, inv.Run());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeferNodeChildrenRunWhenTheParallelEnds(bool stop)
    {
        var log = new List<string>();
        var d = new DeferNode();
        d.AddChild(new Probe(log, "cleanup"));
        var p = new ParallelNode();
        var end = new Probe(log, "work", Drox.RUNNING);
        p.AddChild(d).AddChild(end);
        // The result is already set when the node is added to its parent. Under a parallel it is
        // RUNNING, because any finished status would end the parallel at once.
        Assert.Equal(Drox.RUNNING, d.result);
        Assert.Equal(Drox.RUNNING, p.Run());
        Assert.DoesNotContain(log, l => l.StartsWith("cleanup"));
        if (stop)
        {
            // Stopping from outside and ending through a finished child must both run the cleanup,
            // which until then has not even been initialised.
            p.Stop();
        }
        else
        {
            end.next = Drox.SUCCESS;
            Assert.Equal(Drox.SUCCESS, p.Run());
        }
        Assert.Contains("cleanup.init", log);
        Assert.Contains("cleanup.defer", log);
    }

    [Fact]
    public void DeferringARunningChildIsAnError()
    {
        var d = new DeferNode();
        d.AddChild(new suspend());
        var p = new PriorityNode();
        p.AddChild(d);
        // Under a priority node the result is FAILURE, so that selection moves on to the next
        // child.
        Assert.Equal(Drox.FAILURE, d.result);
        // The node is never run here, so its status is set by hand before Defer is called
        // directly. Deferred children have to finish within that call, and suspend does not.
        d.last_status = Drox.SUCCESS;
        Assert.Equal("Node is RUNNING during defer", Assert.Throws<Exception>(() => d.Defer()).Message);
    }

    [Fact]
    public void ForeverStartsItsSequenceOverEachPass()
    {
        var log = new List<string>();
        var f = new ForeverNode();
        f.AddChild(new Probe(log, "a")).AddChild(new @yield());
        // A pass takes two ticks: the yield first runs, then succeeds and ends the sequence, which
        // ForeverNode still reports as RUNNING. Six ticks make three passes, so the probe is
        // initialised three times.
        for (int i = 0; i < 6; ++i)
            Assert.Equal(Drox.RUNNING, f.Run());
        Assert.Equal(3, log.Count(l => l == "a.init"));
    }

    [Fact]
    public void MonitorsEndOnTheirOutcome()
    {
        var ms = new MonitorSuccessNode();
        ms.AddChild(new nop());
        Assert.Equal(Drox.SUCCESS, ms.Run());
        var mf = new MonitorFailureNode();
        mf.AddChild(new fail());
        Assert.Equal(Drox.SUCCESS, mf.Run());
        var retry = new MonitorSuccessNode();
        retry.AddChild(new fail());
        // The outcome it waits for has not come, so the monitor keeps running instead of passing
        // on the failure.
        Assert.Equal(Drox.RUNNING, retry.Run());
    }
}

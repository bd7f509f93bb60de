/*
 * Checks the small tooling helpers: the id counter, the reflection lookup over a class hierarchy,
 * the delegate-backed value wrapper and the defaults that the attributes carry.
 */
using Ormsand.Zuq.Core;

namespace Zuq.Tests.Core;

public class ToolingTests
{
    [Fact]
    public void Id_factory_counts_and_recognises_larger_ids()
    {
        var f = new AutoIncrementIdFactory();
        Assert.Equal(1u, f.NextId());
        // Recognising an id moves the counter to one past it, so 41 makes 42 the next. A smaller
        // id such as 3 leaves the counter where it is.
        f.Recognize(41);
        Assert.Equal(42u, f.NextId());
        f.Recognize(3);
        Assert.Equal(42u, f.PeekId());
        f.Reset();
        Assert.Equal(1u, f.NextId());
        // One past uint.MaxValue wraps round to 0 without throwing.
        f.Recognize(uint.MaxValue);
        Assert.Equal(0u, f.NextId());
    }

    private class Base
    {
#pragma warning disable CS0414, CS0169
        private int hidden = 1;
        public int shared = 2;
        public int BaseProp { get; set; }
        private void Helper() { }
#pragma warning restore CS0414, CS0169
    }

    /// <summary>
    /// Declares shared again, so one name exists at two levels. That lets the tests see which level
    /// a lookup reaches first.
    /// </summary>
    private sealed class Derived : Base
    {
#pragma warning disable CS0108, CS0414
        public int shared = 3;
        private int own = 4;
#pragma warning restore CS0108, CS0414
        public int OwnProp { get; set; }
    }

    [Fact]
    public void Reflection_lookup_walks_from_the_root_ancestor_down()
    {
        var d = new Derived();
        // The search starts at the root, so Base.shared wins over the field in Derived that hides
        // it.
        var shared = ReflectionUtility.GetField(d, "shared");
        Assert.Equal(typeof(Base), shared!.DeclaringType);
        Assert.NotNull(ReflectionUtility.GetField(d, "hidden"));
        Assert.NotNull(ReflectionUtility.GetField(d, "own"));
        Assert.Null(ReflectionUtility.GetField(d, "Shared"));

        // Names of auto-property backing fields contain '<', so the filter drops them. What
        // remains lists the fields of Base before those of Derived, with shared once for each.
        var names = ReflectionUtility.GetAllFields(d, f => !f.Name.Contains('<')).Select(f => f.Name).ToList();
        Assert.Equal(new[] { "hidden", "shared", "shared", "own" }, names);

        Assert.Equal(typeof(Base), ReflectionUtility.GetProperty(d, "BaseProp")!.DeclaringType);
        Assert.NotNull(ReflectionUtility.GetProperty(d, "OwnProp"));
        Assert.NotNull(ReflectionUtility.GetMethod(d, "ToString"));
        Assert.Null(ReflectionUtility.GetMethod(d, "Nope"));
    }

    [Fact]
    public void Value_wrapper_reads_and_writes_through()
    {
        int backing = 7;
        // The wrapper stores nothing itself: both lambdas capture the same local, so a write shows
        // up in backing.
        var w = new ValueWrapper<int>(() => backing, v => backing = v);
        Assert.Equal(7, w.Value);
        w.Value = 9;
        Assert.Equal(9, backing);
    }

    [Fact]
    public void Markers_carry_their_defaults()
    {
        var b = new CustomButtonAttribute();
        Assert.Null(b.Text);
        Assert.Equal(CustomButtonAttribute.ButtonEnableMode.Always, b.EnableMode);
        Assert.Equal(0, new ConditionalHideAttribute("flag").enumIndex);
        Assert.Equal(2, new ConditionalHideAttribute("mode", 2).enumIndex);
        var p = new PyrelConfigAttribute(typeof(string), true);
        Assert.Equal(typeof(string), p.Filter);
        Assert.True(p.IncludeSubClasses);
        Assert.False(new PyrelConfigAttribute().IncludeSubClasses);
    }
}

/*
 * Checks the helper extensions on text, collections, dates, bits, storage errors and object sizes,
 * mostly by comparing fixed inputs with exact results. The tests share no fields and may run in
 * any order. Two of them touch state outside themselves: the culture test swaps the current
 * culture and restores it in a finally block, and the unescape test searches the log history for a
 * text it has just made unique. The second class covers the short names derived from a config
 * record's text id.
 */
using System.Collections.Specialized;
using Ormsand.Zuq.Core;

namespace Zuq.Tests.Core;

public class ExtensionsTextTimeBitsTests
{
    [Theory]
    [InlineData("1.2", true, 1, 2, 0)]
    [InlineData("1.2.3", true, 1, 2, 3)]
    [InlineData("1.2.3.4", false, 0, 0, 0)]
    [InlineData("1.x", false, 1, 0, 0)]
    [InlineData("1.2.y", false, 1, 2, 0)]
    [InlineData("7", false, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0)]
    public void Version_extraction(string? v, bool ok, int maj, int min, int pat)
    {
        Assert.Equal(ok, v.ExtractVersion(out int a, out int b, out int c));
        Assert.Equal((maj, min, pat), (a, b, c));
    }

    [Fact]
    public void Text_helpers()
    {
        Assert.Equal("cba", "abc".Reverse());
        Assert.Equal("a-b.c", "a.b.c".ReplaceFirst(".", "-"));
        Assert.Equal("abc", "abc".ReplaceFirst("x", "-"));
        Assert.Equal("abc", "abcdef".Truncate(3));
        Assert.Equal("abcdef", "abcdef".Truncate(10));
        Assert.Null(((string?)null).Truncate(2));
        Assert.Equal("a\u2215b\u2215c", "a/b/c".EscapeSlash());
        Assert.Equal("daily_reward", Extensions.BaseName("@time_rewards/daily_reward"));
        Assert.Equal("plain", Extensions.BaseName("plain"));
    }

    [Fact]
    public void Unescape_resolves_escapes_and_reports_a_broken_text()
    {
        Assert.Equal("a\nb\tA", "a\\nb\\t\\u0041".Unescape());
        // The limit counts characters after unescaping: backslash and n become one line feed, so
        // three characters reach up to the b.
        Assert.Equal("a\nb", "a\\nbcdef".UnescapeName(3));
        Assert.Equal("a\\", "a\\\\".Unescape());
        Assert.Equal("???", "bad \\x escape".Unescape());
        // The GUID makes the text unique, so the history search below can only match the entry
        // logged by this very call.
        string broken = "ends in a lone backslash " + Guid.NewGuid() + "\\";
        Assert.Equal("???", broken.Unescape());
        Assert.Contains("Could not unescape string '" + broken + "'", Ormsand.Logs.Log.GetHistory());
    }

    [Fact]
    public void List_trace()
    {
        Assert.Equal("<empty list>", new List<int>().Trace());
        Assert.Equal("1, <null>, c", new List<object?> { 1, null, "c" }.Trace());
        Assert.Equal("x", new[] { "x" }.Trace());
    }

    [Theory]
    [InlineData("12.9", 12)]
    [InlineData("-12.9", -12)]
    [InlineData("1e3", 1000)]
    [InlineData("42", 42)]
    public void Stock_amounts_read_with_a_point_in_any_culture(string text, long expected)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses the point to group digits, so a parse that followed the culture would
            // read "12.9" as 129. The expected values also show the fraction cut towards zero:
            // -12.9 becomes -12, not -13.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(expected, text.ParseStockAmount());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Query_parameters_are_removed_by_key()
    {
        // Both "a" pairs go, not just the first, and the fragment is dropped as well.
        Assert.Equal("https://h.example/p/q?b=2",
            Extensions.RemoveQueryStringByKey("https://h.example/p/q?a=1&b=2&a=3#frag", "a"));
        Assert.Equal("https://h.example/p", Extensions.RemoveQueryStringByKey("https://h.example/p?a=1", "a"));
        Assert.Equal("", Extensions.RemoveQueryStringByKey("", "a"));
        var q = new NameValueCollection { { "x y", "1&2" } };
        // The old query is replaced as a whole. The new value is encoded, otherwise the & inside
        // "1&2" would start another parameter.
        Assert.Equal("http://h/p?x+y=1%262", Extensions.ReplaceURIQueryString(new Uri("http://h/p?old=1"), q));
    }

    [Fact]
    public void Dictionary_trace()
    {
        var d = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        Assert.Equal("a: 1, b: 2", d.Trace());
        Assert.Equal("a=1, b=2", d.Trace("="));
        Assert.Equal("", new Dictionary<int, int>().Trace());
        Assert.Equal(2, d.GetOr("b", 9));
        Assert.Equal(9, d.GetOr("z", 9));
    }

    [Fact]
    public void Unix_time_conversions()
    {
        Assert.Equal(0, Extensions.UnixEpoch.ToStamp());
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), 86400.0.ToDateTimeUTC());
        Assert.Equal(DateTimeKind.Utc, 86400u.ToDateTimeUTC().Kind);
        var local = 86400.5.ToDateTime();
        Assert.Equal(DateTimeKind.Local, local.Kind);
        // The stamp comes back unchanged whatever the machine's time zone, because a local time is
        // converted to UTC before the seconds are counted.
        Assert.Equal(86400.5, local.ToStamp(), 6);
        var unspecified = new DateTime(2020, 5, 1, 12, 0, 0, DateTimeKind.Unspecified);
        // A time of unspecified kind is taken as local, so it gives the same stamp as the same
        // clock time marked Local.
        Assert.Equal(DateTime.SpecifyKind(unspecified, DateTimeKind.Local).ToStamp(), unspecified.ToStamp());

        Assert.True(new DateTime(2020, 1, 1, 1, 0, 0).IsSameDay(new DateTime(2020, 1, 1, 23, 0, 0)));
        Assert.False(new DateTime(2020, 1, 1).IsSameDay(new DateTime(2020, 1, 2)));
        Assert.Equal(new DateTime(2021, 1, 1), new DateTime(2020, 1, 1).Max(new DateTime(2021, 1, 1)));
        Assert.Equal(TimeSpan.FromHours(2), TimeSpan.FromHours(2).Max(TimeSpan.FromHours(1)));
        // The epoch itself counts as unset, and one second later is already valid.
        Assert.False(Extensions.UnixEpoch.IsValid());
        Assert.True(Extensions.UnixEpoch.AddSeconds(1).IsValid());
        Assert.False(default(DateTime).IsValid());
    }

    [Fact]
    public void Bits_and_masks()
    {
        Assert.True(8u.BitIsSet(3));
        // The bit index wraps at 32, as C# shifts of a uint do: 35 & 31 is 3, the bit that is set
        // in 8.
        Assert.True(8u.BitIsSet(35));
        Assert.False(8u.BitIsSet(2));
        Assert.Equal(9u, 8u.BitSet(0, true));
        Assert.Equal(0u, 8u.BitSet(3, false));

        long mask = 0;
        // MaskSet changes the variable it is called on, so the result is read from mask and not
        // from a return value.
        mask.MaskSet(3, true);
        Assert.Equal(8, mask);
        mask.MaskSet(30, true);
        Assert.True(mask.MaskIsSet(30));
        mask.MaskSet(3, false);
        Assert.False(mask.MaskIsSet(3));
        Assert.Equal(1L << 30, mask);

        Assert.True(((byte)2).ToBool());
        Assert.False(((byte)0).ToBool());
        Assert.Equal(1, true.ToByte());
        // An empty array gives 0 instead of throwing. The all-negative case below shows that 0 is
        // not used as a starting maximum.
        Assert.Equal(0, Array.Empty<int>().Max());
        Assert.Equal(-1, new[] { -5, -1, -3 }.Max());
    }

    [Fact]
    public void Storage_full_is_recognised_from_windows_codes_and_linux_enospc()
    {
        var simulated = Assert.Throws<IOException>(Extensions.SimulateStorageFullException);
        Assert.Equal("Pretending that storage is full!", simulated.Message);
        Assert.Equal(unchecked((int)0x80070070), simulated.HResult);
        Assert.True(simulated.IsStorageFullException());

        // The Windows codes 0x27 and 0x70 are recognised both bare and inside an 0x8007 HRESULT,
        // and also on an inner exception. Another code in the same HRESULT family, 0x80070005,
        // must be rejected.
        Assert.True(new IOException("x", unchecked((int)0x80070027)).IsStorageFullException());
        Assert.True(new IOException("x", 0x27).IsStorageFullException());
        Assert.False(new IOException("x", unchecked((int)0x80070005)).IsStorageFullException());
        Assert.True(new Exception("wrapped", new IOException("x", 0x70)).IsStorageFullException());
        if (!OperatingSystem.IsWindows())
            Assert.True(new IOException("No space left on device", 28).IsStorageFullException());
    }

    [FactNeeds(Need.FullDevice)]
    public void Linux_reports_a_real_full_device_as_storage_full()
    {
        var ex = Assert.ThrowsAny<IOException>(() =>
        {
            // This Linux device opens normally but fails writes with "no space left". Buffering
            // decides whether Write or Flush reports it, so both stay inside the lambda.
            using var fs = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            fs.Write(new byte[4096]);
            fs.Flush();
        });
        Assert.True(ex.IsStorageFullException(), $"HResult {ex.HResult}: {ex.Message}");
    }

    private sealed class Node
    {
        public int value = 1;
        public string name = "abcd";
        public Node? next;
        public int[] numbers = new int[10];
        public string[] names = { "x", "y" };
        public DayOfWeek day = DayOfWeek.Monday;
    }

    [Fact]
    public void Size_estimate_counts_each_object_once_and_survives_long_chains()
    {
        var a = new Node();
        long one = Extensions.GetApproxMemSize(a);
        // int, name (pointer and 4 chars), next (pointer and a missing object), numbers (pointer and
        // 10 ints), names (pointer, 2 pointers and 2 chars), enum.
        long p = IntPtr.Size;
        // With 8-byte pointers this is 4 + 16 + 16 + 48 + 28 + 4 = 116. A null reference costs a
        // pointer for the field and another for the missing object, which is why the cycle below
        // is one pointer smaller.
        Assert.Equal(4 + (p + 8) + (p + p) + (p + 40) + (p + 2 * p + 4) + 4, one);

        a.next = a; // a cycle counts the object once
        Assert.Equal(one - p, Extensions.GetApproxMemSize(a));

        Node head = new();
        // A walk that recursed once per node would overflow the stack on a chain this long, and
        // that ends the process instead of failing the test.
        for (int i = 0; i < 100_000; i++) head = new Node { next = head };
        Assert.True(Extensions.GetApproxMemSize(head) > 100_000);
        Assert.Equal(IntPtr.Size, Extensions.GetApproxMemSize(null));
    }
}

public class ConfigIdFormsTests
{
    [Fact]
    public void Short_forms_of_text_ids()
    {
        var daily = new Ormsand.Autogen.ConfBase { id = 7, strid = "@time_rewards/daily_reward" };
        Assert.Equal("time_rewards_daily_reward", daily.GetSceneName());
        Assert.Equal("daily_reward", daily.ShortAlias());
        Assert.Equal("time_rewards/daily_reward", daily.StatsAlias());
        // Only the given ending is removed, so the slash before it stays.
        Assert.Equal("time_rewards/", daily.StatsAliasWithout("daily_reward"));
        Assert.Equal("market/market", new Ormsand.Autogen.ConfBase { strid = "@market/market" }.StatsAlias());
        Assert.Equal(7u, daily.SafeId());
        Assert.Equal(0u, ((Ormsand.Autogen.ConfBase?)null).SafeId());
    }
}

using System.Text;
using Ormsand.Zuq.Levels;

namespace Zuq.Tests.Game;

public sealed class LevelFileTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(LevelBuilder.DefaultFolder, "Level_001.json"));

    [Fact]
    public void Every_shipped_level_parses()
    {
        foreach (var f in Directory.GetFiles(LevelBuilder.DefaultFolder, "*.json"))
            Assert.NotNull(LevelFile.Parse(File.ReadAllBytes(f), Path.GetFileName(f)));
    }

    [Theory]
    [InlineData("", "not a level document")]
    [InlineData("[1,2]", "not a level document")]
    [InlineData("null", "empty")]
    [InlineData("{\"name\":\"x\"}", "no platforms")]
    public void Broken_documents_are_refused_with_a_reason(string json, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Encoding.UTF8.GetBytes(json), "bad.json"));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("\"start\": [", "\"start\": [0, ", "three numbers")]
    [InlineData("\"name\":", "\"colour\": 1, \"name\":", "not a level document")]
    [InlineData("\"play\":", "\"other\":", "'play' camera")]
    public void Bad_fields_are_named(string find, string replace, string reason)
    {
        var text = Shipped;
        int i = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(i >= 0);
        text = text[..i] + replace + text[(i + find.Length)..];
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Encoding.UTF8.GetBytes(text), "Level_001.json"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Numbers_out_of_range_and_empty_sizes_are_named()
    {
        var level = LevelFile.Parse(Encoding.UTF8.GetBytes(Shipped), "Level_001.json");
        level.Start = [0, 1e30f, 0];
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Encoding.UTF8.GetBytes(level.ToJson()), "x.json"));
        Assert.Contains("start", e.Message);
        Assert.Contains("out of range", e.Message);
        level.Start = [0, 0, 0];
        level.Platforms[0].Size = [3, 0, 4];
        e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Encoding.UTF8.GetBytes(level.ToJson()), "x.json"));
        Assert.Contains("platform 0 size must be positive", e.Message);
    }

    [Fact]
    public void An_oversized_file_is_refused_before_it_is_read()
    {
        var big = new byte[LevelFile.MaxBytes + 1];
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(big, "big.json"));
        Assert.Contains("at most", e.Message);
    }
}

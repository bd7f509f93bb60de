/*
 * Checks how a course document becomes a level: LevelFile.Parse reads the bytes or throws
 * LevelFormatException, and LevelBuilder.Build turns the parsed level into a template. Most
 * refusals are provoked by taking the text of the shipped Level_001.json and spoiling one thing in
 * it, so the rest of the document stays acceptable and the reason in the message belongs to that
 * change. The tests therefore depend on the spelling and spacing of that shipped file as well as
 * on the parser.
 */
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
        // The file name given to Parse is only a label for the message. Empty input and an array
        // fail as documents, "null" is valid JSON that yields no level, and the last case is an
        // object that lacks its platforms.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Encoding.UTF8.GetBytes(json), "bad.json"));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The first case makes "start" four numbers long, the second adds a key the format does not
    /// know, and the third renames the "play" key so that the camera of that name is missing.
    /// </summary>
    [Theory]
    [InlineData("\"start\": [", "\"start\": [0, ", "three numbers")]
    [InlineData("\"name\":", "\"colour\": 1, \"name\":", "not a level document")]
    [InlineData("\"play\":", "\"other\":", "'play' camera")]
    public void Bad_fields_are_named(string find, string replace, string reason)
    {
        var text = Shipped;
        int i = text.IndexOf(find, StringComparison.Ordinal);
        // Fails here if the shipped file no longer contains the searched text exactly, spaces
        // included; with an index of -1 the slicing below would throw instead.
        Assert.True(i >= 0);
        text = text[..i] + replace + text[(i + find.Length)..];
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Encoding.UTF8.GetBytes(text), "Level_001.json"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Numbers_out_of_range_and_empty_sizes_are_named()
    {
        var level = LevelFile.Parse(Encoding.UTF8.GetBytes(Shipped), "Level_001.json");
        // Setting the property checks nothing; the value is judged when the level is written with
        // ToJson and parsed again. 1e30 is a finite float, so it is the range rule that refuses
        // it.
        level.Start = [0, 1e30f, 0];
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Encoding.UTF8.GetBytes(level.ToJson()), "x.json"));
        Assert.Contains("start", e.Message);
        Assert.Contains("out of range", e.Message);
        // Start goes back to a good value first, so that the second refusal can only come from the
        // platform.
        level.Start = [0, 0, 0];
        level.Platforms[0].Size = [3, 0, 4];
        e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Encoding.UTF8.GetBytes(level.ToJson()), "x.json"));
        Assert.Contains("platform 0 size must be positive", e.Message);
    }

    [Fact]
    public void An_oversized_file_is_refused_before_it_is_read()
    {
        // One byte over the limit. The array holds only zero bytes, which are not JSON, so a
        // message about the size shows that the length is tested before the content.
        var big = new byte[LevelFile.MaxBytes + 1];
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(big, "big.json"));
        Assert.Contains("at most", e.Message);
    }

    /// <summary>The shipped first course with a "spawns" list of <paramref name="spawns"/> (the items of the JSON array).</summary>
    private static string WithSpawns(string spawns)
    {
        var text = Shipped;
        int i = text.IndexOf('{');
        // The list goes in directly after the opening brace, and the comma behind it joins it to
        // the first property of the shipped file.
        return "{ \"spawns\": [" + spawns + "], " + text[(i + 1)..];
    }

    [Fact]
    public void Spawn_points_are_read_with_their_defaults_and_placed_as_spawn_points_by_the_builder()
    {
        var level = LevelFile.Parse(Encoding.UTF8.GetBytes(WithSpawns("""
            { "pos": [1, 0, 2], "rot": [0, 90, 0], "proto": "@units/knight", "party": "PLAYER" },
            { "pos": [-1, 0, 5], "proto": "@units/goblin", "party": "EVIL|TRAP", "zone": "z3" },
            { "pos": [0, 0, 0], "proto": "@props/crate" }
            """)), "spawns.json");
        // Parse fills what the document leaves out: no "rot" gives zeros, and party and zone stay
        // strings until the builder maps them to enum values.
        Assert.Equal([0f, 0f, 0f], level.Spawns[1].Rot);
        Assert.Equal(("NONE", "none"), (level.Spawns[2].Party, level.Spawns[2].Zone));

        using var engine = new Zuq.Tests.Engine.TestEngine();
        var template = LevelBuilder.Build(engine.Host.Resources, level);
        var points = template.GetComponentsInChildren<ecs.SpawnPoint>();
        // Points come out in document order. The bar joins party names, so "EVIL|TRAP" arrives as
        // the single value GROUP_BAD.
        Assert.Equal(
            [("@units/knight", Ormsand.Autogen.EnumParty.PLAYER, ecs.TriggerZoneId.none), ("@units/goblin", Ormsand.Autogen.EnumParty.GROUP_BAD, ecs.TriggerZoneId.z3), ("@props/crate", Ormsand.Autogen.EnumParty.NONE, ecs.TriggerZoneId.none)],
            points.Select(p => (p.proto, p.party, p.trigger_zone)));
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), points[0].Transform.LocalPosition);
        Assert.True(Zuq.Engine.Rotations.Angle(Zuq.Engine.Rotations.Euler(0, 90, 0), points[0].Transform.LocalRotation) < 0.01f);

        // A course without them keeps its template as it was.
        var plain = LevelBuilder.Build(engine.Host.Resources, LevelFile.Parse(Encoding.UTF8.GetBytes(Shipped), "Level_001.json"));
        // Without spawn points the builder adds no "Spawns" child, not even an empty one.
        Assert.Null(plain.Transform.Find("Spawns"));
    }

    /// <summary>
    /// Names must match exactly: "PLAYERS" is refused although PLAYER exists, and so is "8",
    /// although .NET enum parsing by itself accepts digits. A prototype of blanks counts as no
    /// name.
    /// </summary>
    [Theory]
    [InlineData("{ \"pos\": [1, 0], \"proto\": \"@u\" }", "spawn point 0 position needs three numbers")]
    [InlineData("{ \"pos\": [0, 0, 0], \"rot\": [0, 1e30, 0], \"proto\": \"@u\" }", "spawn point 0 rotation has a number out of range")]
    [InlineData("{ \"pos\": [0, 0, 0], \"proto\": \" \" }", "spawn point 0 names no prototype")]
    [InlineData("{ \"pos\": [0, 0, 0], \"proto\": \"@u\", \"party\": \"PLAYERS\" }", "spawn point 0 has the party 'PLAYERS'")]
    [InlineData("{ \"pos\": [0, 0, 0], \"proto\": \"@u\", \"party\": \"8\" }", "spawn point 0 has the party '8'")]
    [InlineData("{ \"pos\": [0, 0, 0], \"proto\": \"@u\", \"zone\": \"z5\" }", "spawn point 0 has the zone 'z5'")]
    [InlineData("null", "spawn point 0 is empty")]
    [InlineData("{ \"pos\": [0, 0, 0], \"proto\": \"@u\", \"team\": 1 }", "not a level document")]
    public void Bad_spawn_points_are_named(string spawn, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Encoding.UTF8.GetBytes(WithSpawns(spawn)), "spawns.json"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_prototype_name_too_long_is_refused()
    {
        // MaxProtoLength is 256, as the message shows, so this name of 257 characters is the
        // shortest one refused.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Encoding.UTF8.GetBytes(WithSpawns(
            "{ \"pos\": [0, 0, 0], \"proto\": \"" + new string('u', LevelFile.SpawnDef.MaxProtoLength + 1) + "\" }")), "spawns.json"));
        Assert.Contains("more than 256 characters", e.Message);
    }
}

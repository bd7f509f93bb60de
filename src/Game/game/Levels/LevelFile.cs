/*
 * Defines the JSON form of a course and refuses documents that the level builder could not use.
 * Parse limits the size, deserializes with strict options and runs Check before it hands the
 * object out. Check sends positions, sizes and other triples through Vec3 or Size3 and tries spawn
 * texts with the parsers the builder calls later, so the builder can convert them again without
 * handling faults. The properties stay writable, and a change made after Parse is not checked
 * again.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using ecs;
using Ormsand.Autogen;

namespace Ormsand.Zuq.Levels;

/// <summary>One course as it is stored in content/levels: a JSON document of platforms and what stands on them.</summary>
public sealed class LevelFile
{
    /// <summary>
    /// This is 1,048,576 bytes, and a file of exactly that length is still accepted.
    /// </summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>
    /// Limits the sum over platforms, coins, shoes, jumps, chairs, blocks and spawns, not each list
    /// by itself.
    /// </summary>
    public const int MaxItems = 4096;
    /// <summary>
    /// Holds for each component in either direction, the limit included. Sizes, rotations and jump
    /// values pass through Vec3 too, so it bounds them as well.
    /// </summary>
    public const float MaxCoordinate = 10000f;

    public string Name { get; set; } = "";
    /// <summary>
    /// Height, time and distance, in that order. The empty default fails the test for three
    /// numbers, which is what makes the property required; Start and the Pos arrays work the same
    /// way.
    /// </summary>
    public float[] Jump { get; set; } = [];
    public string Color { get; set; } = "#8fb8de";
    public float[] Start { get; set; } = [];
    public List<PlatformDef> Platforms { get; set; } = new();
    public List<PointDef> Coins { get; set; } = new();
    public List<ShoeDef> Shoes { get; set; } = new();
    public List<JumpDef> Jumps { get; set; } = new();
    public List<ChairDef> Chairs { get; set; } = new();
    public List<BlockDef> Blocks { get; set; } = new();
    public FinishDef? Finish { get; set; }
    /// <summary>
    /// The keys are matched exactly, so "Start" does not stand in for "start".
    /// </summary>
    public Dictionary<string, CameraDef> Cameras { get; set; } = new();
    /// <summary>Where the level's world spawns its units and entities when the level loads; none by default.</summary>
    public List<SpawnDef> Spawns { get; set; } = new();

    public sealed class PlatformDef
    {
        public float[] Pos { get; set; } = [];
        public float[] Size { get; set; } = [];
        public bool DeathFree { get; set; }
    }

    public sealed class PointDef
    {
        public float[] Pos { get; set; } = [];
    }

    public sealed class ShoeDef
    {
        public float[] Pos { get; set; } = [];
        public int Id { get; set; } = 1;
        public float Step { get; set; } = 0.5f;
        /// <summary>The pickup vanishes once taken instead of staying for another touch.</summary>
        public bool Once { get; set; }
    }

    public sealed class JumpDef
    {
        public float[] Pos { get; set; } = [];
        /// <summary>Height, time and distance added to the jump.</summary>
        public float[] Add { get; set; } = [];
        public bool Permanent { get; set; }
        /// <summary>A pad the character lands on (solid) rather than a pickup it passes through.</summary>
        public bool Pad { get; set; }
        /// <summary>The touch also starts a jump at once (a spring): the player gets no say in when.</summary>
        public bool Forced { get; set; }
        /// <summary>The pickup vanishes once taken instead of staying for another touch.</summary>
        public bool Once { get; set; }
    }

    public sealed class ChairDef
    {
        public float[] Pos { get; set; } = [];
        public float[] Normal { get; set; } = [0, 1, 0];
    }

    public sealed class BlockDef
    {
        public float[] Pos { get; set; } = [];
        public float[] Size { get; set; } = [1, 1, 1];
        /// <summary>
        /// Empty means no push, and the block then gets a different touch behaviour from the
        /// builder. Otherwise it needs three numbers.
        /// </summary>
        public float[] Force { get; set; } = [];
    }

    public sealed class FinishDef
    {
        public float[] Pos { get; set; } = [];
        public float[] Size { get; set; } = [];
        public int Crowd { get; set; } = 6;
    }

    public sealed class CameraDef
    {
        public float[] Pos { get; set; } = [];
        /// <summary>
        /// A point to look at, not a direction: the builder subtracts Pos from it.
        /// </summary>
        public float[] Look { get; set; } = [];
    }

    /// <summary>
    /// A spawn point: where it stands, how it is turned (Euler angles in degrees), the text id of the
    /// prototype record it spawns, the party a spawned unit joins (a party name, or names joined by "|")
    /// and the trigger zone it waits for ("none": it spawns when the level loads).
    /// </summary>
    public sealed class SpawnDef
    {
        public const int MaxProtoLength = 256;

        public float[] Pos { get; set; } = [];
        public float[] Rot { get; set; } = [0, 0, 0];
        public string Proto { get; set; } = "";
        public string Party { get; set; } = "NONE";
        public string Zone { get; set; } = "none";

        /// <summary>The party the names give; false when one of them is no party's name.</summary>
        public static bool TryParseParty(string? text, out EnumParty party)
        {
            // The bits gather from NONE upwards. When a later name is unknown, those of the names
            // before it stay in party, so the value counts only if the method returns true.
            party = EnumParty.NONE;
            if (string.IsNullOrEmpty(text)) return false;
            foreach (var name in text.Split('|'))
            {
                // Spaces around a name are dropped, but case matters. An empty part, as in a text
                // that ends with "|", matches no name and fails the whole text.
                if (!PartyNames.TryGetValue(name.Trim(), out var bits)) return false;
                party |= bits;
            }
            return true;
        }

        /// <summary>The zone the name gives; false for any other text.</summary>
        public static bool TryParseZone(string? text, out TriggerZoneId zone)
        {
            // This value survives only for null text, as a failed lookup overwrites it with the
            // enum's zero value. Unlike party names, the text is not trimmed.
            zone = TriggerZoneId.none;
            return text is not null && ZoneNames.TryGetValue(text, out zone);
        }

        /// <summary>
        /// Looking up names refuses numbers such as "3", which Enum.TryParse would accept. Two
        /// members with the same value would yield the same name twice, and ToDictionary would then
        /// throw when the type is first used.
        /// </summary>
        private static readonly Dictionary<string, EnumParty> PartyNames =
            Enum.GetValues<EnumParty>().ToDictionary(static p => p.ToString(), StringComparer.Ordinal);

        private static readonly Dictionary<string, TriggerZoneId> ZoneNames =
            Enum.GetValues<TriggerZoneId>().ToDictionary(static z => z.ToString(), StringComparer.Ordinal);
    }

    /// <summary>
    /// A property the classes don't have is an error, so a misspelt name is reported and does not
    /// silently leave a default in place. Numbers in quotes are refused, while comments and
    /// trailing commas are allowed for files edited by hand.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Reads and checks a level document; every fault is a <see cref="LevelFormatException"/> naming the file.</summary>
    public static LevelFile Parse(ReadOnlySpan<byte> utf8, string source)
    {
        // Comes before deserializing, so an oversized file costs no parsing.
        if (utf8.Length > MaxBytes) throw new LevelFormatException(source, $"the file has {utf8.Length} bytes; a level may have at most {MaxBytes}");
        LevelFile? file;
        try
        {
            file = JsonSerializer.Deserialize<LevelFile>(utf8, Options);
        }
        catch (JsonException e)
        {
            throw new LevelFormatException(source, $"not a level document: {e.Message}");
        }
        // Reached by a document that is just the JSON word null. A file of zero bytes already
        // fails above with a JsonException.
        if (file is null) throw new LevelFormatException(source, "the document is empty");
        file.Check(source);
        return file;
    }

    /// <summary>
    /// Copies the shared options, because they can no longer be changed once a serializer has used
    /// them. The names stay in camel case, as Parse expects them.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions(Options) { WriteIndented = true });

    private void Check(string source)
    {
        // Fail does not return, but the compiler cannot tell that from a void function. Hence the
        // null-forgiving marks after some calls and the else in the camera loop.
        void Fail(string what) => throw new LevelFormatException(source, what);
        if (string.IsNullOrWhiteSpace(Name)) Fail("the level has no name");
        if (Platforms is null || Platforms.Count == 0) Fail("the level has no platforms");
        // A list may be null when the document says so, and then counts as empty. Platforms has
        // just been tested.
        int items = Platforms!.Count + (Coins?.Count ?? 0) + (Shoes?.Count ?? 0) + (Jumps?.Count ?? 0) + (Chairs?.Count ?? 0) + (Blocks?.Count ?? 0) + (Spawns?.Count ?? 0);
        if (items > MaxItems) Fail($"the level has {items} items; at most {MaxItems} are allowed");
        if (Finish is null) Fail("the level has no finish");
        var jump = Vec3(Jump, "jump", source);
        if (!(jump.X > 0) || !(jump.Y > 0) || !(jump.Z > 0)) Fail("the jump's height, time and distance must all be positive");
        Vec3(Start, "start", source);
        for (int i = 0; i < Platforms.Count; i++)
        {
            var p = Platforms[i] ?? throw new LevelFormatException(source, $"platform {i} is empty");
            Vec3(p.Pos, $"platform {i} position", source);
            Size3(p.Size, $"platform {i} size", source);
        }
        // A null entry becomes an empty array, which Vec3 refuses with a text such as "the coin 3
        // position needs three numbers", counting from zero. The loops below use the entries of
        // Jumps, Chairs and Blocks without a null test, so they must stay after this one.
        foreach (var (list, what) in new (IEnumerable<float[]>, string)[]
        {
            ((Coins ?? new()).Select(c => c?.Pos ?? []), "coin"),
            ((Shoes ?? new()).Select(c => c?.Pos ?? []), "shoe pickup"),
            ((Jumps ?? new()).Select(c => c?.Pos ?? []), "jump pickup"),
            ((Chairs ?? new()).Select(c => c?.Pos ?? []), "chair"),
            ((Blocks ?? new()).Select(c => c?.Pos ?? []), "block"),
        })
        {
            int i = 0;
            foreach (var pos in list) Vec3(pos, $"{what} {i++} position", source);
        }
        foreach (var j in Jumps ?? new()) Vec3(j.Add, "jump pickup change", source);
        foreach (var c in Chairs ?? new()) Vec3(c.Normal, "chair normal", source);
        foreach (var b in Blocks ?? new())
        {
            Size3(b.Size, "block size", source);
            if (b.Force.Length != 0) Vec3(b.Force, "block push", source);
        }
        for (int i = 0; i < (Spawns?.Count ?? 0); i++)
        {
            var sp = Spawns![i] ?? throw new LevelFormatException(source, $"spawn point {i} is empty");
            Vec3(sp.Pos, $"spawn point {i} position", source);
            Vec3(sp.Rot, $"spawn point {i} rotation", source);
            if (string.IsNullOrWhiteSpace(sp.Proto)) Fail($"spawn point {i} names no prototype");
            if (sp.Proto.Length > SpawnDef.MaxProtoLength) Fail($"spawn point {i} names a prototype of more than {SpawnDef.MaxProtoLength} characters");
            // Uses the builder's own parser, so a party accepted here is sure to be readable
            // there.
            if (!SpawnDef.TryParseParty(sp.Party, out _)) Fail($"spawn point {i} has the party '{sp.Party}', which is none of {string.Join(", ", Enum.GetNames<EnumParty>())}");
            if (!SpawnDef.TryParseZone(sp.Zone, out _)) Fail($"spawn point {i} has the zone '{sp.Zone}', which is none of {string.Join(", ", Enum.GetNames<TriggerZoneId>())}");
        }
        Vec3(Finish!.Pos, "finish position", source);
        Size3(Finish.Size, "finish size", source);
        // Zero is allowed and leaves the finish without figures. The crowd is not part of the item
        // count, so it has this limit of its own.
        if (Finish.Crowd is < 0 or > 64) Fail("the finish crowd has 0 to 64 figures");
        foreach (var key in new[] { "start", "play", "finish" })
        {
            if (Cameras is null || !Cameras.TryGetValue(key, out var cam) || cam is null) Fail($"the level has no '{key}' camera");
            else
            {
                Vec3(cam.Pos, $"{key} camera position", source);
                Vec3(cam.Look, $"{key} camera target", source);
            }
        }
        TryParseColor(Color, out _);
    }

    /// <summary>
    /// Turns an array into a vector or throws; what and source serve only the message. The builder
    /// passes a blank what, since its arrays have been through here once already.
    /// </summary>
    public static Vector3 Vec3(float[]? v, string what, string source)
    {
        if (v is null || v.Length != 3) throw new LevelFormatException(source, $"the {what} needs three numbers");
        // IsFinite is needed besides the range test, because a comparison with NaN is false and
        // would let it through.
        foreach (var x in v)
            if (!float.IsFinite(x) || MathF.Abs(x) > MaxCoordinate)
                throw new LevelFormatException(source, $"the {what} has a number out of range ({x.ToString(CultureInfo.InvariantCulture)})");
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Vector3 Size3(float[]? v, string what, string source)
    {
        var s = Vec3(v, what, source);
        // Zero is refused along with negative sizes, as the builder divides by the height of
        // platforms and of the finish.
        if (!(s.X > 0) || !(s.Y > 0) || !(s.Z > 0)) throw new LevelFormatException(source, $"the {what} must be positive");
        return s;
    }

    public static bool TryParseColor(string? text, out Vector3 rgb)
    {
        // The same colour as the default "#8fb8de", rounded: 0x8f is 143, and 143 / 255 is about
        // 0.56. Set first, it is what the caller gets when the method returns false.
        rgb = new Vector3(0.56f, 0.72f, 0.87f);
        if (text is null || text.Length != 7 || text[0] != '#') return false;
        if (!int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)) return false;
        // Each channel is one byte of the number, red highest: "#ff5a00" gives 255, 90 and 0, so
        // about (1, 0.35, 0).
        rgb = new Vector3(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }
}

/// <summary>A level document that cannot be used, with the file it came from.</summary>
public sealed class LevelFormatException(string source, string message) : Exception($"{source}: {message}")
{
    /// <summary>
    /// Exception already has a Source property with another meaning, and the underscore keeps the
    /// two apart.
    /// </summary>
    public string Source_ { get; } = source;
}

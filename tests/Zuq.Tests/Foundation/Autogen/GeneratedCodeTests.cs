/*
 * Guards the checked-in generated classes against drift and checks schema diagnostics. The first
 * test parses the repository's schema, renders it in memory with the emitter and compares the
 * result with the output folder in both directions. The second feeds small broken schemas to the
 * parser alone, without touching the disk.
 */
using PyrelGen;

namespace Zuq.Tests.Foundation.Autogen;

public class GeneratedCodeTests
{
    [Fact]
    public void Generated_classes_match_the_schema()
    {
        var root = Paths.RepositoryRoot(AppContext.BaseDirectory);
        Assert.NotNull(root);
        var schema = Schema.Parse(File.ReadAllText(Path.Combine(root, Paths.SchemaFile)));
        var folder = Path.Combine(root, Paths.OutputFolder);
        var expected = Emitter.Render(schema);
        foreach (var (file, text) in expected)
        {
            var path = Path.Combine(folder, file);
            // The comparison is exact text, so even a changed line ending counts as stale.
            Assert.True(File.Exists(path) && File.ReadAllText(path) == text,
                $"{Paths.OutputFolder}/{file} is stale: run dotnet run --project tools/PyrelGen");
        }
        // Catches the opposite case: a .cs file left behind after its class went out of the
        // schema.
        var extra = Directory.GetFiles(folder, "*.cs").Select(Path.GetFileName).Except(expected.Select(e => e.File));
        Assert.Empty(extra);
    }

    [Theory]
    [InlineData("class A : Missing\n", "base Missing")]
    [InlineData("struct S\n    x Unknown\n", "unknown type")]
    [InlineData("struct S\n    x uint\n    x uint\n", "declared twice")]
    [InlineData("struct S\n    x uint = 1.5\n", "no uint")]
    [InlineData("struct S\n    x poly uint\n", "polymorphic")]
    [InlineData("enum E\n    A 0\nstruct S\n    e E = B\n", "no E")]
    public void Schema_mistakes_are_reported_with_their_line(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => Schema.Parse(text));
        Assert.Contains(message, error.Message);
        Assert.Contains("autogen.schema(", error.Message);
    }
}

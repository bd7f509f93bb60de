using Zuq.Engine.Raylib;

namespace Zuq.Tests.Engine.Input;

/// <summary>
/// The windowed backend hears single mouse presses through functions of the window library that Raylib
/// keeps unexported; it finds them in the library's symbol table. The Linux build of Raylib ships with
/// every package of it, so its table is read here on any machine.
/// </summary>
public class ElfSymbolsTests
{
    private static readonly string[] Needed = ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"];

    private static string ShippedLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_library_names_the_functions_the_press_hook_needs()
    {
        var found = ElfSymbols.FindFunctions(ShippedLibrary, Needed);
        Assert.Equal(Needed.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0ul, v));
        // Distinct places: each name is its own function.
        Assert.Equal(3, found.Values.Distinct().Count());
    }

    [Theory]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_file_that_is_no_whole_library_gives_nothing(string kind)
    {
        string path = Path.Combine(Path.GetTempPath(), "zuq-elf-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (kind == "text") File.WriteAllText(path, "not a library at all, but long enough to hold a header of sixty-four bytes");
            if (kind == "truncated") File.WriteAllBytes(path, File.ReadAllBytes(ShippedLibrary)[..4096]);
            Assert.Empty(ElfSymbols.FindFunctions(path, Needed));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

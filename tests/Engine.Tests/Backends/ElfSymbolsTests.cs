using System.Diagnostics;
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>
/// The symbol table reader the window backend finds GLFW with: the local functions of raylib's
/// library, and a clear error for files it cannot read them from (the backend then falls back).
/// </summary>
public class ElfSymbolsTests
{
    private static string Raylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void Finds_functions_the_library_does_not_export()
    {
        var found = ElfSymbols.Find(Raylib, new[] { "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCursorPos", "noSuchFunction" });
        Assert.Equal(new[] { "InitWindow", "glfwGetCursorPos", "glfwSetMouseButtonCallback" }, found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.True(v > 0));
        Assert.Equal(3, found.Values.Distinct().Count());
        // A data symbol of the same library is no function.
        Assert.Empty(ElfSymbols.Find(Raylib, new[] { "CORE" }));
    }

    public static TheoryData<string, string> Unreadable => new()
    {
        { "text", "no ELF file" },
        { "cut", "outside the file" },
        { "stripped", "stripped" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Files_without_a_readable_symbol_table_are_refused(string kind, string message)
    {
        var dir = TestDirs.Make("vantor-elf-");
        try
        {
            var file = Path.Combine(dir, "lib.so");
            var bytes = File.ReadAllBytes(Raylib);
            switch (kind)
            {
                case "text": File.WriteAllText(file, "not a library, though long enough to hold an ELF header of 64 bytes"); break;
                case "cut": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
                case "stripped":
                    File.WriteAllBytes(file, bytes);
                    using (var strip = Process.Start("strip", new[] { file })) { strip.WaitForExit(); Assert.Equal(0, strip.ExitCode); }
                    break;
            }
            var e = Assert.Throws<InvalidDataException>(() => ElfSymbols.Find(file, new[] { "InitWindow" }));
            Assert.Contains(message, e.Message);
        }
        finally { TestDirs.Delete(dir); }
    }
}

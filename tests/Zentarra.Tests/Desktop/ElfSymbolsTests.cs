/*
 * Checks that ElfSymbols can look up function positions in the bundled libraylib.so and that
 * LoadedLibrary can find the path of a mapped library. The lookup works on the file alone, so it
 * is tested on any platform, and on 64-bit Linux it is also compared with the addresses of the
 * really loaded library. Damaged inputs and a made-up mappings file cover the failure paths.
 */
using System.Runtime.InteropServices;
using Zentarra.Desktop.Input;

namespace Zentarra.Tests.Desktop;

public sealed class ElfSymbolsTests
{
    private static string Library => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_window_librarys_local_and_exported_functions_are_found_at_one_load_base()
    {
        var found = ElfSymbols.FindFunctions(Library,
            ["glfwSetMouseButtonCallback", "glfwGetCurrentContext", "IsMouseButtonPressed", "GetMousePosition", "noSuchFunction"]);

        // A name that is absent is left out of the result and does not make the whole lookup fail.
        Assert.False(found.ContainsKey("noSuchFunction"));
        Assert.True(found.ContainsKey("glfwSetMouseButtonCallback") && found.ContainsKey("glfwGetCurrentContext"),
            string.Join(", ", found.Keys));
        Assert.NotEqual(found["glfwSetMouseButtonCallback"], found["glfwGetCurrentContext"]);
        // The native library is built for linux-x64, so only there can it be loaded for the
        // comparison.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;

        // Loaded for real, both exported functions sit at their table value from the same page-aligned base.
        nint lib = NativeLibrary.Load(Library);
        // Load address minus table value gives the load base. If a function has table value 0x1200
        // and sits at 0x7f0000001200, the base is 0x7f0000000000, and a second function must yield
        // the same.
        nint pressedBase = NativeLibrary.GetExport(lib, "IsMouseButtonPressed") - (nint)found["IsMouseButtonPressed"];
        nint positionBase = NativeLibrary.GetExport(lib, "GetMousePosition") - (nint)found["GetMousePosition"];
        Assert.Equal(pressedBase, positionBase);
        // The mask keeps the low 12 bits, which are zero for an address on a 4096-byte page
        // boundary.
        Assert.Equal(0, pressedBase & 0xFFF);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("sections outside")]
    public void A_file_that_is_not_a_whole_elf_library_is_refused(string kind)
    {
        byte[] real = File.ReadAllBytes(Library);
        // The 32-byte cut is shorter than the 64-byte ELF header. The 4096-byte cut keeps the
        // header intact, but the section table it points to lies past the end.
        byte[] bytes = kind switch
        {
            "text" => "#!/bin/sh\necho this is not a library\n"u8.ToArray(),
            "truncated" => real[..32],
            _ => real[..4096],
        };
        Assert.Throws<InvalidDataException>(() => ElfSymbols.FindFunctions(bytes, ["glfwSetMouseButtonCallback"]));
    }

    [Fact]
    public void The_loaded_librarys_file_is_found_from_the_process_mappings()
    {
        string maps = Path.Combine(Path.GetTempPath(), "zentarra-maps-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Imitates /proc/self/maps with one other file, one entry that is no file, and the
            // library itself, so the match has to be made on the file name.
            File.WriteAllText(maps, string.Join('\n',
                "55d0c0000000-55d0c0001000 r--p 00000000 08:01 11 /usr/bin/dotnet",
                "7f0000000000-7f0000100000 rw-p 00000000 00:00 0 [heap]",
                $"7f1000000000-7f1000200000 r-xp 00000000 08:01 12 {Library}"));
            Assert.Equal(Library, LoadedLibrary.FindPath("libraylib.so", maps));
            Assert.Null(LoadedLibrary.FindPath("libglfw.so", maps));
            // An unreadable mappings file gives null, the same answer as a library that is not
            // mapped.
            Assert.Null(LoadedLibrary.FindPath("libraylib.so", maps + ".missing"));
        }
        finally { File.Delete(maps); }
    }
}

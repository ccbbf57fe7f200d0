using ChatStory.Desktop.Window;
using Raylib_cs;

namespace ChatStory.Tests.Window;

/// <summary>
/// The Raylib library the app ships (restored with the window library's package, copied beside the executable) keeps
/// the symbol table the button hook and the display retry read: a stripped build would make both fall back.
/// </summary>
public class WindowLibraryTests
{
    [Fact]
    public void The_shipped_window_library_names_the_toolkit_functions_the_hook_and_the_retry_need_at_verified_addresses()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the symbol table is read on Linux only");
        Raylib.GetTime(); // loads the library
        var found = ElfSymbols.InLoadedRaylib("glfwSetMouseButtonCallback", "glfwGetCurrentContext", "glfwInit");

        Assert.NotNull(found);
        Assert.All(found, address => Assert.NotEqual(0, address));
        Assert.Equal(3, found.Distinct().Count());
    }
}

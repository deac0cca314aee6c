/*
 * Feeds sample log lines to WindowOpenGuard.IsFatal and checks which of them mean that no window
 * or graphics context can come up.
 */
using Xunit;

namespace Rivoreva.Engine.Tests.Rendering;

public class WindowOpenGuardTests
{
    /// <summary>
    /// The error number alone does not decide: 65544 is fatal with "Failed to create window" but
    /// harmless with "no primary monitor". A change to the matching has to keep both rows.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("PLATFORM: Failed to initialize graphics device", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :103", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create window", true)]
    // Errors a working window can report while it opens.
    [InlineData("GLFW: Error: 65544 Description: X11: The DISPLAY has no primary monitor", false)]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not provide the window position", false)]
    [InlineData("GLFW: Error: x Description: nonsense", false)]
    [InlineData("TEXTURE: Failed to load texture", false)]
    public void Only_lines_that_leave_no_window_or_context_end_the_start(string line, bool fatal)
        => Assert.Equal(fatal, WindowOpenGuard.IsFatal(line));
}

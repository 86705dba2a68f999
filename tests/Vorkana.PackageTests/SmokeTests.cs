/*
 * Stops the build when the window helpers' GameProcess cannot be referenced here.
 */
namespace Vorkana.PackageTests;

public class SmokeTests
{
    [Fact]
    public void Sees_the_window_helpers() => Assert.NotNull(typeof(Vorkana.Tests.Window.GameProcess));
}

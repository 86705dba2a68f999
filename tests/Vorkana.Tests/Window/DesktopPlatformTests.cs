using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Versioning;
using Vorkana.Desktop.Linux;

namespace Vorkana.Tests.Window;

public class DesktopPlatformTests
{
    /// <summary>
    /// The build keeps Linux's own calls from code other systems reach (its platform check), but
    /// sees only what is marked: a type behind the seam without its mark could be called from
    /// anywhere, and a Windows or macOS build would then meet libX11 at run time.
    /// </summary>
    [Fact]
    public void Every_type_behind_the_Linux_seam_is_marked_for_the_systems_that_have_it()
    {
        var linux = typeof(LinuxPlatform).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(LinuxPlatform).Namespace && !t.IsNested && t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .ToList();
        Assert.Contains(typeof(LinuxPlatform), linux);
        foreach (var type in linux)
        {
            var systems = type.GetCustomAttributes<SupportedOSPlatformAttribute>().Select(a => a.PlatformName).ToList();
            Assert.True(systems.Count > 0, $"{type.Name} is not marked as Linux's");
            Assert.All(systems, s => Assert.Contains(s, (string[])["linux", "freebsd"]));
        }
    }
}

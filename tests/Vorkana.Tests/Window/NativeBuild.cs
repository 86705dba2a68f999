using System.Diagnostics;

namespace Vorkana.Tests.Window;

/// <summary>Which form of the game a test starts.</summary>
public enum Build
{
    /// <summary>`dotnet Vorkana.dll`, built beside the tests: what `dotnet run` plays.</summary>
    Managed,

    /// <summary>The native executable `dotnet publish -c Release` makes: what players get.</summary>
    Native,
}

/// <summary>
/// The native build, published once per test run into a folder of its own, from the sources
/// these tests were built from. Publishing takes the better part of a minute, so every test
/// that needs it shares the one result (and its failure).
/// </summary>
public static class NativeBuild
{
    private static readonly Lazy<string> Executable = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);

    /// <summary>The published executable; fails the test with the publisher's output when it cannot be made.</summary>
    public static string Path => Executable.Value;

    private static string Publish()
    {
        var repo = Repository();
        var output = Directory.CreateTempSubdirectory("vorkana-native-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(output, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = repo,
        };
        foreach (var a in (string[])["publish", System.IO.Path.Combine(repo, "src", "Vorkana", "Vorkana.csproj"), "-c", "Release", "--nologo", "-o", output])
        {
            psi.ArgumentList.Add(a);
        }
        // The test host's own MSBuild settings must not leak into the nested build.
        foreach (var name in (string[])["MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "VSTEST_HOST_DEBUG"])
        {
            psi.Environment.Remove(name);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"publishing the native build took longer than {Patience.TotalMinutes} minutes:\n{stdout.Result}");
        }
        p.WaitForExit();
        var exe = System.IO.Path.Combine(output, OperatingSystem.IsWindows() ? "Vorkana.exe" : "Vorkana");
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            throw new InvalidOperationException($"dotnet publish failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        }
        return exe;
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Vorkana.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException($"no Vorkana.slnx above {AppContext.BaseDirectory}");
    }
}

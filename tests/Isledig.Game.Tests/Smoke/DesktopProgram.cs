/*
 * Starts the built program in a child process and hands back its exit code and both output
 * streams, so tests can judge it from the outside. Run picks the dotnet host, puts xvfb-run in
 * front when a virtual screen is wanted, and fails the calling test if the program is not built or
 * overruns Timeout. Callers that ask for the virtual screen should check OnPath first.
 */
using System.Diagnostics;
using System.Reflection;

namespace Isledig.Game.Tests.Smoke;

/// <summary>Runs the built desktop program (Isledig.dll) as a child process.</summary>
public static class DesktopProgram
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>
    /// The path comes from an assembly metadata entry set at build time; First throws if that entry
    /// is missing.
    /// </summary>
    public static string DllPath =>
        typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopProgram").Value!;

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>True when a command can be found on PATH.</summary>
    public static bool OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, command)));

    /// <summary>Runs the program with <paramref name="args"/>, under <c>xvfb-run -a</c> when asked.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, IDictionary<string, string>? environment = null)
    {
        Assert.True(File.Exists(DllPath), $"The desktop program is not built at {DllPath}");
        var start = new ProcessStartInfo
        {
            FileName = underXvfb ? "xvfb-run" : DotnetHost(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            // This is one argument on purpose: xvfb-run passes the whole string after -s on to the
            // screen server.
            start.ArgumentList.Add("-screen 0 1280x720x24");
            start.ArgumentList.Add(DotnetHost());
        }
        start.ArgumentList.Add(DllPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        // These entries are laid over the inherited environment, so variables not named here keep
        // their values.
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;

        using var process = Process.Start(start)!;
        // Both streams are drained while the child runs. If they were read only after the wait, a
        // full pipe would block the child and the wait would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            // Under xvfb-run the started process is only the wrapper, so killing it alone could
            // leave the program running.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program did not finish within {Timeout}.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The dotnet host running these tests, so the child uses the same runtime.</summary>
    private static string DotnetHost()
    {
        var host = Environment.ProcessPath;
        // A test runner may have its own executable, which cannot serve as the host; then the name
        // dotnet is left to be found on PATH.
        return host is not null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
    }
}

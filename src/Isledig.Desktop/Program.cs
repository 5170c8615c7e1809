/*
 * Turns the command line into one run and its exit code. Bad arguments, an unusable path or a
 * refused recording end it with 64, and a missing display with 2. Otherwise the headless or window
 * runner takes over, and its result is the exit code.
 */
using Isledig.Desktop.Hosting;

namespace Isledig.Desktop;

public static class Program
{
    public const int NoDisplayExitCode = 2;

    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help for the options.");
            return Options.UsageExitCode;
        }
        // Answered before the path checks, so --help still exits 0 beside a path they would
        // reject.
        if (options.Help)
        {
            options.WriteInfo(Console.Out);
            return 0;
        }
        if (PathChecks.Check(options) is { } pathProblem)
        {
            Console.Error.WriteLine(pathProblem);
            return Options.UsageExitCode;
        }
        StartupProfile.Start(options);
        try
        {
            GameStart.Session = Recordings.Prepare(options, options.Headless);
        }
        catch (Recordings.RefusedException refused)
        {
            Console.Error.WriteLine(refused.Message);
            return Options.UsageExitCode;
        }
        // Leaves before the display test, so a headless run works with no display.
        if (options.Headless) return HeadlessRunner.Run(options);

        // Raylib takes the whole process down when it cannot open a window, so look first.
        if (!HasDisplay())
        {
            Console.Error.WriteLine("No display found: run with --headless, or under a virtual screen such as xvfb-run");
            return NoDisplayExitCode;
        }
        return WindowRunner.Run(options);
    }

    private static bool HasDisplay()
    {
        // Other systems are assumed to have a display. Here one non-empty variable is enough:
        // DISPLAY unset with WAYLAND_DISPLAY=wayland-0 passes.
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}

/*
 * Chooses the run by the first argument: "workers" and "built" go to their own runners with a
 * count that defaults to 3600, and any other arguments pass unchanged to BenchmarkDotNet's
 * switcher.
 */
using BenchmarkDotNet.Running;

namespace Isledig.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["workers", ..])
        {
            WorkerFrameBenchmarks.RunStandalone(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3600);
            return;
        }
        if (args is ["built", ..])
        {
            if (args.Length < 2 || !Directory.Exists(args[1]))
            {
                Console.Error.WriteLine("usage: built <save folder> [frames]");
                // Exit ends the process, so args[1] below is always present.
                Environment.Exit(64);
            }
            BuiltSaveFrameRun.Run(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3600);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

using System.Diagnostics;

namespace RunwayRush.Tests.Desktop;

/// <summary>Runs a bash script on a virtual display of its own (xvfb-run), for the tests that drive the real window.</summary>
internal static class VirtualDisplay
{
    /// <summary>The script's output and errors; a script still running after <paramref name="timeoutMs"/> is killed and fails the test.</summary>
    public static (string Stdout, string Stderr) Run(string script, string arguments = "", int timeoutMs = 150_000)
    {
        var psi = new ProcessStartInfo(ProgramTests.FindOnPath("xvfb-run"), $"-a -s \"-screen 0 800x1000x24\" bash \"{script}\" {arguments}")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException("the window test did not finish: " + stderr.Result); }
        return (stdout.Result, stderr.Result);
    }
}

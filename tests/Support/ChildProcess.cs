using System.Diagnostics;

namespace Demolition.TestSupport;

/// <summary>Runs a .NET program (a build output, or a test assembly's own entry point) as a child process.</summary>
public static class ChildProcess
{
    public readonly record struct Outcome(int Code, string Output, string Error)
    {
        public override string ToString() => $"exit {Code}: {Error} {Output}";
    }

    /// <summary>
    /// Runs <c>dotnet DLL ARGS</c> and collects its exit code and output. A child still running after
    /// <paramref name="limit"/> (a hang guard, not a speed check) is killed with its children and a
    /// <see cref="TimeoutException"/> carrying its output is thrown.
    /// </summary>
    public static Outcome Run(string dll, TimeSpan limit, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(dll)} did not stop within {limit.TotalSeconds:0} s: {stdout.Result} {stderr.Result}");
        }
        p.WaitForExit();
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }
}

using System.Diagnostics;
using System.Reflection;

namespace Deckhand.Desktop.Tests;

/// <summary>Runs the built desktop executable as a child process.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut)
    {
        public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>Deckhand.dll of src/Desktop, built in the same configuration as these tests.</summary>
    public static string AssemblyPath
    {
        get
        {
            var path = typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .First(a => a.Key == "DesktopAssembly").Value!;
            if (!File.Exists(path)) throw new FileNotFoundException($"the desktop build is missing: {path} (build the solution first)", path);
            return path;
        }
    }

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>Why a window cannot open here, or null when it can.</summary>
    public static string? NoScreen => XvfbRun is null && !HasDisplay
        ? "no screen: xvfb-run is not installed and no DISPLAY or WAYLAND_DISPLAY is set"
        : null;

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the desktop with the given arguments; on a virtual screen when asked and available.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, bool onScreen = false, bool withoutDisplay = false)
    {
        var dotnet = DotnetHost();
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (onScreen && XvfbRun is { } xvfb)
        {
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(AssemblyPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        bool finished = process.WaitForExit((int)timeout.TotalMilliseconds);
        if (!finished)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.WaitForExit();
        return new Result(finished ? process.ExitCode : -1, stdout.Result, stderr.Result, !finished);
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs a screen: a virtual one through xvfb-run, else the session's display; skipped without either.</summary>
public sealed class ScreenFactAttribute : FactAttribute
{
    public ScreenFactAttribute()
    {
        Skip = DesktopProcess.NoScreen;
    }
}

/// <summary>A table of tests that need a screen; skipped like <see cref="ScreenFactAttribute"/>.</summary>
public sealed class ScreenTheoryAttribute : TheoryAttribute
{
    public ScreenTheoryAttribute()
    {
        Skip = DesktopProcess.NoScreen;
    }
}

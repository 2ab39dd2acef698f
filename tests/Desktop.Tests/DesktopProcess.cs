using System.Diagnostics;
using System.Reflection;

namespace Deckhand.Desktop.Tests;

/// <summary>Runs the built desktop executable as a child process.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut)
    {
        public override string ToString() =>
            $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>Deckhand.dll of src/Desktop, built in the same configuration as these tests.</summary>
    public static string AssemblyPath
    {
        get
        {
            var path = typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .First(a => a.Key == "DesktopAssembly").Value!;
            if (!File.Exists(path))
                throw new FileNotFoundException($"the desktop build is missing: {path} (build the solution first)", path);
            return path;
        }
    }

    /// <summary>
    /// A published native build to run instead, when <c>DECKHAND_DESKTOP</c> names its executable by its full path:
    /// CI runs these tests against the folder a player gets.
    /// </summary>
    public static string? NativeBuild =>
        Environment.GetEnvironmentVariable("DECKHAND_DESKTOP") is { Length: > 0 } path ? Path.GetFullPath(path) : null;

    /// <summary>What the tests run: the native build if one is named, else the built assembly.</summary>
    public static string GamePath => NativeBuild is { } native
        ? File.Exists(native) ? native : throw new FileNotFoundException($"DECKHAND_DESKTOP names {native}, which is missing", native)
        : AssemblyPath;

    public static string? Xvfb => FindOnPath("Xvfb");

    /// <summary>Why a window cannot open here, or null when it can.</summary>
    public static string? NoScreen => Xvfb is null && !HasDisplay
        ? "no screen: Xvfb is not installed and no DISPLAY or WAYLAND_DISPLAY is set"
        : null;

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The user id a test runs the game as when it must not be root: nobody.</summary>
    public const int UnprivilegedUser = 65534;

    /// <summary>Why the game cannot run as a user whom file permissions stop, or null when it can: as the current
    /// user if that is not root, else as nobody through setpriv.</summary>
    public static string? NoUnprivilegedRun
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "needs Linux file modes";
            if (!Environment.IsPrivilegedProcess) return null;
            if (FindOnPath("setpriv") is null)
                return "the tests run as root, whom file permissions do not stop, and setpriv is not installed to run the game as nobody";
            // nobody must reach the build: every folder on the way searchable, the assembly readable.
            var at = new FileInfo(GamePath);
            if ((at.UnixFileMode & UnixFileMode.OtherRead) == 0) return $"nobody cannot read {at.FullName}";
            for (var dir = at.Directory; dir is not null; dir = dir.Parent)
                if ((dir.UnixFileMode & UnixFileMode.OtherExecute) == 0)
                    return $"nobody cannot reach {at.FullName} ({dir.FullName} is closed)";
            return null;
        }
    }

    /// <summary>Runs the desktop with the given arguments; on a virtual screen when asked and available.</summary>
    /// <param name="environment">Variables to set; a null value removes one.</param>
    /// <param name="unprivileged">Run as a user whom file permissions stop (nobody, when the tests run as root).</param>
    /// <param name="screen">The virtual screen's size, as Xvfb takes it.</param>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, bool onScreen = false, bool withoutDisplay = false,
        IReadOnlyDictionary<string, string?>? environment = null, bool unprivileged = false, string screen = "1280x720x24")
    {
        using var running = Start(args, onScreen, withoutDisplay, environment, unprivileged, screen);
        return running.WaitForExit(timeout);
    }

    /// <summary>Starts the desktop and leaves it running; see <see cref="Run"/> for the arguments.</summary>
    public static Running Start(IEnumerable<string> args, bool onScreen = false, bool withoutDisplay = false,
        IReadOnlyDictionary<string, string?>? environment = null, bool unprivileged = false, string screen = "1280x720x24")
    {
        var dotnet = DotnetHost();
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var command = new List<string>();
        var screenServer = onScreen && Xvfb is { } xvfb ? VirtualScreen.Start(xvfb, screen) : null;
        if (screenServer is not null)
        {
            psi.Environment["DISPLAY"] = screenServer.Display;
            psi.Environment.Remove("XAUTHORITY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (unprivileged && Environment.IsPrivilegedProcess)
        {
            string id = UnprivilegedUser.ToString(System.Globalization.CultureInfo.InvariantCulture);
            command.AddRange([FindOnPath("setpriv")!, $"--reuid={id}", $"--regid={id}", "--clear-groups"]);
            psi.Environment["HOME"] = Path.GetTempPath();
        }
        if (NativeBuild is null)
        {
            command.Add(dotnet);
            command.Add(AssemblyPath);
        }
        else
        {
            command.Add(GamePath);
        }
        psi.FileName = command[0];
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return new Running(Process.Start(psi)!, screenServer);
    }

    /// <summary>A desktop run still going: its output as it comes, and its end.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly VirtualScreen? _screen;
        private readonly System.Text.StringBuilder _stdout = new(), _stderr = new();
        private readonly object _gate = new();
        private bool _done;

        public Running(Process process, VirtualScreen? screen)
        {
            _process = process;
            _screen = screen;
            process.OutputDataReceived += (_, e) => Take(_stdout, e.Data);
            process.ErrorDataReceived += (_, e) => Take(_stderr, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public bool HasExited => _process.HasExited;

        private void Take(System.Text.StringBuilder into, string? line)
        {
            if (line is null) return;
            lock (_gate)
            {
                into.Append(line).Append('\n');
                Monitor.PulseAll(_gate);
            }
        }

        /// <summary>Waits for a line of standard output that holds <paramref name="text"/>; false if it has not come in time.</summary>
        public bool WaitForOutput(string text, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            lock (_gate)
            {
                while (!_stdout.ToString().Contains(text, StringComparison.Ordinal))
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || _process.HasExited) return _stdout.ToString().Contains(text, StringComparison.Ordinal);
                    Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
                return true;
            }
        }

        /// <summary>Ends it at once, as a crash or SIGKILL would.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        public Result WaitForExit(TimeSpan timeout)
        {
            bool finished = _process.WaitForExit((int)timeout.TotalMilliseconds);
            if (!finished)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            // Also waits for the last of the output.
            _process.WaitForExit();
            lock (_gate) return new Result(finished ? _process.ExitCode : -1, _stdout.ToString(), _stderr.ToString(), !finished);
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
            _screen?.Dispose();
        }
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

/// <summary>
/// A private virtual screen for one run. Xvfb picks a free display itself and names it on a pipe once it listens
/// (-displayfd), so runs at the same time, from this suite or another, never race for a number as xvfb-run -a does.
/// It lets any local client in (-ac), so a game run as nobody can connect; it does not listen on TCP.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    public string Display { get; }

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public static VirtualScreen Start(string xvfb, string screen)
    {
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-ac", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            throw new InvalidOperationException($"Xvfb did not start: {errors.Result}");
        }
        return new VirtualScreen(server, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}

/// <summary>A test that needs a screen: a virtual one through Xvfb, else the session's display; skipped without either.</summary>
public sealed class ScreenFactAttribute : FactAttribute
{
    public ScreenFactAttribute()
    {
        Skip = DesktopProcess.NoScreen;
    }
}

/// <summary>A test of file permissions that needs a screen: skipped without one, or as root without a way to run the
/// game as nobody.</summary>
public sealed class PermissionScreenFactAttribute : FactAttribute
{
    public PermissionScreenFactAttribute()
    {
        Skip = DesktopProcess.NoScreen ?? DesktopProcess.NoUnprivilegedRun;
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

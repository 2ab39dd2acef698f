using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Deckhand.Engine;
using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>
/// Raylib's own log lines into the game's log (info to stdout, warnings and errors to stderr), instead of raylib
/// printing them itself. Raylib hands over a printf format and its arguments; they are formatted by the C library's
/// bounded vsnprintf, so a long line is cut, never written past the buffer.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int BufferSize = 1024;

    // The C library's vsnprintf: the same in every run, found once.
    private static delegate* unmanaged<byte*, nuint, sbyte*, nint, int> _vsnprintf;

    /// <summary>Routes raylib's log through the current world's log from now on.</summary>
    public static void Install()
    {
        _vsnprintf = FindVsnprintf();
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>The lowest level raylib reports: its start-up lines are worth a look, its chatter per mesh is not.</summary>
    public static void SetLevel(TraceLogLevel level) => Raylib.SetTraceLogLevel(level);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            Write(ToLevel(level), "raylib: " + Format(format, (nint)args));
        }
        catch (Exception e)
        {
            try
            {
                Console.Error.WriteLine($"warning: raylib: a log line could not be shown ({e.GetType().Name})");
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The formatted line; the bare format when no vsnprintf is at hand (the arguments are then left out).</summary>
    internal static string Format(sbyte* format, nint args)
    {
        if (format is null) return "";
        if (_vsnprintf is null) return new string(format).TrimEnd();
        byte* buffer = stackalloc byte[BufferSize];
        buffer[0] = 0;
        int n = _vsnprintf(buffer, BufferSize, format, args);
        // A cut line: glibc counts what it would have written, Windows answers -1 and may leave no terminator.
        buffer[BufferSize - 1] = 0;
        int length = n >= 0 ? Math.Min(n, BufferSize - 1) : new ReadOnlySpan<byte>(buffer, BufferSize).IndexOf((byte)0);
        return System.Text.Encoding.UTF8.GetString(buffer, length).TrimEnd();
    }

    private static LogLevel ToLevel(int level) => level switch
    {
        (int)TraceLogLevel.Warning => LogLevel.Warning,
        >= (int)TraceLogLevel.Error => LogLevel.Error,
        _ => LogLevel.Info,
    };

    private static void Write(LogLevel level, string text)
    {
        if (World.HasCurrent)
        {
            World.Current.Log.Write(level, text);
            return;
        }
        var line = new LogLine(level, text, 0).ToString();
        if (level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    private static delegate* unmanaged<byte*, nuint, sbyte*, nint, int> FindVsnprintf()
    {
        // va_list reaches the callback as one pointer-sized value on these platforms, and is passed on unchanged.
        (string Library, string Export) c = OperatingSystem.IsWindows() ? ("msvcrt.dll", "_vsnprintf")
            : OperatingSystem.IsMacOS() ? ("libSystem.dylib", "vsnprintf")
            : ("libc.so.6", "vsnprintf");
        if (!NativeLibrary.TryLoad(c.Library, out var lib) || !NativeLibrary.TryGetExport(lib, c.Export, out var export)) return null;
        return (delegate* unmanaged<byte*, nuint, sbyte*, nint, int>)export;
    }
}

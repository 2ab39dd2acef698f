using System.Globalization;
using System.Text.Json;

namespace Deckhand.Sdk;

/// <summary>
/// Remote configuration read from one JSON object whose members are the keys. A member holds a string (the remote
/// documents arrive as JSON texts inside strings), a number or a bool. The content is only ever data.
/// </summary>
public sealed class JsonRemoteConfig : IRemoteConfig
{
    /// <summary>The most a remote-configuration file may hold; the built-in document is a few tens of KB.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>How long a file may take to read: a pipe or device that never ends its text must not hold the start.</summary>
    public static readonly TimeSpan ReadDeadline = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, JsonElement> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _nulls = new(StringComparer.Ordinal);

    /// <summary>Reads the entries of a JSON object; throws <see cref="JsonException"/> if the text is not one.</summary>
    public JsonRemoteConfig(string json)
    {
        using var doc = JsonDocument.Parse(json,
            new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            // A null entry is the same as no entry: its getters give their defaults.
            if (member.Value.ValueKind == JsonValueKind.Null)
            {
                _entries.Remove(member.Name);
                _nulls.Add(member.Name);
            }
            else
            {
                _entries[member.Name] = member.Value.Clone();
                _nulls.Remove(member.Name);
            }
        }
    }

    /// <summary>
    /// The configuration of a run: the file at <paramref name="path"/> if one is given and holds a JSON object,
    /// otherwise the built-in document. A file that cannot be used is reported as one error line.
    /// </summary>
    /// <param name="deadline">How long reading the file may take (<see cref="ReadDeadline"/> when not given).</param>
    public static JsonRemoteConfig Load(string? path, string builtInJson, Action<string> error, TimeSpan? deadline = null)
    {
        if (path is null) return new JsonRemoteConfig(builtInJson);
        string? problem = null;
        try
        {
            if (Directory.Exists(path)) problem = "it is a folder, not a file";
            else if (!File.Exists(path)) problem = "the file does not exist";
            else
            {
                var read = ReadWithin(path, deadline ?? ReadDeadline);
                if (read.Text is { } text) return new JsonRemoteConfig(text);
                problem = read.Problem;
            }
        }
        catch (JsonException e)
        {
            problem = e.LineNumber is long line
                ? $"it is not valid JSON, line {line + 1}: {FirstSentence(e.Message)}"
                : FirstSentence(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException
            or ArgumentException or NotSupportedException)
        {
            problem = $"it cannot be read: {e.Message}";
        }
        error($"remote configuration '{path}' was not used ({problem}); using the built-in configuration");
        return new JsonRemoteConfig(builtInJson);
    }

    /// <summary>
    /// The file's text, read on a thread of its own: opening a pipe nobody writes to (or a terminal) waits for ever, and
    /// no open can be called off, so a read not done by the deadline is given up and its thread left to end with the
    /// process. A pipe that delivers its text in time (<c>--remote-config &lt;(…)</c>) is read as a file is.
    /// </summary>
    private static (string? Text, string? Problem) ReadWithin(string path, TimeSpan deadline)
    {
        string? text = null;
        string? problem = null;
        Exception? fault = null;
        var reader = new Thread(() =>
        {
            try
            {
                text = ReadAtMost(path, MaxFileBytes);
                if (text is null) problem = $"it holds more than {MaxFileBytes / (1024 * 1024)} MB";
            }
            catch (Exception e)
            {
                fault = e;
            }
        })
        { IsBackground = true, Name = "remote config read" };
        reader.Start();
        if (!reader.Join(deadline))
        {
            return (null, string.Create(CultureInfo.InvariantCulture,
                $"it did not deliver its text within {deadline.TotalSeconds:0.#} s (a pipe or device that nothing writes to?)"));
        }
        if (fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        return (text, problem);
    }

    /// <summary>The file's text; null when it holds more than <paramref name="limit"/> bytes, which also stops a
    /// device or pipe without end.</summary>
    private static string? ReadAtMost(string path, int limit)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (file.CanSeek && file.Length > limit) return null;
        var text = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = file.Read(chunk, 0, chunk.Length)) > 0)
        {
            text.Write(chunk, 0, n);
            if (text.Length > limit) return null;
        }
        text.Position = 0;
        using var reader = new StreamReader(text, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut].TrimEnd();
        // The parser quotes the offending text; a garbage file must not flood the log.
        return message.Length <= 200 ? message : message[..200] + "…";
    }

    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>
    /// SHA-256 (hex) of the entries in key order, each key with its value (a text as it reads, anything else as its
    /// JSON): two documents hash the same when they hold the same entries, however the file is laid out or escaped.
    /// </summary>
    public string ContentHash()
    {
        var keys = _entries.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[4];
        foreach (var key in keys)
        {
            var value = _entries[key];
            // A text entry by what it says, not by how the file escapes it.
            string text = value.ValueKind == JsonValueKind.String ? "s" + value.GetString() : "j" + value.GetRawText();
            foreach (var part in new[] { key, text })
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(part);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
                hash.AppendData(length);
                hash.AppendData(bytes);
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    public bool Has(string key) => _entries.ContainsKey(key);

    public RemoteValueKind KindOf(string key)
    {
        if (!_entries.TryGetValue(key, out var v)) return _nulls.Contains(key) ? RemoteValueKind.Null : RemoteValueKind.Absent;
        return v.ValueKind switch
        {
            JsonValueKind.Number => RemoteValueKind.Number,
            JsonValueKind.String => RemoteValueKind.Text,
            JsonValueKind.True or JsonValueKind.False => RemoteValueKind.Bool,
            _ => RemoteValueKind.Other,
        };
    }

    public string GetString(string key, string defaultValue)
    {
        if (!_entries.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!_entries.TryGetValue(key, out var v)) return defaultValue;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (v.TryGetInt32(out int i)) return i;
                double d = v.GetDouble();
                return d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : defaultValue;
            case JsonValueKind.String:
                return int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed)
                    ? parsed
                    : defaultValue;
            default:
                return defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!_entries.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.Number => (float)v.GetDouble(),
            JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
            _ => defaultValue,
        };
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (!_entries.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(v.GetString(), out bool b) => b,
            _ => defaultValue,
        };
    }
}

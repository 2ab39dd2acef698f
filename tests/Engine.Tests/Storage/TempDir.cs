using System.Security.Cryptography;

namespace Deckhand.Engine.Tests.Storage;

/// <summary>A fresh folder under the temp path, removed with everything in it at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "deckhand-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string Main => File(SqlitePreferenceStore.FileName);
    public string Backup => File(SqlitePreferenceStore.BackupFileName);

    /// <summary>Names of the files set aside as broken (their -wal/-shm companions not counted).</summary>
    public string[] SetAside(string baseName) => Directory.GetFiles(Path, baseName + ".broken-*")
        .Select(System.IO.Path.GetFileName).OfType<string>()
        .Where(n => !n.EndsWith("-wal") && !n.EndsWith("-shm")).ToArray();

    /// <summary>Every file and folder under the folder with a digest of its bytes: equal snapshots, nothing changed.</summary>
    public SortedDictionary<string, string> Snapshot()
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path, "*", SearchOption.AllDirectories))
        {
            string name = System.IO.Path.GetRelativePath(Path, entry);
            // The lock file holds nothing, and cannot be read while a store holds it.
            all[name] = Directory.Exists(entry) ? "folder"
                : name == SqlitePreferenceStore.LockFileName ? "lock"
                : Digest(entry);
        }
        return all;
    }

    private static string Digest(string file)
    {
        try
        {
            return Convert.ToHexString(SHA256.HashData(System.IO.File.ReadAllBytes(file)));
        }
        catch (UnauthorizedAccessException)
        {
            // A test that takes its reading away compares the bytes itself once they can be read again.
            return "unreadable";
        }
    }

    /// <summary>chmod; nothing on Windows, where the permission tests are skipped.</summary>
    public static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) System.IO.File.SetUnixFileMode(path, mode);
    }

    public void Dispose()
    {
        try
        {
            // Tests may leave a folder read-only; the clean-up may write everywhere again.
            foreach (var d in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                SetMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A test of file permissions. Root is not stopped by them, so it is skipped when the tests run as root.</summary>
public sealed class PermissionFactAttribute : FactAttribute
{
    public PermissionFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) Skip = "needs Unix file modes";
        else if (Environment.IsPrivilegedProcess)
            Skip = "the tests run as root, whom file permissions do not stop; run them as a normal user for this case " +
                   "(Desktop.Tests run the same case as an unprivileged user)";
    }
}

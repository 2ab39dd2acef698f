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

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

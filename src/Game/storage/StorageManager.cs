using Deckhand.Engine;

namespace Storage;

/// <summary>The game's way into stored records. Every component that uses storage makes its own.</summary>
public class StorageManager
{
    private StorageAdaptor? _storageAdaptor;

    public StorageManager() => Initializer();

    public void Initializer() => _storageAdaptor ??= new StorageAdaptor();

    /// <summary>
    /// Stores the record's document. A record that cannot be written (a number that is not finite, a missing list or
    /// list entry) is not stored: one error line, and the key keeps the last document that could be.
    /// </summary>
    public void SaveData<T>(string key, T data)
    {
        try
        {
            Adaptor.SaveData(key, data);
        }
        catch (DocumentFormatException e)
        {
            Debug.LogError($"\"{key}\" was not stored ({e.Message}); it keeps what it held");
        }
    }

    /// <summary>
    /// The stored record, or none when nothing is stored. A document that cannot be read is set aside (kept under
    /// the key with ".corrupt" appended) and reads as not stored, so its owner starts it afresh from its defaults
    /// instead of failing on every launch.
    /// </summary>
    public T? GetData<T>(string key)
    {
        try
        {
            return Adaptor.GetData<T>(key);
        }
        catch (DocumentFormatException e)
        {
            var keptAs = Adaptor.SetAside(key);
            Debug.LogError($"Stored \"{key}\" could not be read ({e.Message}); it was kept as \"{keptAs}\" and starts afresh");
            return default;
        }
    }

    private StorageAdaptor Adaptor => _storageAdaptor ??= new StorageAdaptor();
}

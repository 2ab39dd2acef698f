using Deckhand.Engine;

namespace Storage;

/// <summary>Record documents in the preference store, one text per key.</summary>
public class StorageAdaptor
{
    // Written into the thread's document buffer and copied by the store: no string is made for a write.
    public void SaveData<T>(string key, T data) => PlayerPrefs.SetString(key, JsonConverterTool.WriteDocument(data));

    /// <summary>
    /// The stored record, or none when the key holds no document; throws <see cref="DocumentFormatException"/> when it cannot be
    /// read.
    /// </summary>
    public T? GetData<T>(string key) => JsonConverterTool.DeserializeObject<T>(PlayerPrefs.GetString(key));

    /// <summary>Keeps an unreadable document under "<paramref name="key"/>.corrupt" and frees the key.</summary>
    internal string SetAside(string key)
    {
        var keptAs = key + ".corrupt";
        PlayerPrefs.SetString(keptAs, PlayerPrefs.GetString(key));
        PlayerPrefs.DeleteKey(key);
        return keptAs;
    }
}

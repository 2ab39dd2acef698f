namespace Deckhand.Engine;

/// <summary>
/// The store cannot be used where it is: a folder in the place of one of its files, a folder or file the user may
/// not write, a full disk. Nothing is damaged and nothing was set aside; the message is one line that names the
/// file or folder and says what to do.
/// </summary>
public sealed class PreferenceStoreException : IOException
{
    public PreferenceStoreException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

namespace Deckhand.Engine;

/// <summary>
/// A recipe made once for every run (a <see cref="Template"/>, a <see cref="Sprite"/>): the content keeps many in static
/// fields that every world shares, so a world that renamed or destroyed one would change it for all the others. Both
/// are refused with an error line in the world that tried.
/// </summary>
public abstract class Asset : EngineObject
{
    private readonly string _name;

    private protected Asset(string name) => _name = name;

    public sealed override string name
    {
        get => _name;
        set => Refuse("renamed");
    }

    internal void Refuse(string what)
    {
        string line = $"{GetType().Name} '{_name}' is shared by every run and cannot be {what}";
        if (!World.HasCurrent) throw new InvalidOperationException(line);
        World.Current.Log.Write(LogLevel.Error, line);
    }
}

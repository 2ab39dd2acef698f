namespace Storage;

/// <summary>
/// Marks a record field that a later content version added: documents written before it lack the member, and they
/// read with the field's constructor default. Every other field must be in every document of its record. The field's
/// line in the document table (<c>DocumentTypes</c>) names the same version, which is what the reader goes by.
/// </summary>
/// <example><c>[AddedIn("1.2.0")] public float bonusPrice = 10f;</c>, listed as
/// <c>Float("bonusPrice", static (X r) =&gt; ref r.bonusPrice, addedIn: "1.2.0")</c></example>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class AddedInAttribute : Attribute
{
    public AddedInAttribute(string contentVersion) => ContentVersion = contentVersion;

    /// <summary>The content version ("settings" <c>contentVersion</c>) whose documents first carry the member.</summary>
    public string ContentVersion { get; }
}

/// <summary>Which members a record's document must hold: the fields the game writes, less those added later.</summary>
internal static class RequiredMembers
{
    /// <summary>One bit per stored field, in document order; a record has far fewer than 64.</summary>
    public static ulong Of(StoredField[] fields)
    {
        if (fields.Length > 64)
            throw new InvalidOperationException(
                $"{fields[0].DeclaringType.FullName} has more stored fields than a document check covers");
        ulong required = 0;
        for (int i = 0; i < fields.Length; i++)
            if (fields[i].AddedIn is null) required |= 1UL << i;
        return required;
    }
}

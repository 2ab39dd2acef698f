namespace Fishing;

/// <summary>
/// A fish's scene object. The fish bucket's records link to it; the rest of the class (its base component and
/// behaviour) is declared beside the fish catalogue.
/// </summary>
public partial class FishController
{
}

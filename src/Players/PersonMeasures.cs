using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;

namespace Deckhand.Players;

// What a person suffers, counted as it plays: money that went into a pad it was not heading for, and stations that
// did not answer when it stood on them with something to do.
public sealed partial class PersonPlayer
{
    private readonly Dictionary<PadView, float> _padPrices = new(ReferenceEqualityComparer.Instance);
    private int _padsShip = -1;
    private float _lastBalance = float.NaN;

    /// <summary>A pad's price tag going down, or a pad paid off, while the person was heading elsewhere.</summary>
    /// <summary>The last station that did not answer, where the person stood.</summary>
    public string? LastUnanswered { get; private set; }

    private void WatchPads()
    {
        if (_padsShip != Sight.ShipVersion)
        {
            _padsShip = Sight.ShipVersion;
            _padPrices.Clear();
        }
        float balance = Sight.Balance;
        float spent = float.IsNaN(_lastBalance) ? 0f : MathF.Max(0f, _lastBalance - balance);
        _lastBalance = balance;
        foreach (var pad in Sight.Pads)
        {
            if (pad.IsReward) continue;
            bool offered = pad.IsOffered;
            float price = offered ? pad.Price : 0f;
            if (_padPrices.TryGetValue(pad, out float before) && price < before && !ReferenceEquals(_errand?.Pad, pad))
                // A pad paid off goes from the screen: what the counter lost this frame is what it took last.
                StrayPadMoney += offered ? before - price : MathF.Min(before, spent);
            if (offered) _padPrices[pad] = price;
            else _padPrices.Remove(pad);
        }
    }

    /// <summary>
    /// Once the person stands at its errand with something to do there, the station must answer within
    /// <see cref="AnswerWithin"/>: the body is in its area and, for a station that moves things, its routine for the
    /// player has started.
    /// </summary>
    private void WatchAnswer(Vector3 position)
    {
        if (_errand is not { Arrived: true, Judged: false } e) return;
        if (Answered(e, position))
        {
            e.Judged = e.Answered = true;
            return;
        }
        if (_clock - e.ArrivedAt < AnswerWithin) return;
        e.Judged = true;
        // Only a station that had something to do for the person failed it.
        if (JobAt(e.Station) is null)
        {
            e.Answered = true;
            return;
        }
        Unanswered++;
        LastUnanswered = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{e} did not answer at ({position.X:0.00}, {position.Z:0.00}), aiming for ({e.Point.X:0.00}, {e.Point.Z:0.00}); "
            + $"in its area: {(Touching(e, position) ? "yes" : "no")}; drawn {string.Join(" ", e.Print.Boxes)}");
    }

    private bool Answered(Errand e, Vector3 position)
    {
        if (!Touching(e, position)) return false;
        return e.Station switch
        {
            CollectableTransferBase area => Holds(area) || Observe(e) != e.Seen,
            _ => true,
        };
    }

    /// <summary>The station runs a routine for the player's stack.</summary>
    private bool Holds(CollectableTransferBase area)
    {
        foreach (var d in area.HolderDatas)
            if (ReferenceEquals(d.holder, Sight.Holder)) return true;
        return false;
    }

    /// <summary>The player's body reaches into the station's area (its trigger box), as the physics would tell it.</summary>
    private bool Touching(Errand e, Vector3 position)
    {
        if ((e.Pad?.Trigger ?? e.Spot?.Trigger) is { } own) return Reaches(own, position);
        foreach (var c in e.Station.GetComponents<BoxCollider>())
            if (c.isTrigger && c.isActiveAndEnabled && Reaches(c, position)) return true;
        return false;
    }

    private static bool Reaches(Collider area, Vector3 position)
    {
        var (lo, hi) = NavGrid.Bounds(area);
        float dx = MathF.Max(0f, MathF.Max(lo.X - position.X, position.X - hi.X));
        float dz = MathF.Max(0f, MathF.Max(lo.Z - position.Z, position.Z - hi.Z));
        return dx * dx + dz * dz <= PlayerCharacter.CapsuleRadius * PlayerCharacter.CapsuleRadius;
    }
}

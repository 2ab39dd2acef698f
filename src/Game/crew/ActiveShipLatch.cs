using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Player;

namespace Controllers;

/// <summary>
/// Follows the active ship for a crew controller: the ship the ship sequence spawned on its own first frame (taken at
/// the controller's first update, unless an upgrade came before), then every ship an upgrade brings. The controller
/// calls <see cref="Start"/>, <see cref="Update"/> and <see cref="Stop"/> from its own Start, Update and OnDestroy.
/// </summary>
internal sealed class ActiveShipLatch
{
    private readonly Action<GameObject, ShipData> _onShip;
    private Action<GameObject, ShipData>? _onUpgrade;
    private PlayerUpgradeShipController? _ships;
    private bool _taken;

    public ActiveShipLatch(Action<GameObject, ShipData> onShip) => _onShip = onShip;

    public void Start(PlayerUpgradeShipController? ships)
    {
        _ships = ships;
        if (ships is not null) ships.OnShipUpgrade += _onUpgrade ??= Take;
    }

    public void Update()
    {
        if (_taken) return;
        _taken = true;
        if (_ships?.CurrentShipObject is { } ship) _onShip(ship, _ships.CurrentShipData!);
    }

    public void Stop()
    {
        if (_ships is not null && _onUpgrade is not null) _ships.OnShipUpgrade -= _onUpgrade;
    }

    private void Take(GameObject ship, ShipData data)
    {
        _taken = true;
        _onShip(ship, data);
    }
}

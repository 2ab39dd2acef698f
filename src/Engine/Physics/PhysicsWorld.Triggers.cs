/*
 * Turns the broad phase's trigger candidates into callbacks. FindTriggerPairs keeps the pairs
 * whose shapes really overlap, and Report compares their keys with the previous step's, then swaps
 * the two sets so that this step becomes the previous one. It therefore has to run after the last
 * broad phase of a step, with Report following once.
 */
namespace Deckhand.Engine;

// Trigger overlaps of this step against the last one, reported as exit, enter and stay.
internal sealed partial class PhysicsWorld
{
    private void FindTriggerPairs()
    {
        _pairs.Clear();
        _pairKeys.Clear();
        foreach (var p in _candidates)
        {
            if (p.Kind != PairKind.Trigger) continue;
            if (!Geometry.Penetration(p.A.Shape, p.B.Shape, out _, out _)) continue;
            _pairs.Add(p);
            _pairKeys.Add(p.Key);
        }
    }

    private void Report()
    {
        // With keys 1 and 2 before and 2 and 3 now, 1 exits, 2 stays and 3 enters.
        foreach (var p in _previous)
            if (!_pairKeys.Contains(p.Key)) Deliver(p, TriggerCall.Exit);
        foreach (var p in _pairs)
            Deliver(p, _previousKeys.Contains(p.Key) ? TriggerCall.Stay : TriggerCall.Enter);
        (_previous, _pairs) = (_pairs, _previous);
        (_previousKeys, _pairKeys) = (_pairKeys, _previousKeys);
        // After the swap these hold the older step's pairs; emptying them keeps their storage for
        // reuse.
        _pairs.Clear();
        _pairKeys.Clear();
    }

    private enum TriggerCall { Enter, Stay, Exit }

    private void Deliver(in Pair p, TriggerCall call)
    {
        // Checked per side: a handler may switch off either collider.
        if (!p.A.isActiveAndEnabled || !p.B.isActiveAndEnabled) return;
        DeliverTo(p.A, p.B, call);
        if (!p.A.isActiveAndEnabled || !p.B.isActiveAndEnabled) return;
        DeliverTo(p.B, p.A, call);
    }

    private void DeliverTo(Collider self, Collider other, TriggerCall call)
    {
        var go = self.gameObject;
        CallAll(go, other, call);
        var body = self.Body(_bodyEpoch);
        // A body on a parent object hears the overlap too; one on the collider's own object was
        // already served by the call above. The body is looked up after that call, which may have
        // destroyed it.
        if (body is not null && !body._destroyed && !ReferenceEquals(body.gameObject, go)) CallAll(body.gameObject, other, call);
    }

    private void CallAll(GameObject go, Collider other, TriggerCall call)
    {
        // By index on the object's own list: a callback may take components off it.
        int n = go._components.Count;
        // The count taken beforehand keeps components added by a callback out of this round.
        for (int i = 0; i < n && i < go._components.Count; i++)
        {
            var c = go._components[i];
            if ((c._callbacks & CallbackFlags.Triggers) == 0 || c._destroyed || !c._awoken || !c.enabled) continue;
            try
            {
                switch (call)
                {
                    case TriggerCall.Enter: c.OnTriggerEnter(other); break;
                    case TriggerCall.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                // A failing handler is reported and the loop goes on, so the other handlers still
                // run and Report reaches its swap.
                _world.ReportFailure(c, call switch
                {
                    TriggerCall.Enter => nameof(Component.OnTriggerEnter),
                    TriggerCall.Stay => nameof(Component.OnTriggerStay),
                    _ => nameof(Component.OnTriggerExit),
                }, e);
            }
        }
    }
}

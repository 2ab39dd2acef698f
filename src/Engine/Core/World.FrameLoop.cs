namespace Deckhand.Engine;

// The frame loop: one rendered frame, in the order game code relies on.
public sealed partial class World
{
    private double _fixedAccumulator;
    // Writers that gather a frame's changes into one write, run just before the store commits.
    private readonly List<Action> _beforeCommit = new();

    /// <summary>Runs one rendered frame of <paramref name="frameTime"/> real seconds.</summary>
    public void Step(float frameTime)
    {
        MakeCurrent();
        _frameDepth++;
        frameTime = Math.Clamp(frameTime, 0f, MaxFrameTime);
        UnscaledDeltaTime = frameTime;
        DeltaTime = TimeFrozen ? 0f : frameTime * TimeScale;
        FrameCount++;
        GameTime += DeltaTime;
        UnscaledTime += frameTime;

        // 1. Pending scene load.
        if (_pendingScene is int index)
        {
            _pendingScene = null;
            LoadSceneNow(index);
        }

        // 2. Input, and the record of it.
        Recorder?.FrameBegins();
        Input.Sample();
        Recorder?.Sampled(Input.State);

        // 3. First frame of every component that has not started.
        RunStarts();

        // 4. Fixed steps.
        _fixedAccumulator += DeltaTime;
        while (_fixedAccumulator >= FixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= FixedDeltaTime;
            FixedStepCount++;
            InFixedStep = true;
            try
            {
                ForEachActive(_fixedUpdates, CallbackFlags.FixedUpdate, _readyFixed);
                Physics.Step(FixedDeltaTime);
            }
            finally
            {
                InFixedStep = false;
            }
            Routines.Resume(RoutineScheduler.Phase.Fixed);
        }

        // 5. Updates, then routines due this frame, then callbacks the services queued earlier.
        ForEachActive(_updates, CallbackFlags.Update, _readyUpdates);
        Routines.Resume(RoutineScheduler.Phase.Frame);
        MainThread.RunDue();
        Physics.Settle();

        // 6. Tweens.
        Tweens.Advance(DeltaTime, UnscaledDeltaTime);

        // 7. Late updates.
        ForEachActive(_lateUpdates, CallbackFlags.LateUpdate, _readyLate);

        // 8. Screen layouts, the draw, then end-of-frame routines.
        RunBeforeDraw();
        Render?.Invoke();
        Routines.Resume(RoutineScheduler.Phase.EndOfFrame);

        // 9. Destroyed objects go; the gathered writes are made; the store commits this frame's writes.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (GameTime + 1e-6 >= _delayedDestroys[i].At)
            {
                // Not one that went to a pool meanwhile and may have come back as another.
                if (_delayedDestroys[i].Obj._life == _delayedDestroys[i].Life) _pendingDestroys.Add(_delayedDestroys[i].Obj);
                _delayedDestroys.RemoveAt(i);
            }
        }
        ProcessDestroys();
        Routines.Compact();
        RunBeforeCommit();
        Prefs.Commit();
        _frameDepth--;
    }

    // Frames being stepped (a callback may step the world from inside); what the host does between frames is outside.
    private int _frameDepth;

    /// <summary>Whether a frame is being stepped now, rather than the host acting between frames.</summary>
    public bool InFrame => _frameDepth > 0;

    /// <summary>The record this run is written into (<see cref="RunRecorder.Start"/>), if any.</summary>
    public RunRecorder? Recorder { get; internal set; }

    /// <summary>
    /// Runs <paramref name="write"/> once at the end of this frame, after the destroys and just before the store
    /// commits the frame's writes: for a writer that gathers many changes of one frame into a single write, which
    /// still lands in the same commit as the changes around it. Asked again in the same frame, it runs again.
    /// </summary>
    public void BeforeCommit(Action write) => _beforeCommit.Add(write);

    private void RunBeforeCommit()
    {
        // By index: a writer may ask for another.
        for (int i = 0; i < _beforeCommit.Count; i++)
        {
            try
            {
                _beforeCommit[i]();
            }
            catch (Exception e)
            {
                Failed(e, $"a write before the commit failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        _beforeCommit.Clear();
    }

    private void RunStarts()
    {
        // Components made by a Start wait for the next frame.
        int n = _unstarted.Count;
        for (int i = 0; i < n && i < _unstarted.Count; i++)
        {
            var c = _unstarted[i];
            if (c._started || c._destroyed) continue;
            if (!c.gameObject.activeInHierarchy)
            {
                // A closed panel may wait for hours: it leaves the list, and its activation puts it back.
                c._dormant = true;
                continue;
            }
            if (!c._awoken || !c.enabled) continue;
            c.MarkStarted();
            Call(c, Lifecycle.Start);
        }
        if (_unstarted.Count > 0) _unstarted.RemoveAll(static c => c._started || c._destroyed || c._dormant);
    }

    private const CallbackFlags FramePasses = CallbackFlags.Update | CallbackFlags.FixedUpdate | CallbackFlags.LateUpdate;

    // The passes whose components changed in what decides whether they are called since their ready list was made.
    private CallbackFlags _stalePasses = FramePasses;

    /// <summary>
    /// The one place every change in whether a component is called comes through: it was added, started, destroyed,
    /// enabled or disabled, or its object was switched on or off. The components themselves report it (see
    /// <see cref="Component"/>); its passes list who they call again, and a camera makes the main camera be looked for
    /// again.
    /// </summary>
    internal void CallsChanged(Component c)
    {
        _stalePasses |= c._callbacks;
        if (c is Camera) CamerasChanged();
    }

    private readonly ReadyList _readyFixed = new(), _readyUpdates = new(), _readyLate = new();

    /// <summary>The components of a pass's list that would be called, with where each stands in the list.</summary>
    /// <remarks>
    /// Most frames nothing changes in who is called: the pass then walks only these, not the many that sleep on
    /// closed panels or wait to start.
    /// </remarks>
    private sealed class ReadyList
    {
        public Component[] Items = [];
        public int[] At = [];
        public int Count;
        public bool Walking;

        public void Make(List<Component> components, bool drawn)
        {
            if (Items.Length < components.Count)
            {
                Items = new Component[components.Count * 2];
                At = new int[components.Count * 2];
            }
            Count = 0;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!Callable(c, drawn)) continue;
                Items[Count] = c;
                At[Count++] = i;
            }
            // Let go of what was listed past the end last time.
            Array.Clear(Items, Count, Items.Length - Count);
        }
    }

    // While nothing draws, what only poses is left out: asked only then, so a drawn world pays nothing for it.
    private static bool Callable(Component c, bool drawn) =>
        c._started && !c._destroyed && c.enabled && c._objectActive && (drawn || c is not PresentationBehaviour);

    /// <summary>Calls one per-frame callback on the components of its list that are started, enabled and active.</summary>
    /// <remarks>
    /// A list holds only the components whose type has the callback; no delegate per call. Once a callback changes
    /// who would be called, the rest of the pass goes one by one through the list as it stands, as if no ready list
    /// were kept.
    /// </remarks>
    private void ForEachActive(List<Component> components, CallbackFlags flag, ReadyList ready)
    {
        int n = components.Count;
        // A callback that steps the world from inside gets the plain walk: the outer pass still reads the ready list.
        int resume = ready.Walking ? 0 : -1;
        if (resume < 0)
        {
            if ((_stalePasses & flag) != 0)
            {
                ready.Make(components, Drawn);
                _stalePasses &= ~flag;
            }
            ready.Walking = true;
            try
            {
                for (int k = 0; k < ready.Count; k++)
                {
                    CallPass(ready.Items[k], flag);
                    if ((_stalePasses & flag) == 0) continue;
                    resume = ready.At[k] + 1;
                    break;
                }
            }
            finally
            {
                ready.Walking = false;
            }
            if (resume < 0) return;
        }
        bool drawn = Drawn;
        for (int i = resume; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (Callable(c, drawn)) CallPass(c, flag);
        }
    }

    private void CallPass(Component c, CallbackFlags flag)
    {
        try
        {
            switch (flag)
            {
                case CallbackFlags.Update: c.Update(); break;
                case CallbackFlags.LateUpdate: c.LateUpdate(); break;
                default: c.FixedUpdate(); break;
            }
        }
        catch (Exception e)
        {
            ReportFailure(c, flag.ToString(), e);
        }
    }
}

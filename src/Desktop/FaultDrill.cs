using System.Globalization;
using Deckhand.Engine;

namespace Deckhand.Desktop;

/// <summary>
/// --fault: fails on purpose at a frame, so that anyone can see what a crash leaves behind on their machine (the
/// report, the store, the record). Until then it stores the number of each frame, so the store shows which frames
/// reached the disk.
/// </summary>
public sealed class FaultDrill : Behaviour
{
    public enum Where { Component, Thread }

    /// <summary>Where the drill fails and at which frame (1 is the first).</summary>
    public readonly record struct Plan(Where Where, int Frame)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{(Where == Where.Component ? "component" : "thread")}@{Frame}");
    }

    /// <summary>The key that holds the last frame before the drill failed.</summary>
    public const string FrameKey = "fault-drill-frame";

    /// <summary>The record's fact that names the drill, so that a replay fails the same way.</summary>
    public const string Fact = "fault";

    private Plan _plan;
    private bool _throwsOnThread;

    /// <summary>Puts the drill into the game; <paramref name="replaying"/> keeps a thread's failure out (it was no part
    /// of the game's state, and the record already ends where it came).</summary>
    public static void Install(Plan plan, bool replaying)
    {
        var go = new GameObject("Fault Drill");
        DontDestroyOnLoad(go);
        var drill = go.AddComponent<FaultDrill>();
        drill._plan = plan;
        drill._throwsOnThread = plan.Where == Where.Thread && !replaying;
    }

    public static Plan? Parse(string? text)
    {
        if (text is null) return null;
        int at = text.LastIndexOf('@');
        if (at <= 0 || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            return null;
        return text[..at] switch
        {
            "component" => new Plan(Where.Component, frame),
            "thread" => new Plan(Where.Thread, frame),
            _ => null,
        };
    }

    protected internal override void Update()
    {
        int frame = Time.frameCount;
        if (frame < _plan.Frame)
        {
            PlayerPrefs.SetInt(FrameKey, frame);
            return;
        }
        if (frame != _plan.Frame) return;
        string what = $"the fault drill (--fault {_plan})";
        if (_plan.Where == Where.Component) throw new InvalidOperationException($"{what} fails in a component at frame {frame}");
        if (!_throwsOnThread) return;
        new Thread(() => throw new InvalidOperationException($"{what} fails on its own thread at frame {frame}"))
        {
            IsBackground = true,
            Name = "fault drill",
        }.Start();
    }
}

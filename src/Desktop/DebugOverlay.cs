using System.Globalization;
using System.Numerics;
using System.Text;
using Deckhand.Engine;
using Deckhand.Sdk;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Deckhand.Desktop;

/// <summary>
/// F3's debug overlay, drawn by the window over everything: frames per second, update and draw milliseconds, draw
/// calls, the number of objects, and the latest analytics events as they are sent.
/// </summary>
internal sealed class DebugOverlay
{
    public const int EventLines = 6;
    private const double RefreshSeconds = 0.5;
    private const int EventChars = 60;

    private readonly TextDrawer _text;
    private readonly string[] _events = new string[EventLines];
    private int _eventCount, _nextEvent;

    // Sums over the current refresh window; the lines show the last finished window.
    private int _frames;
    private double _seconds, _updateMs, _drawMs;
    private string _timing = "…", _counts = "";

    public DebugOverlay(TextDrawer text)
    {
        _text = text;
        _heardOne = Heard;
    }

    public bool Visible { get; set; }

    private AnalyticsEventLog? _log;
    private int _heard, _described;
    private readonly Action<AnalyticsRecord> _heardOne;

    /// <summary>Shows the analytics events the log records from now on, newest last.</summary>
    public void Listen(AnalyticsEventLog log)
    {
        _log = log;
        log.Recorded += _heardOne;
    }

    public void Forget(AnalyticsEventLog log)
    {
        log.Recorded -= _heardOne;
        if (ReferenceEquals(_log, log)) _log = null;
    }

    // Only counted as they come: the lines are written from the log's newest records when the overlay is drawn, so a
    // hidden overlay costs an event nothing.
    private void Heard(AnalyticsRecord r) => _heard++;

    private void DescribeNew()
    {
        if (_heard == _described || _log is null) return;
        var records = _log.Records;
        int fresh = Math.Min(Math.Min(_heard - _described, EventLines), records.Count);
        for (int i = records.Count - fresh; i < records.Count; i++)
        {
            _events[_nextEvent] = Describe(records[i]);
            _nextEvent = (_nextEvent + 1) % EventLines;
            _eventCount = Math.Min(_eventCount + 1, EventLines);
        }
        _described = _heard;
    }

    /// <summary>"18:30:12 cash_earned amount=12 area=Sell Stand", cut to fit.</summary>
    internal static string Describe(AnalyticsRecord r)
    {
        var b = new StringBuilder();
        b.Append(r.Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append(' ').Append(r.Name);
        foreach (var p in r.Parameters)
        {
            if (b.Length >= EventChars) break;
            b.Append(' ').Append(p.Name).Append('=').Append(Convert.ToString(p.Value, CultureInfo.InvariantCulture));
        }
        return b.Length > EventChars ? b.ToString(0, EventChars - 1) + "…" : b.ToString();
    }

    /// <summary>One frame's times; the shown numbers change twice a second.</summary>
    public void Record(double frameSeconds, double updateMs, double drawMs, int drawCalls, int shapes, int offScreen, int objects)
    {
        _frames++;
        _seconds += frameSeconds;
        _updateMs += updateMs;
        _drawMs += drawMs;
        if (_seconds < RefreshSeconds) return;
        if (Visible)
        {
            var c = CultureInfo.InvariantCulture;
            _timing = string.Create(c,
                $"{_frames / _seconds:0} fps   update {_updateMs / _frames:0.0} ms   draw {_drawMs / _frames:0.0} ms");
            _counts = string.Create(c, $"{drawCalls} draw calls   {shapes} shapes ({offScreen} off screen)   {objects} objects");
        }
        _frames = 0;
        _seconds = _updateMs = _drawMs = 0;
    }

    public void Draw(int width, int height)
    {
        if (!Visible) return;
        DescribeNew();
        float size = 18f * MathF.Max(1f, height / 720f);
        float line = size * 1.25f;
        int rows = 3 + Math.Max(1, _eventCount);
        var at = new Vector2(12f, MathF.Round(height * 0.16f));
        float w = MathF.Min(width - 24f, size * 36f);
        Raylib.DrawRectangleRounded(new Rectangle(at.X, at.Y, w, line * rows + size * 0.8f), 0.06f, 6, new RColor(10, 16, 24, 190));
        var p = at + new Vector2(size * 0.5f, size * 0.4f);
        var white = new Engine.Color(255, 255, 255, 255);
        var grey = new Engine.Color(170, 190, 205, 255);
        var green = new Engine.Color(140, 230, 150, 255);
        _text.DrawLine(_timing, p, size, white);
        _text.DrawLine(_counts, p + new Vector2(0f, line), size, white);
        _text.DrawLine("analytics events", p + new Vector2(0f, line * 2f), size, grey);
        if (_eventCount == 0) _text.DrawLine("none yet", p + new Vector2(0f, line * 3f), size, grey);
        for (int i = 0; i < _eventCount; i++)
        {
            // Oldest first, so the newest is at the bottom.
            int slot = (_nextEvent - _eventCount + i + EventLines) % EventLines;
            _text.DrawLine(_events[slot], p + new Vector2(0f, line * (3 + i)), size * 0.9f, green);
        }
    }
}

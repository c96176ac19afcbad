/*
 * Collects log entries in a ring sink from creation to destruction, whether or not the window is
 * open, so opening it shows what was logged before. OnLateUpdate redraws the text lines only when
 * the window is active and the sink's version differs from the one last drawn. Toggle and both
 * switch actions reset that remembered version to force a redraw, then refresh the switch images.
 */
using System.Globalization;
using System.Text;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The on-screen log window: the latest log lines with their kind, newest at the bottom, with
/// switches for time stamps and stack traces. Opened and closed by the backquote key.
/// </summary>
public sealed class LogConsoleUI : Component
{
    public const int Shown = 14;

    public SceneObject window = null!;

    public Text[] lines = [];

    public SceneObject timeSwitch = null!;

    public SceneObject stackSwitch = null!;

    private readonly RingLogSink sink = new(200);
    private readonly List<LogEntry> latest = new(Shown);
    private readonly StringBuilder builder = new(256);
    /// <summary>
    /// Version of the sink at the last redraw; -1 stands for "draw again", which is needed when the
    /// layout changes but no new entry has arrived.
    /// </summary>
    private int shownVersion = -1;
    private bool withTime;

    public static LogConsoleUI? Instance { get; private set; }

    public bool isOpen => window.ActiveSelf;

    public bool showTime => withTime;

    protected override void OnCreate()
    {
        Instance = this;
        Log.AddSink(sink);
    }

    protected override void OnDestroyed()
    {
        Log.RemoveSink(sink);
        // Clears the static reference only if it still points here, so destroying an older console
        // does not unregister a newer one.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public void Toggle()
    {
        window.SetActive(!window.ActiveSelf);
        shownVersion = -1;
        UpdateSwitches();
    }

    public void TimeAction()
    {
        withTime = !withTime;
        shownVersion = -1;
        UpdateSwitches();
    }

    public void StackAction()
    {
        // This setting belongs to Log and is shared by the whole program, unlike the time switch,
        // which affects this window alone.
        Log.IncludeStackTraces = !Log.IncludeStackTraces;
        shownVersion = -1;
        UpdateSwitches();
    }

    protected override void OnLateUpdate()
    {
        if (!window.ActiveSelf || sink.Version == shownVersion)
        {
            return;
        }

        shownVersion = sink.Version;
        latest.Clear();
        // The number of entries follows the Text objects assigned, not the Shown constant, which
        // only sizes the list at the start.
        sink.CopyLatest(latest, lines.Length);
        var first = lines.Length - latest.Count;
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i];
            if (i < first)
            {
                text.Value = "";
                continue;
            }

            var entry = latest[i - first];
            builder.Clear();
            builder.Append(entry.Level switch
            {
                LogLevel.Error => "[error] ",
                LogLevel.Warning => "[warn] ",
                _ => "[info] ",
            });
            if (withTime)
            {
                builder.Append(entry.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ');
            }

            builder.Append(entry.Message);
            if (Log.IncludeStackTraces && entry.StackTrace is { Length: > 0 } trace)
            {
                var end = trace.IndexOf('\n', StringComparison.Ordinal);
                // Just the first line of the trace is shown, keeping an entry to one row; Trim
                // also removes a carriage return left before the line break.
                builder.Append("  @ ").Append(end < 0 ? trace : trace[..end].Trim());
            }

            text.Value = builder.ToString();
            // The colour is set on each redraw because a line may have held an entry of another
            // level before.
            text.Color = entry.Level switch
            {
                LogLevel.Error => Color.FromBytes(255, 110, 110),
                LogLevel.Warning => Color.FromBytes(255, 210, 90),
                _ => Color.FromBytes(220, 228, 240),
            };
        }
    }

    private void UpdateSwitches()
    {
        SetSwitch(timeSwitch, withTime);
        SetSwitch(stackSwitch, Log.IncludeStackTraces);
    }

    private static void SetSwitch(SceneObject obj, bool on)
    {
        if (obj.GetComponent<Image>() is { } image)
        {
            image.Sprite = on ? UISprites.ShakeOn : UISprites.ShakeOff;
        }
    }
}

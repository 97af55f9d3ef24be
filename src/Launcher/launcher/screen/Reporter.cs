using System.Collections.Concurrent;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

/// <summary>
/// An on-screen log viewer: the latest log lines, newest at the bottom, errors in red and warnings
/// in amber. The mouse wheel scrolls back through older lines. It shows its lines in the texts
/// below its child "Panel/Lines", top to bottom.
/// </summary>
/// <remarks>
/// The launcher shows and hides it by activating its object. On enable it starts from the log's
/// recent messages and then follows the log; messages written on other threads are queued and
/// shown on the main thread in the next frame. While shown it is folded into a small tab
/// ("Tab", with the error count) so it does not cover the launcher's dialogs; the tab, F1 or the
/// back-quote key unfold and fold the full panel ("Panel").
/// </remarks>
public sealed class Reporter : Behaviour
{
    /// <summary>Path below the viewer's object of the object whose texts show the lines.</summary>
    public const string LinesPath = "Panel/Lines";

    /// <summary>Most lines kept for scrolling back.</summary>
    public const int Capacity = 500;

    /// <summary>Lines scrolled per notch of the mouse wheel.</summary>
    public const int LinesPerNotch = 3;

    /// <summary>Path of the folded tab below the viewer's object; it carries a button and a text.</summary>
    public const string TabPath = "Tab";

    /// <summary>Path of the unfolded panel below the viewer's object.</summary>
    public const string PanelPath = "Panel";

    /// <summary>Whether the panel starts unfolded.</summary>
    public bool StartExpanded;

    /// <summary>Longest line shown, in characters; longer lines end in "…".</summary>
    public const int MaxLineLength = 180;

    internal static readonly Color ErrorColor = new(1f, 0.36f, 0.36f);
    internal static readonly Color WarningColor = new(1f, 0.72f, 0.24f);
    internal static readonly Color MessageColor = new(0.86f, 0.9f, 0.95f);

    private readonly List<(string Text, LogKind Kind)> _entries = new();
    private readonly ConcurrentQueue<(string Text, LogKind Kind)> _incoming = new();
    private Text[] _lines = [];
    private int _scrollBack;
    private bool _dirty;
    private bool _expanded;
    private int _errorCount;
    private Text? _tabText;

    /// <summary>Whether the full panel is shown rather than the tab.</summary>
    public bool Expanded
    {
        get => _expanded;
        set
        {
            _expanded = value;
            Transform.Find(PanelPath)?.SceneObject.SetActive(value);
            Transform.Find(TabPath)?.SceneObject.SetActive(!value);
        }
    }

    /// <summary>How many lines the view is scrolled back from the newest; 0 follows the log.</summary>
    public int ScrollBack => _scrollBack;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        var tab = Transform.Find(TabPath)?.SceneObject;
        tab?.GetComponent<Button>()?.OnClick.AddListener(() => Expanded = !Expanded);
        _tabText = tab?.GetComponentInChildren<Text>(includeInactive: true);
        Expanded = StartExpanded;
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        _lines = Transform.Find(LinesPath)?.SceneObject.GetComponentsInChildren<Text>(includeInactive: true) ?? [];
        if (_lines.Length == 0) Log.Warning($"{this}: no texts below \"{LinesPath}\" to show the log in");
        _entries.Clear();
        _incoming.Clear();
        _errorCount = 0;
        foreach (var message in Log.RecentMessages()) Add(message.Text, message.Kind);
        _scrollBack = 0;
        Log.MessageReceived += Receive;
        _dirty = true;
        Refresh();
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Log.MessageReceived -= Receive;

    /// <inheritdoc/>
    protected override void OnDestroyed() => Log.MessageReceived -= Receive;

    /// <inheritdoc/>
    protected override void Update()
    {
        int added = 0;
        while (_incoming.TryDequeue(out var entry))
        {
            Add(entry.Text, entry.Kind);
            added++;
        }
        if (Input.GetKeyDown(Key.F1) || Input.GetKeyDown(Key.BackQuote)) Expanded = !Expanded;
        // While scrolled back, new lines must not move what the reader is looking at.
        if (added > 0 && _scrollBack > 0) _scrollBack += added;
        float wheel = Input.MouseScrollDelta;
        if (wheel != 0) _scrollBack += (int)MathF.Round(wheel * LinesPerNotch);
        int limit = Math.Max(0, _entries.Count - _lines.Length);
        int clamped = Math.Clamp(_scrollBack, 0, limit);
        if (added > 0 || wheel != 0 || clamped != _scrollBack) _dirty = true;
        _scrollBack = clamped;
        Refresh();
    }

    private void Receive(string text, string stackTrace, LogKind kind)
    {
        _incoming.Enqueue((text, kind));
        // A viewer that stops being updated (its player replaced) must not grow without end.
        while (_incoming.Count > Capacity) _incoming.TryDequeue(out _);
    }

    private void Add(string text, LogKind kind)
    {
        if (ColorOf(kind) == ErrorColor) _errorCount++;
        _entries.Add((OneLine(text), kind));
        if (_entries.Count > Capacity) _entries.RemoveRange(0, _entries.Count - Capacity);
    }

    private void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_tabText is { IsDestroyed: false })
        {
            _tabText.Value = _errorCount == 0 ? "Log  ·  F1" : $"Log  ·  {_errorCount} error{(_errorCount == 1 ? "" : "s")}  ·  F1";
            _tabText.Color = _errorCount == 0 ? MessageColor : ErrorColor;
        }
        int end = _entries.Count - _scrollBack;
        int start = Math.Max(0, end - _lines.Length);
        for (int i = 0; i < _lines.Length; i++)
        {
            var line = _lines[i];
            if (line.IsDestroyed) continue;
            int index = start + i;
            if (index < end)
            {
                var (text, kind) = _entries[index];
                line.Value = text;
                line.Color = ColorOf(kind);
            }
            else
            {
                line.Value = "";
            }
        }
    }

    internal static Color ColorOf(LogKind kind) => kind switch
    {
        LogKind.Error or LogKind.Assert or LogKind.Exception => ErrorColor,
        LogKind.Warning => WarningColor,
        _ => MessageColor,
    };

    private static string OneLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        string line = end >= 0 ? text[..end] : text;
        return line.Length > MaxLineLength ? line[..(MaxLineLength - 1)] + "…" : line;
    }
}

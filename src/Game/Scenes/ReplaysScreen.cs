/*
 * Builds the menu's replay list, hidden at first, and runs it. Build lays out a fixed set of row
 * toggles and the buttons, wires the buttons to a ReplaysPanel and hands the widgets over through
 * Bind. Show then activates the canvas, and Refresh lists the library into _entries so that row i
 * stands for entry i. The selection lives only in the toggles: Selected turns the lit row back
 * into an entry for watching, keeping or deleting. Bind must run before Show, because Refresh uses
 * the widgets without null checks.
 */
using System.Globalization;
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;
using PatrolCity.Replays;

namespace PatrolCity.Scenes;

/// <summary>The menu's list of kept drives: watch one, keep it for good, or delete it.</summary>
public static class ReplaysScreen
{
    public const int SORT_ORDER = 40;
    /// <summary>
    /// The number of toggles built, and so the longest list that can be seen: an entry past the
    /// eighth stays in Entries but gets no row.
    /// </summary>
    public const int ROWS = 8;
    public const string WATCH = "Watch Replay";
    public const string KEEP = "Keep Replay";
    public const string DELETE = "Delete Replay";
    public const string BACK = "Replays Back";
    public const string ROW = "Replay Row ";
    /// <summary>
    /// Row i starts at 230 + i * 78, so the eighth runs from 776 to 846. The buttons start at 1000
    /// - 40 - 96 = 864, which leaves no room for a ninth row.
    /// </summary>
    private const float ROW_HEIGHT = 70f, ROW_STEP = 78f, FIRST_ROW_Y = 230f;

    /// <summary>Builds the screen, hidden; the returned panel shows it.</summary>
    public static ReplaysPanel Build()
    {
        var canvas = UiKit.Canvas("Replays Canvas", SORT_ORDER);
        UiKit.Veil(canvas);
        var panel = UiKit.Panel(canvas, "Replays Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 1000));
        UiKit.Label(panel.Owner, "Title", "REPLAYS", 72f, TextAnchor.UpperCenter, bold: true).Stretch(0, 36, 0, 0);
        UiKit.Label(panel.Owner, "Subtitle", "Your last drives are kept here. Keep the ones you want for good.", 32f,
            TextAnchor.UpperCenter, color: UiKit.SubtleText).Stretch(0, 130, 0, 0);
        var empty = UiKit.Label(panel.Owner, "Replays Empty", "No drives yet. Every drive is recorded: drive one and come back.",
            36f, TextAnchor.MiddleCenter, color: UiKit.SubtleText);
        empty.Stretch(60, 300, 60, 400);

        var group = panel.Owner.AddComponent<ToggleGroup>();
        var rows = new Toggle[ROWS];
        var labels = new Text[ROWS];
        var rowSize = new Vector2(1360, ROW_HEIGHT);
        for (int i = 0; i < ROWS; i++)
        {
            var row = UiKit.ToggleButton(panel.Owner, ROW + (i + 1), "", rowSize, 32f);
            row.Widget!.Place(new Vector2(0.5f, 0), new Vector2(0, FIRST_ROW_Y + i * ROW_STEP), rowSize);
            row.Widget.Pivot = new Vector2(0.5f, 0);
            group.Add(row);
            rows[i] = row;
            // The toggle's own caption is reused for the description, so Refresh can rewrite it
            // without touching the row itself.
            labels[i] = row.Owner.GetComponentInChildren<Text>()!;
            labels[i].Alignment = TextAnchor.MiddleLeft;
            labels[i].Stretch(30, 0, 30, 0);
        }

        // Created ahead of the buttons because their handlers are its methods. It sits on the
        // canvas, so its Owner, which Show and Hide switch, is the whole screen with its veil.
        var view = canvas.AddComponent<ReplaysPanel>();
        var size = new Vector2(300, 96);
        // Here x is the distance of the button's middle from the panel's middle: steps of 320 with
        // a width of 300 leave gaps of 20.
        Button Action(string name, string label, float x, UiKit.ButtonStyle style, Action act)
        {
            var b = UiKit.Button(panel.Owner, name, label, size, style, 38f);
            b.Widget!.Place(new Vector2(0.5f, 1), new Vector2(x, -40), size);
            b.Widget.Pivot = new Vector2(0.5f, 1);
            b.OnClick.AddListener(act);
            return b;
        }
        var watch = Action(WATCH, "WATCH", -480, UiKit.ButtonStyle.Primary, view.WatchSelected);
        watch.Shortcut = Key.Enter;
        var keep = Action(KEEP, "KEEP", -160, UiKit.ButtonStyle.Secondary, view.KeepSelected);
        var delete = Action(DELETE, "DELETE", 160, UiKit.ButtonStyle.Danger, view.DeleteSelected);
        var back = Action(BACK, "BACK", 480, UiKit.ButtonStyle.Secondary, view.Hide);
        back.Shortcut = Key.Escape;
        view.Bind(rows, labels, empty, watch, keep, delete);
        canvas.SetActive(false);
        return view;
    }
}

/// <summary>The list's behaviour: it reads the replays folder each time it is shown.</summary>
public sealed class ReplaysPanel : Component
{
    private Toggle[] _rows = [];
    private Text[] _labels = [];
    private Text? _empty;
    private Button? _watch, _keep, _delete;
    /// <summary>
    /// The list as of the last Refresh. Its order must match the rows, since Selected uses the row
    /// number as the index.
    /// </summary>
    private List<ReplayEntry> _entries = [];

    /// <summary>What the rows show, newest first.</summary>
    public IReadOnlyList<ReplayEntry> Entries => _entries;

    /// <summary>The last refusal of a replay that could not be played, or null.</summary>
    public string? Problem { get; private set; }

    public bool IsShown => Owner.ActiveSelf;

    internal void Bind(Toggle[] rows, Text[] labels, Text empty, Button watch, Button keep, Button delete)
    {
        _rows = rows;
        _labels = labels;
        _empty = empty;
        (_watch, _keep, _delete) = (watch, keep, delete);
    }

    /// <summary>
    /// Each call lists the library anew and selects the first entry, whatever was selected when the
    /// screen was last hidden.
    /// </summary>
    public void Show()
    {
        Owner.SetActive(true);
        Refresh(select: 0);
    }

    public void Hide() => Owner.SetActive(false);

    public void WatchSelected()
    {
        if (Selected() is not { } entry)
            return;
        var viewer = ReplayLauncher.Watch(entry.Path, Runtime, out string? problem);
        // Stored before the result is tested, so each attempt replaces the problem of the one
        // before.
        Problem = problem;
        if (viewer is null)
        {
            Runtime.Log.Warning($"The replay {Path.GetFileName(entry.Path)} cannot be played: {problem}.");
            ShowProblem($"This replay cannot be played: {problem}.");
            return;
        }
        Hide();
    }

    public void KeepSelected()
    {
        if (Selected() is not { } entry)
            return;
        if (!DriveRecorder.Of(Runtime).Library.Keep(entry))
            ShowProblem($"Only {ReplayLibrary.MAX_KEPT} drives can be kept: delete one first.");
        Refresh(select: Array.FindIndex(_rows, r => r.IsOn));
    }

    public void DeleteSelected()
    {
        if (Selected() is not { } entry)
            return;
        DriveRecorder.Of(Runtime).Library.Delete(entry);
        // The same row number is selected again, so the entry that moves up into the gap becomes
        // the next choice.
        Refresh(select: Array.FindIndex(_rows, r => r.IsOn));
    }

    private ReplayEntry? Selected()
    {
        // Unused rows are inactive and do not count. With no row lit the index is -1 and the
        // result is null, on which the callers return without acting.
        int i = Array.FindIndex(_rows, r => r.IsOn && r.Owner.ActiveSelf);
        return i >= 0 && i < _entries.Count ? _entries[i] : null;
    }

    private void Refresh(int select)
    {
        _entries = DriveRecorder.Of(Runtime).Library.List();
        for (int i = 0; i < _rows.Length; i++)
        {
            bool used = i < _entries.Count;
            _rows[i].Owner.SetActive(used);
            if (used)
                _labels[i].Value = Describe(_entries[i]);
            // Clamping keeps a selection after the last row is deleted: index 2 with two entries
            // left becomes 1, and -1 becomes 0. On an empty list "used" is false and stops the
            // evaluation first, which matters because Math.Clamp throws when its maximum is -1.
            _rows[i].SetIsOnWithoutNotify(used && i == Math.Clamp(select, 0, _entries.Count - 1));
        }
        _empty!.Owner.SetActive(_entries.Count == 0);
        // Written each time because ShowProblem puts its messages in this same label.
        _empty.Value = "No drives yet. Every drive is recorded: drive one and come back.";
        foreach (var b in new[] { _watch!, _keep!, _delete! })
            b.Interactable = _entries.Count > 0;
    }

    /// <summary>
    /// Borrows the label of the empty list, so a message lasts until the next Refresh.
    /// </summary>
    private void ShowProblem(string text)
    {
        _empty!.Owner.SetActive(true);
        _empty.Value = text;
    }

    /// <summary>One row: when, which car, how long, missions won, kept or not.</summary>
    public static string Describe(ReplayEntry e)
    {
        var local = e.Header.RecordedUtc.ToLocalTime();
        // The cast drops the fraction, and minutes are not split into hours: 125.9 seconds reads
        // 2:05 and 3725 reads 62:05.
        int s = (int)e.Header.Seconds;
        string won = e.MissionsWon == 1 ? "1 mission won" : $"{e.MissionsWon} missions won";
        return string.Create(CultureInfo.InvariantCulture,
            $"{local:d MMM HH:mm}    {e.Car}    {s / 60}:{s % 60:00}    {won}{(e.Kept ? "    KEPT" : "")}");
    }
}

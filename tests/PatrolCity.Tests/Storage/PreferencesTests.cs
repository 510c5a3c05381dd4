/*
 * Checks that preference changes go through a SaveWriter and come back from disk, and that an
 * oversized file is cut down without losing its small values. Each test reads back with a new
 * Preferences over the same folder, so the values must come from the file and not from memory.
 */
using System.Text.Json;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Storage;
using Xunit;

namespace PatrolCity.Tests.Storage;

/// <summary>The preferences file: written off the frame, and readable after what an earlier version left.</summary>
public sealed class PreferencesTests
{
    [Fact]
    public void A_preference_change_is_handed_to_the_save_writer_and_reads_back_after_it()
    {
        using var folder = new TempFolder();
        var log = new Log { Capture = true, WriteToConsole = false };
        var saves = new SaveWriter(log, "Preferences");
        var handed = new List<string>();
        saves.Saving += (path, _) => handed.Add(path);
        var prefs = new Preferences(new DataFolder(folder.Path), log, saves);

        prefs.SetString("DeviceID", "d-1");
        prefs.SetInt("Games", 3);
        // Writing happens apart from the setters, so the file can be relied on only after Flush.
        saves.Flush();

        // Two changes give two saves of the same path: they aren't merged before being handed
        // over.
        Assert.Equal([folder.Combine(Preferences.FILE_NAME), folder.Combine(Preferences.FILE_NAME)], handed);
        var again = new Preferences(new DataFolder(folder.Path), log);
        Assert.Equal(("d-1", 3), (again.GetString("DeviceID"), again.GetInt("Games")));
    }

    [Fact]
    public void A_preferences_file_too_large_to_read_keeps_its_small_values_and_is_kept_aside_once()
    {
        using var folder = new TempFolder();
        // As an earlier version wrote it: a catalogue of Base64 with every "+" escaped, beside the device identifier.
        string large = string.Concat(Enumerable.Repeat("ab+c", 1_600_000));
        File.WriteAllText(folder.Combine(Preferences.FILE_NAME),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["DeviceID"] = "d-7", ["IASAdvertData"] = large, ["Games"] = 4 }));
        // The serializer writes "+" as a six-character escape, so each 4 characters become 9 and
        // the text takes 14.4 million bytes. This check fails if the limit ever grows past that,
        // instead of letting the test pass on a file that is no longer too large.
        Assert.True(new FileInfo(folder.Combine(Preferences.FILE_NAME)).Length > StoredFile.MAX_BYTES);
        var log = new Log { Capture = true, WriteToConsole = false };

        // The first start salvages the small values and rewrites the file; the next two must find
        // it readable and set nothing more aside.
        for (int start = 0; start < 3; start++)
        {
            var prefs = new Preferences(new DataFolder(folder.Path), log);
            Assert.Equal(("d-7", 4, false), (prefs.GetString("DeviceID"), prefs.GetInt("Games"), prefs.HasKey("IASAdvertData")));
        }
        Assert.Single(Directory.GetFiles(folder.Path, "*.damaged*"));
        Assert.InRange(new FileInfo(folder.Combine(Preferences.FILE_NAME)).Length, 1, 1024);
    }
}

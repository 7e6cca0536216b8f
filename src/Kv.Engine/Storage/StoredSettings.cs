/*
 * Holds integers, floats and texts in a dictionary and writes the whole set as JSON only when Save
 * is called. Open builds the instance and runs Load once, so the getters answer from memory and
 * never touch the disk. Setters and deletes change the dictionary and raise a dirty flag, which
 * decides whether Save has work and which drops only after the new file is in place. A file that
 * fails to load leaves the store empty and dirty, with the cause passed to Report. Nothing here is
 * locked, so an instance belongs to one thread.
 */
using System.Globalization;
using System.Text.Json;

namespace Kv.Engine;

/// <summary>
/// The persistent key/value store of integers, floats and texts. One JSON file, replaced atomically
/// (temporary file, flush, rename) on <see cref="Save"/>; a file that cannot be read is reported and
/// moved aside, never silently dropped. Main thread only.
/// </summary>
public sealed class StoredSettings
{
    private const int FormatVersion = 1;
    /// <summary>
    /// Ordinal keys are case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Action<string>? _reportProblem;
    /// <summary>
    /// True while memory may differ from the file. Any path that changes _values after loading has
    /// to set it, or Save returns true without writing.
    /// </summary>
    private bool _dirty;

    private StoredSettings(string filePath, Action<string>? reportProblem)
    {
        FilePath = filePath;
        _reportProblem = reportProblem;
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved at load, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>The text of the last load or save problem, or null.</summary>
    public string? LastProblem { get; private set; }

    public int Count => _values.Count;

    /// <summary>
    /// A live view of the dictionary, so adding a key while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Opens the store at filePath; a missing file is an empty store.</summary>
    /// <param name="reportProblem">Receives a readable text for a corrupt file or a failed save.</param>
    public static StoredSettings Open(string filePath, Action<string>? reportProblem = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        // The full path pins the store to one place even if the working directory changes later,
        // and gives Save a directory part to create.
        var settings = new StoredSettings(Path.GetFullPath(filePath), reportProblem);
        settings.Load();
        return settings;
    }

    /// <summary>
    /// The stored kind must match; nothing is converted. After SetInt("a", 3), GetFloat("a")
    /// returns its default, and so does a missing key.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == StoredValueKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == StoredValueKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == StoredValueKind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new StoredValue(value));

    public void SetFloat(string key, float value) => Set(key, new StoredValue(value));

    /// <summary>
    /// Null is stored as an empty text, so a later GetString returns that text and not the caller's
    /// default.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new StoredValue(value ?? string.Empty));

    public bool HasKey(string key) => _values.ContainsKey(Checked(key));

    public void DeleteKey(string key)
    {
        if (_values.Remove(Checked(key))) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store now when anything changed since the last write. Returns false
    /// (and reports) when the file could not be written; the values stay in memory.</summary>
    public bool Save()
    {
        // A clean store still writes when its file is missing, so the first Save after opening a
        // missing file creates one even with no values.
        if (!_dirty && File.Exists(FilePath)) return true;
        // The temporary file sits beside the real one so that the final move is a rename within
        // one directory. Load deletes the same name, so the two must agree.
        string temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteJson(stream);
                // The bytes are forced to disk before the rename; otherwise a power loss could
                // leave the real name pointing at incomplete content. The using block then closes
                // the stream, which was opened without sharing, before the move.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            // Cleared only after the rename, so a failed save stays dirty and the next Save tries
            // again.
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Stored settings could not be saved to {FilePath}: {e.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    private void Set(string key, StoredValue value)
    {
        // A value stored again as it is leaves the store clean: a start that re-stores its settings writes
        // and syncs no file.
        if (_values.TryGetValue(Checked(key), out var old) && old.SameAs(value)) return;
        // Replaces whatever was there, including an entry of another kind: SetString over an
        // integer makes GetInt return its default.
        _values[key] = value;
        _dirty = true;
    }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private void Load()
    {
        // A temporary file left by a save that never reached its rename: the old file is the truth.
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"could not be read ({e.Message})");
            return;
        }
        try
        {
            ReadJson(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or OverflowException or InvalidOperationException)
        {
            // ReadJson fills the dictionary as it goes, so a bad third entry would otherwise leave
            // the first two behind.
            _values.Clear();
            MoveAside($"is corrupt ({e.Message})");
        }
    }

    private void MoveAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.corrupt-{stamp}";
        // The stamp has a resolution of one second; a second file moved aside within it gets the
        // suffix -1, then -2, so an earlier one is not overwritten.
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            MovedAsidePath = target;
            Report($"Stored settings file {FilePath} {reason}; it was moved to {target} and the settings start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Stored settings file {FilePath} {reason} and could not be moved aside ({e.Message}); the settings start empty.");
        }
        // Set whether or not the move worked, so the next Save writes a file even if no setter has
        // run.
        _dirty = true;
    }

    private void Report(string problem)
    {
        // Stored before the callback runs, so the callback can already read it. A later successful
        // save does not clear it.
        LastProblem = problem;
        _reportProblem?.Invoke(problem);
    }

    private static void TryDelete(string path)
    {
        // A failed delete is ignored because Save opens the temporary file with FileMode.Create,
        // which truncates a leftover.
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void WriteJson(Stream stream)
    {
        // Disposing the writer at the end of the method pushes its buffered JSON into the stream,
        // which stays open for the caller to flush.
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteNumber("format", FormatVersion);
        writer.WriteStartObject("values");
        foreach (var (key, value) in _values)
        {
            // Each value is an object whose property name carries the kind, as in "volume": {
            // "float": "0.5" }, so the integer 1 and the float 1 stay distinct when read back.
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case StoredValueKind.Int: writer.WriteNumber("int", value.Int); break;
                // Floats travel as round-trip texts so NaN and infinities survive.
                case StoredValueKind.Float: writer.WriteString("float", value.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                default: writer.WriteString("string", value.Text); break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void ReadJson(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"values\" object");
        // A missing format is accepted, as is any number up to FormatVersion. A higher one throws,
        // and Load then moves the file aside instead of letting a later Save overwrite it.
        if (root.TryGetProperty("format", out var format) && format.GetInt32() > FormatVersion)
            throw new InvalidDataException($"format {format.GetInt32()} is newer than this build reads");
        foreach (var entry in values.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry \"{entry.Name}\" is not an object");
            var value = entry.Value;
            // The first of int, float and string found decides the kind. A number outside the int
            // range throws FormatException, which Load treats as corruption. If a key occurs
            // twice, the later entry wins.
            if (value.TryGetProperty("int", out var i)) _values[entry.Name] = new StoredValue(i.GetInt32());
            else if (value.TryGetProperty("float", out var f))
                _values[entry.Name] = new StoredValue(float.Parse(f.GetString() ?? throw new InvalidDataException("float entry without text"), NumberStyles.Float, CultureInfo.InvariantCulture));
            else if (value.TryGetProperty("string", out var s))
                _values[entry.Name] = new StoredValue(s.GetString() ?? string.Empty);
            else throw new InvalidDataException($"entry \"{entry.Name}\" has no value");
        }
    }

    private enum StoredValueKind : byte { Int, Float, String }

    private readonly struct StoredValue
    {
        /// <summary>
        /// Each constructor gives the fields of the other kinds fixed defaults, which lets SameAs
        /// compare all of them without looking at the kind first.
        /// </summary>
        public StoredValue(int value) { Kind = StoredValueKind.Int; Int = value; Float = 0; Text = null; }
        public StoredValue(float value) { Kind = StoredValueKind.Float; Int = 0; Float = value; Text = null; }
        public StoredValue(string value) { Kind = StoredValueKind.String; Int = 0; Float = 0; Text = value; }
        public StoredValueKind Kind { get; }
        public int Int { get; }
        public float Float { get; }
        public string? Text { get; }

        /// <summary>
        /// Floats are compared by their bits: storing the same NaN again counts as unchanged, which
        /// == would deny, while 0 and -0 count as different.
        /// </summary>
        public bool SameAs(StoredValue other) =>
            Kind == other.Kind && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}

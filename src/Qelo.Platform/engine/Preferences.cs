using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qelo.Platform.Engine;

/// <summary>
/// Small persistent key-value preferences (text, whole numbers, floats) in one JSON file that only
/// the owner can read. Every change is written at once, atomically: a temporary file, flushed, then
/// renamed over the old one, so a crash leaves either the old or the new file. Thread-safe.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    readonly object _gate = new();
    readonly Stored _values;

    public Preferences(string filePath)
    {
        FilePath = filePath;
        _values = Load(filePath);
    }

    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.Strings.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.Ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_gate) return _values.Floats.TryGetValue(key, out float value) ? value : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.Strings.ContainsKey(key) || _values.Ints.ContainsKey(key) || _values.Floats.ContainsKey(key);
    }

    public void SetString(string key, string value) => Change(key, v => v.Strings[key] = value);

    public void SetInt(string key, int value) => Change(key, v => v.Ints[key] = value);

    public void SetFloat(string key, float value) => Change(key, v => v.Floats[key] = value);

    public void DeleteKey(string key) => Change(key, _ => { });

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Strings.Clear();
            _values.Ints.Clear();
            _values.Floats.Clear();
            Write();
        }
    }

    // A key holds one kind of value: setting it as one kind removes it from the others.
    void Change(string key, Action<Stored> set)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values.Strings.Remove(key);
            _values.Ints.Remove(key);
            _values.Floats.Remove(key);
            set(_values);
            Write();
        }
    }

    void Write()
    {
        string temp = FilePath + ".tmp";
        try
        {
            File.Delete(temp);
            var mode = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) mode.UnixCreateMode = PrivateFileMode;
            using (var stream = new FileStream(temp, mode))
            {
                JsonSerializer.Serialize(stream, _values, Options);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeviceLog.Write("engine fail write preferences (" + FilePath + "): " + e.Message);
        }
    }

    static Stored Load(string path)
    {
        if (!File.Exists(path)) return new Stored();
        try
        {
            using FileStream stream = File.OpenRead(path);
            Stored stored = JsonSerializer.Deserialize<Stored>(stream, Options) ?? new Stored();
            stored.Strings ??= [];
            stored.Ints ??= [];
            stored.Floats ??= [];
            return stored;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for a person to look at instead of overwriting it.
            string aside = path + ".bad";
            DeviceLog.Write("engine fail read preferences (" + path + "), moved to " + aside + ": " + e.Message);
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (IOException moveError)
            {
                DeviceLog.Write("engine fail move preferences aside: " + moveError.Message);
            }
            return new Stored();
        }
    }

    sealed class Stored
    {
        public Dictionary<string, string> Strings { get; set; } = [];
        public Dictionary<string, int> Ints { get; set; } = [];
        public Dictionary<string, float> Floats { get; set; } = [];
    }
}

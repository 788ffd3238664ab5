using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vandra.Engine;

/// <summary>
/// String and integer values under string keys, kept in one JSON object on disk.
/// Changes are written at the end of the frame (or on <see cref="Flush"/>): a temporary file in the
/// same folder is written, flushed and renamed over the old one, so a crash leaves the old or the
/// new file, never a broken one. A file that is not valid JSON is renamed aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <param name="path">file path, or null for a store that lives in memory only</param>
    public PreferenceStore(string? path)
    {
        Path = path;
        if (path != null)
        {
            RemoveLeftovers(path);
            Load(path);
        }
    }

    public string? Path { get; }
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;
    public bool IsDirty => _dirty;

    /// <summary>The default file: $XDG_DATA_HOME/vandra/prefs.json, else ~/.local/share/vandra/prefs.json.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, "vandra", "prefs.json");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) ? v as string ?? Convert.ToString(v, CultureInfo.InvariantCulture) ?? defaultValue : defaultValue;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v switch
        {
            int i => i,
            string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) => p,
            _ => defaultValue,
        };
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes to disk now.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        if (Path == null) return;
        try { WriteAtomically(Path, Serialize()); }
        catch (Exception ex)
        {
            _dirty = true;
            Log.Error($"Preferences could not be written to {Path}: {ex.Message}");
        }
    }

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream(64 + _values.Count * 32);
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                if (kv.Value is int i) w.WriteNumber(kv.Key, i);
                else w.WriteString(kv.Key, (string)kv.Value);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Temp file in the same folder, flushed to disk, then renamed over the target.</summary>
    internal static void WriteAtomically(string path, byte[] data, Action? beforeRename = null)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(data, 0, data.Length);
            fs.Flush(true);
        }
        beforeRename?.Invoke();
        File.Move(tmp, path, overwrite: true);
        DirectorySync.Flush(dir); // the rename itself reaches the disk, so a power cut cannot undo the write
    }

    /// <summary>Temporary files left in the folder by copies of the game that died while writing.</summary>
    internal static int RemoveLeftovers(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return 0;
        string prefix = "." + System.IO.Path.GetFileName(path) + ".";
        int removed = 0;
        foreach (var f in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
        {
            var pidText = System.IO.Path.GetFileName(f)[prefix.Length..^4];
            if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid != Environment.ProcessId && IsRunning(pid)) continue; // another copy is writing right now
            try { File.Delete(f); removed++; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex)
        {
            Log.Error($"Preferences could not be read from {path}: {ex.Message}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: _values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i): _values[p.Name] = i; break;
                    default: Log.Warning($"Preference '{p.Name}' has an unsupported value and is ignored"); break;
                }
            }
        }
        // Invalid UTF-8 inside names or strings surfaces as InvalidOperationException when read.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            _values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
            try { File.Move(path, aside); SetAside = aside; }
            catch (Exception moveEx) { Log.Error($"Could not set the corrupt preference file aside: {moveEx.Message}"); }
            Log.Error($"Preference file {path} is not valid JSON ({ex.Message}); it was renamed to {aside} and the game starts fresh");
        }
    }

    /// <summary>Where an unreadable file was set aside when this store loaded; null when it loaded cleanly.</summary>
    public string? SetAside { get; private set; }

    /// <summary>The set-aside path once, for telling the player; null afterwards.</summary>
    public string? TakeSetAsideNotice()
    {
        var p = SetAside;
        SetAside = null;
        return p;
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}

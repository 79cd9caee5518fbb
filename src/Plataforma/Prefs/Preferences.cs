using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plataforma;

/// <summary>
/// The preference store: strings, integers and floats by key, in one JSON file. Saving writes a
/// temporary file and renames it over the old one, so a crash never leaves half a store; a
/// damaged file reads as empty and is moved aside, never overwritten.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferencias.json";

    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    bool loaded;

    public Preferences(string folder) => Folder = folder;

    /// <summary>The store of this user: $XDG_CONFIG_HOME/vialuz, else ~/.config/vialuz.</summary>
    public static Preferences Shared { get; set; } = new(DefaultFolder());

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    /// <summary>Where a damaged store was moved to, if one was found.</summary>
    public string? DamagedBackup { get; private set; }

    public static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "vialuz");
    }

    public bool HasKey(string key) { Load(); return values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        Load();
        return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        Load();
        return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        Load();
        return values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;
    }

    public void SetString(string key, string value) { Load(); values[key] = value ?? ""; }
    public void SetInt(string key, int value) { Load(); values[key] = value; }
    public void SetFloat(string key, float value) { Load(); values[key] = value; }
    public void DeleteKey(string key) { Load(); values.Remove(key); }
    public void DeleteAll() { Load(); values.Clear(); }

    /// <summary>Writes the store to disk; throws on I/O errors, leaving the old file whole.</summary>
    public void Save()
    {
        Load();
        Directory.CreateDirectory(Folder);
        string temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    switch (value)
                    {
                        case string s: json.WriteString(key, s); break;
                        case int i: json.WriteNumber(key, i); break;
                        // Floats always carry a point or exponent so they read back as floats.
                        case float f: json.WritePropertyName(key); json.WriteRawValue(FloatText(f)); break;
                    }
                }
                json.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }

    /// <summary>Forgets what was read, so the next access reads the file again.</summary>
    public void Reload() { loaded = false; values.Clear(); }

    static string FloatText(float f)
    {
        if (!float.IsFinite(f)) f = 0f;
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') || s.Contains('e') ? s : s + ".0";
    }

    void Load()
    {
        if (loaded) return;
        loaded = true;
        values.Clear();
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        if (!TryParse(bytes, values))
        {
            values.Clear();
            KeepDamaged();
        }
    }

    static bool TryParse(byte[] bytes, Dictionary<string, object> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: into[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number:
                        string raw = p.Value.GetRawText();
                        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out int i)) into[p.Name] = i;
                        else into[p.Name] = (float)p.Value.GetDouble();
                        break;
                    default: return false;
                }
            }
            return true;
        }
        catch (JsonException) { return false; }
        catch (DecoderFallbackException) { return false; }
    }

    void KeepDamaged()
    {
        try
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string backup = FilePath + ".dañado-" + stamp;
            for (int n = 1; File.Exists(backup); n++) backup = FilePath + ".dañado-" + stamp + "-" + n;
            File.Move(FilePath, backup);
            DamagedBackup = backup;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plataforma;

/// <summary>
/// The preference store: strings, integers and floats by key, in one JSON file. Values of any
/// other kind (true, false, null, arrays, objects, integers beyond 32 bits) are kept as the file
/// had them and written back unchanged. Saving writes a temporary file and renames it over the
/// old one, so a crash never leaves half a store.
/// A damaged file gives up only what cannot be read: the keys before, around and after the damage
/// are kept, and the file is copied aside before the first save rewrites it. A file that is there but
/// cannot be read at all (no permission, a folder in its place) is never overwritten.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferencias.json";

    /// <summary>Bigger than any store this game writes; past it the file is not ours to rewrite.</summary>
    const int MaxBytes = 4 << 20;

    static readonly UTF8Encoding strictUtf8 = new(false, true);
    static readonly UTF8Encoding lenientUtf8 = new(false, false);

    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    bool loaded;
    /// <summary>Read only in part: copy it aside before rewriting it.</summary>
    bool damaged;
    /// <summary>Why the file could not be read; while set, saving is refused.</summary>
    string? unreadable;
    string? problem;

    public Preferences(string folder) => Folder = folder;

    static Preferences? shared;

    /// <summary>The store of this user: $XDG_CONFIG_HOME/ID, else ~/.config/ID, ID being the application's id.</summary>
    public static Preferences Shared
    {
        get => shared ??= new Preferences(DefaultFolder());
        set => shared = value;
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    /// <summary>Where the damaged store was copied before a save rewrote it, once that happened.</summary>
    public string? DamagedBackup { get; private set; }
    /// <summary>What was wrong with the file when it was read; null when it read whole or was not there.</summary>
    public string? Problem { get { Load(); return problem; } }
    /// <summary>Where warnings about a damaged or unreadable file go.</summary>
    public Action<string> Warning { get; set; } = line => Console.Error.WriteLine(line);

    public static string DefaultFolder() => DefaultFolder(AppIdentity.Current.Id);

    public static string DefaultFolder(string id)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, id);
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
        return values.TryGetValue(key, out var v)
            ? v switch { float f => f, int i => i, Kept { Number: double d } when float.IsFinite((float)d) => (float)d, _ => defaultValue }
            : defaultValue;
    }

    public void SetString(string key, string value) { Load(); values[key] = value ?? ""; }
    public void SetInt(string key, int value) { Load(); values[key] = value; }
    public void SetFloat(string key, float value) { Load(); values[key] = value; }
    public void DeleteKey(string key) { Load(); values.Remove(key); }
    public void DeleteAll() { Load(); values.Clear(); }

    /// <summary>
    /// Writes the store to disk; throws on I/O errors, leaving the old file whole. When the file
    /// was there but could not be read, saving is refused with an <see cref="IOException"/>
    /// instead: it may hold keys this store never saw, and a copy beside it would never be read
    /// back. It is saved again once a <see cref="Reload"/> can read it.
    /// </summary>
    public void Save()
    {
        Load();
        if (unreadable != null)
            throw new IOException($"Preferences not saved: {FilePath} could not be read ({unreadable}); it is left as it is.");
        try
        {
            Directory.CreateDirectory(Folder);
            if (damaged && File.Exists(FilePath))
            {
                // If the copy fails the save stops here, before anything is rewritten, and takes
                // its half copy with it (a full disk would otherwise gain an empty one a try).
                string backup = BackupPath();
                try { File.Copy(FilePath, backup); }
                catch
                {
                    Delete(backup);
                    throw;
                }
                DamagedBackup = backup;
                Warning($"[Plataforma] the damaged preferences were copied to {backup}");
            }
            damaged = false;
            string temp = FilePath + ".tmp";
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                        Write(json);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
            }
            catch
            {
                Delete(temp);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once until a save goes through: the values stay in memory for the next one.
            if (!saveFailing) Warning($"[Plataforma] the preferences could not be saved in {Folder} ({e.Message}); the file on disk is left as it was");
            saveFailing = true;
            throw;
        }
        saveFailing = false;
    }

    bool saveFailing;

    static void Delete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Forgets what was read, so the next access reads the file again.</summary>
    public void Reload() { loaded = false; values.Clear(); }

    void Write(Utf8JsonWriter json)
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
                case Kept k: json.WritePropertyName(key); json.WriteRawValue(k.Json); break;
            }
        }
        json.WriteEndObject();
    }

    static string FloatText(float f)
    {
        if (!float.IsFinite(f)) f = 0f;
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') || s.Contains('e') ? s : s + ".0";
    }

    string BackupPath()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string backup = FilePath + ".dañado-" + stamp;
        for (int n = 1; File.Exists(backup); n++) backup = FilePath + ".dañado-" + stamp + "-" + n;
        return backup;
    }

    void Load()
    {
        if (loaded) return;
        loaded = true;
        values.Clear();
        damaged = false;
        unreadable = null;
        problem = null;
        byte[]? bytes;
        try
        {
            if (Directory.Exists(FilePath)) { Unreadable("a folder stands where the file goes"); return; }
            if (!File.Exists(FilePath)) return;
            bytes = ReadCapped(FilePath);
            if (bytes == null) { Unreadable($"it is larger than {MaxBytes >> 20} MiB"); return; }
        }
        catch (IOException e) { Unreadable(e.Message); return; }
        catch (UnauthorizedAccessException e) { Unreadable(e.Message); return; }

        string? fault = Parse(bytes, values);
        if (fault == null) return;
        damaged = true;
        problem = fault;
        Warning($"[Plataforma] {FilePath} is damaged ({fault}); {values.Count} keys were read, and the file is copied aside before it is rewritten");
    }

    void Unreadable(string why)
    {
        unreadable = why;
        problem = "could not be read: " + why;
        Warning($"[Plataforma] {FilePath} could not be read ({why}); the defaults are used and the file will not be overwritten");
    }

    static byte[]? ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxBytes) return null;
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads every key it can into <paramref name="into"/>; null when the whole file was good,
    /// else what was wrong with it.
    /// </summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, object> into)
    {
        ReadOnlySpan<byte> json = bytes;
        // Some editors start UTF-8 files with a byte-order mark.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        string? fault = null;
        byte[]? repaired = null;
        try { strictUtf8.GetCharCount(json); }
        catch (DecoderFallbackException)
        {
            // Bytes that are not UTF-8 spoil only the text they stand in: they read as U+FFFD,
            // and everything around them stays.
            repaired = Encoding.UTF8.GetBytes(lenientUtf8.GetString(json));
            fault = "bytes that are not UTF-8";
        }
        if (repaired != null) json = repaired;

        var reader = new Utf8JsonReader(json);
        // Where the property being read starts: past damage the reader cannot go on from there.
        long property = 0;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                Rescue(json, 0, into);
                return "not a JSON object";
            }
            property = reader.BytesConsumed;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // From its key: damage may show only after its value, which may hold the next key.
                property = reader.TokenStartIndex;
                string? key;
                try { key = reader.GetString(); }
                catch (InvalidOperationException) { key = null; }
                reader.Read();
                object value = Value(ref reader, json);
                if (key == null) fault ??= "a key that is not valid text";
                else into[key] = value;
            }
            // Anything but blanks after the object is an error the reader throws.
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            Rescue(json, (int)property, into);
            return "not valid JSON: " + e.Message;
        }
        return fault;
    }

    /// <summary>
    /// Every <c>"key": value</c> from <paramref name="from"/> on that still reads by itself, so a
    /// damaged byte costs the property it is in, not every key written after it (the credits among
    /// them). Later properties replace earlier ones, as in a whole file.
    /// </summary>
    static void Rescue(ReadOnlySpan<byte> json, int from, Dictionary<string, object> into)
    {
        int at = from;
        while (at < json.Length)
        {
            int quote = json[at..].IndexOf((byte)'"');
            if (quote < 0) return;
            at += quote;
            int next = Property(json, at, into);
            at = next > at ? next : at + 1;
        }
    }

    /// <summary>
    /// Reads one property starting at the key's quote. Returns where to look on: past an object or
    /// array (its own keys are not the store's), at the opening quote of a text (damage may have
    /// eaten a closing quote and made the next key part of it), or <paramref name="at"/> when no
    /// property starts there.
    /// </summary>
    static int Property(ReadOnlySpan<byte> json, int at, Dictionary<string, object> into)
    {
        var alone = new JsonReaderOptions { AllowMultipleValues = true };
        try
        {
            var keyReader = new Utf8JsonReader(json[at..], alone);
            if (!keyReader.Read() || keyReader.TokenType != JsonTokenType.String) return at;
            string key = keyReader.GetString()!;
            int p = at + (int)keyReader.BytesConsumed;
            while (p < json.Length && json[p] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') p++;
            if (p >= json.Length || json[p] != (byte)':') return at;
            var valueJson = json[(p + 1)..];
            var valueReader = new Utf8JsonReader(valueJson, alone);
            if (!valueReader.Read()) return at;
            bool text = valueReader.TokenType == JsonTokenType.String;
            int start = p + 1 + (int)valueReader.TokenStartIndex;
            object value = Value(ref valueReader, valueJson);
            into[key] = value;
            return text ? start : p + 1 + (int)valueReader.BytesConsumed;
        }
        catch (JsonException) { return at; }
        catch (InvalidOperationException) { return at; }
    }

    static object Value(ref Utf8JsonReader reader, ReadOnlySpan<byte> json)
    {
        long start = reader.TokenStartIndex;
        double? number = null;
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                // An escape that names no character (half a surrogate pair) keeps the value as written.
                try { return reader.GetString()!; }
                catch (InvalidOperationException) { break; }
            case JsonTokenType.Number:
                bool whole = reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
                if (whole && reader.TryGetInt32(out int i)) return i;
                if (reader.TryGetDouble(out double d))
                {
                    if (!whole && Math.Abs(d) <= float.MaxValue) return (float)d;
                    number = d;
                }
                break;
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                reader.Skip();
                break;
        }
        return new Kept(Encoding.UTF8.GetString(json[(int)start..(int)reader.BytesConsumed]), number);
    }

    /// <summary>A value of a kind the store does not read, as the file had it.</summary>
    sealed record Kept(string Json, double? Number);
}

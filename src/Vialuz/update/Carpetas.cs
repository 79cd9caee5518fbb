namespace Vialuz;

/// <summary>The user's folders the updater uses: where downloads go, and where the download service keeps its record.</summary>
public static class Carpetas
{
    /// <summary>
    /// The XDG download folder (XDG_DOWNLOAD_DIR of user-dirs.dirs), else ~/Downloads. Only
    /// "$HOME/…" and absolute paths are taken from that file, as xdg-user-dirs writes them; a
    /// line that names the home folder itself means "no such folder" there.
    /// </summary>
    public static string Descargas()
    {
        string casa = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string config = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(casa, ".config");
        string? texto = null;
        try
        {
            var f = new FileInfo(Path.Combine(config, "user-dirs.dirs"));
            if (f.Exists && f.Length < 64 * 1024) texto = File.ReadAllText(f.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return DeUserDirs(texto, casa) ?? Path.Combine(casa, "Downloads");
    }

    /// <summary>XDG_DOWNLOAD_DIR from the text of a user-dirs.dirs, or null.</summary>
    public static string? DeUserDirs(string? texto, string casa)
    {
        if (texto == null) return null;
        string? hallado = null;
        foreach (string linea in texto.Split('\n'))
        {
            string l = linea.Trim();
            if (!l.StartsWith("XDG_DOWNLOAD_DIR=", StringComparison.Ordinal)) continue;
            string v = l["XDG_DOWNLOAD_DIR=".Length..];
            if (v.Length < 2 || v[0] != '"' || v[^1] != '"') continue;
            v = v[1..^1].Replace("\\\"", "\"").Replace("\\\\", "\\");
            if (v == "$HOME" || v == "$HOME/") { hallado = null; continue; }
            if (v.StartsWith("$HOME/", StringComparison.Ordinal)) v = Path.Combine(casa, v[6..]);
            else if (!v.StartsWith('/')) continue;
            hallado = Path.TrimEndingDirectorySeparator(Path.GetFullPath(v));
        }
        return hallado;
    }

    /// <summary>$XDG_STATE_HOME/vialuz, else ~/.local/state/vialuz: state a restart needs but the player never edits.</summary>
    public static string Estado()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        string raiz = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(raiz, AppIdentity.Current.Id);
    }
}

namespace Plataforma;

/// <summary>Folders of the desktop user, as the XDG conventions place them.</summary>
public static class UserFolders
{
    /// <summary>
    /// XDG_PICTURES_DIR from the environment or user-dirs.dirs, else ~/Pictures if it exists;
    /// null when the user has no pictures folder.
    /// </summary>
    public static string? Pictures()
    {
        string home = Home();
        string? env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string dirs = Path.Combine(Rooted(config) ?? Path.Combine(home, ".config"), "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs))
                foreach (string line in File.ReadLines(dirs))
                {
                    string l = line.Trim();
                    if (!l.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    string v = l["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home);
                    if (Path.IsPathRooted(v)) return v;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        string pictures = Path.Combine(home, "Pictures");
        return Directory.Exists(pictures) ? pictures : null;
    }

    /// <summary>$XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string Data() => Rooted(Environment.GetEnvironmentVariable("XDG_DATA_HOME")) ?? Path.Combine(Home(), ".local", "share");

    /// <summary>
    /// Where screenshots of <paramref name="app"/> go: the pictures folder, or the app's own data
    /// folder (…/<paramref name="app"/>/capturas) for a user without one, rather than making a
    /// ~/Pictures nobody asked for.
    /// </summary>
    public static string Screenshots(string app) => Pictures() ?? Path.Combine(Data(), app, "capturas");

    static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string? Rooted(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
}

namespace Plataforma;

/// <summary>Folders of the desktop user, as the XDG conventions place them.</summary>
public static class UserFolders
{
    /// <summary>XDG_PICTURES_DIR from the environment or user-dirs.dirs, else ~/Pictures.</summary>
    public static string Pictures()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string dirs = Path.Combine(string.IsNullOrEmpty(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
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
        return Path.Combine(home, "Pictures");
    }
}

namespace Plataforma;

/// <summary>A resource that is not among the game's assets.</summary>
public sealed class MissingResourceException : FileNotFoundException
{
    public MissingResourceException(string name, string path)
        : base($"Resource \"{name}\" not found (looked for {path}).", path) => ResourceName = name;

    public string ResourceName { get; }
}

/// <summary>Resources loaded by name from the assets folder beside the executable.</summary>
public static class Resources
{
    /// <summary>The assets folder; tests may point it elsewhere.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Raw bytes of "Folder/name", stored as assets/Folder/name.bytes.</summary>
    public static byte[] LoadBytes(string name) => File.ReadAllBytes(PathOf(name, ".bytes"));

    public static bool Exists(string name, string extension = ".bytes") => File.Exists(Combine(name, extension));

    /// <summary>Full path of a resource file; throws <see cref="MissingResourceException"/> when absent.</summary>
    public static string PathOf(string name, string extension)
    {
        string path = Combine(name, extension);
        if (!File.Exists(path)) throw new MissingResourceException(name, path);
        return path;
    }

    static string Combine(string name, string extension)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
            throw new ArgumentException($"Bad resource name \"{name}\".", nameof(name));
        return Path.Combine(Root, name.Replace('\\', '/') + extension);
    }
}

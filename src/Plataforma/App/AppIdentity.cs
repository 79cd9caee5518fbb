namespace Plataforma;

/// <summary>
/// Who the engine runs for. The game sets <see cref="Current"/> first thing at start; the engine
/// takes from it the window title, the preference folder, the screenshot names and the names of
/// its environment variables, so it never has to know the game.
/// </summary>
public sealed class AppIdentity
{
    static AppIdentity? current;

    /// <summary>The name a player reads: the window title.</summary>
    public required string Name { get; init; }

    /// <summary>
    /// Lower-case letters, digits and '-': the folder under ~/.config, the screenshot prefix and,
    /// upper-cased with '_', the prefix of environment variables.
    /// </summary>
    public required string Id { get; init; }

    public static AppIdentity Current
    {
        get => current ?? throw new InvalidOperationException("AppIdentity.Current is not set; the game sets it before it starts the engine.");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (string.IsNullOrWhiteSpace(value.Name)) throw new ArgumentException("An application needs a name.", nameof(value));
            if (!ValidId(value.Id)) throw new ArgumentException($"\"{value.Id}\" is not a usable id: lower-case letters, digits and '-', starting with a letter.", nameof(value));
            current = value;
        }
    }

    public static bool IsSet => current != null;

    /// <summary>The environment variable ID_SUFFIX, e.g. "RAYLIB_LOG" for an id "mi-juego" is MI_JUEGO_RAYLIB_LOG.</summary>
    public string EnvironmentVariable(string suffix) => Id.ToUpperInvariant().Replace('-', '_') + "_" + suffix;

    // The id becomes a path segment and part of a variable name: nothing that could climb out of
    // a folder or need quoting.
    static bool ValidId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64 || id[0] < 'a' || id[0] > 'z') return false;
        foreach (char c in id)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-')) return false;
        return true;
    }
}

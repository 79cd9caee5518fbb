namespace Vialuz.Tests;

/// <summary>
/// Tests of the game's process-wide state (the world size, the preference store, the tyre-mark
/// ring, the updater's and the pages' shared state, the running game) run one at a time, beside
/// the tests that share nothing.
/// </summary>
[CollectionDefinition("Mundo")]
public sealed class ColeccionMundo { }

/// <summary>
/// The real game started as a program of its own: its state is its own, so these run beside
/// everything in this process, one game at a time, on a display of their own (see
/// <see cref="Game.PantallaJuegos"/>).
/// </summary>
[CollectionDefinition("Juegos")]
public sealed class ColeccionJuegos { }

/// <summary>
/// Tests that change what every other test reads (the assets folder, environment variables), or
/// that measure the whole process (its heap, wall-clock time) or count their own thread's
/// allocations (a collection another thread sets off shifts that count), run alone, after the rest.
/// </summary>
[CollectionDefinition("Solos", DisableParallelization = true)]
public sealed class ColeccionSolos { }

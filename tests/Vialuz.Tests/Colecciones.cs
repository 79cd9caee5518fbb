namespace Vialuz.Tests;

/// <summary>Tests that touch process-wide state (the world size, the preference store, the assets folder) run one at a time.</summary>
[CollectionDefinition("Mundo", DisableParallelization = true)]
public sealed class ColeccionMundo { }

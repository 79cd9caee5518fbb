using System.Runtime.CompilerServices;

namespace Vialuz.Tests;

static class Identidad
{
    /// <summary>The engine learns the game's name as the game's own start does, before any test runs.</summary>
    [ModuleInitializer]
    internal static void Poner() => AppIdentity.Current = Programa.Identidad;
}

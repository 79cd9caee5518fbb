namespace Vialuz;

/// <summary>A race event: where it starts, how long it is (0 or less: one lap) and its prize in credits.</summary>
public sealed record Evento(string nombre, Vec2 salida, float metros, int premio);

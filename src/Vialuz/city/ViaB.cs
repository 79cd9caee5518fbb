namespace Vialuz;

/// <summary>A city street of the map file: class (0 the main roads … 5 service lanes), full width, name, open centreline.</summary>
public readonly record struct ViaB(int tipo, float ancho, string nombre, Vec2[] p);

namespace Vialuz;

/// <summary>A city building of the map file: roof height above its highest ground, facade style 0..3, counter-clockwise footprint.</summary>
public readonly record struct EdifB(float alto, byte clase, Vec2[] p);

namespace Vialuz;

/// <summary>How the player steers: the on-screen arrows, or tilting the device like a wheel.</summary>
public enum Giro { Botones = 0, Inclinar = 1 }

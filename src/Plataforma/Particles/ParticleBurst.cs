namespace Plataforma;

/// <summary>
/// A batch of particles at <paramref name="Time"/> seconds into each cycle of the system, repeated
/// <paramref name="Cycles"/> times (0: for the rest of the cycle) every <paramref name="Interval"/>
/// seconds. The count is drawn per firing and rounded half to even.
/// </summary>
public readonly record struct ParticleBurst(float Time, MinMax Count, int Cycles = 1, float Interval = 0.01f);

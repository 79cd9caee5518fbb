namespace Plataforma;

/// <summary>Where live particles are kept: moving with the emitter, or left where they were born.</summary>
public enum ParticleSimulationSpace { Local, World }

namespace Plataforma;

/// <summary>Draws a mesh at its object's pose, one material per sub-mesh.</summary>
/// <remarks>
/// On a static object (<see cref="GameObject.IsStatic"/>) the window's renderer merges it with the
/// static renderers around it that share a material, taking its pose when it does: a static
/// object is not to be moved. Changing its mesh, materials or shadow settings, disabling or
/// destroying it merges its cell again.
/// </remarks>
public sealed class MeshRenderer : Component
{
    Mesh? mesh;
    Material[] materials = [];
    bool castShadows = true, receiveShadows = true;

    public Mesh? Mesh { get => mesh; set { mesh = value; Changed(); } }
    public Material[] Materials { get => materials; set { materials = value; Changed(); } }
    public bool CastShadows { get => castShadows; set { castShadows = value; Changed(); } }
    public bool ReceiveShadows { get => receiveShadows; set { receiveShadows = value; Changed(); } }

    /// <summary>Settings changed so far; a merged renderer remembers the count it was merged at.</summary>
    internal int Changes, MergedAs;
    /// <summary>Drawn as part of a merged static mesh, not on its own.</summary>
    internal bool Batched;

    void Changed()
    {
        Changes++;
        if (Registered) GameObject.Scene.Registries.Renderers.Touch();
    }

    /// <summary>The window renderer's matrices and piece boxes for this renderer, kept between frames.</summary>
    internal RendererCache? RenderCache;

    /// <summary>The world-space box around the mesh, for culling.</summary>
    public Bounds WorldBounds => Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorld) : new Bounds(Transform.Position, Vec3.Zero);

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value == null ? [] : [value];
    }
}

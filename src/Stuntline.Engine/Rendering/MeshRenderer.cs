namespace Stuntline.Engine;

/// <summary>
/// Draws a mesh at its object's transform. The colour belongs to this renderer alone, so recolouring
/// one marker leaves every other renderer of the same mesh as it was.
/// </summary>
public sealed class MeshRenderer : Component
{
    internal int WorldIndex = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>Colour of this renderer's material (multiplies the mesh's own vertex colours); alpha below 1 blends.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>0 is fully lit; 1 shows the colour at full strength regardless of light (lamps, markers, sparks).</summary>
    public float Emissive { get; set; }

    /// <summary>Hidden renderers stay registered and keep their settings.</summary>
    public bool Visible { get; set; } = true;

    protected internal override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}

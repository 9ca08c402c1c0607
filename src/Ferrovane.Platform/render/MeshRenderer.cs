using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Render;

/// <summary>
/// Draws a mesh with a material at its object's transform. A static renderer never moves after it
/// is shown: the renderer merges all static geometry of one material and area into one draw.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> Live = [];

    /// <summary>Bumped when a static renderer appears or goes, so merged batches are rebuilt.</summary>
    public static int StaticVersion { get; private set; }

    /// <summary>Every shown renderer (enabled, on an active object).</summary>
    public static IReadOnlyList<MeshRenderer> All => Live;

    private bool _static;
    private bool _registered;
    private Mesh? _mesh;
    private Material? _material;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; if (_static && _registered) StaticVersion++; }
    }

    public Material? Material
    {
        get => _material;
        set { _material = value; if (_static && _registered) StaticVersion++; }
    }

    /// <summary>The materials of the renderer; this toolkit draws one material per renderer, the first.</summary>
    public Material[] Materials
    {
        get => _material is null ? [] : [_material];
        set => Material = value.Length > 0 ? value[0] : null;
    }

    public Material? SharedMaterial { get => Material; set => Material = value; }

    public bool IsStatic
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            if (_registered) StaticVersion++;
        }
    }

    public bool CastShadows = true;

    public override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        Live.Add(this);
        if (_static) StaticVersion++;
    }

    public override void OnDisable() => Unregister();
    public override void OnDestroy() => Unregister();

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        Live.Remove(this);
        if (_static) StaticVersion++;
    }

    /// <summary>Adds a renderer with a mesh and material to <paramref name="go"/>.</summary>
    public static MeshRenderer Add(GameObject go, Mesh mesh, Material material, bool isStatic = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        return r;
    }
}

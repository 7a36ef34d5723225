using System.Numerics;

namespace HoleDefence.Engine.Rendering;

/// <summary>
/// Something the window draws for its scene object, with a list of materials. The shared
/// materials are authored (assets, shared by reference); <see cref="Material"/> and
/// <see cref="Materials"/> hand out this renderer's own copies, made on first use, so an effect
/// that recolours one enemy leaves the others alone.
/// </summary>
public abstract class Renderer : Component
{
    public Material?[] SharedMaterials = [];
    /// <summary>Drawing order among transparent renderers at the same distance; higher is later.</summary>
    public int SortingOrder;
    public bool CastShadows = true;

    private Material[]? _instances;
    internal int RenderIndex = -1;

    /// <summary>The first shared material (null when none is set).</summary>
    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set
        {
            if (SharedMaterials.Length == 0) SharedMaterials = new Material?[1];
            SharedMaterials[0] = value;
            _instances = null;
        }
    }


    /// <summary>This renderer's own first material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get => Materials[0];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var list = Materials;
            list[0] = value;
        }
    }


    /// <summary>This renderer's own materials, one per shared slot (at least one).</summary>
    public Material[] Materials
    {
        get
        {
            if (_instances is null)
            {
                int n = Math.Max(1, SharedMaterials.Length);
                _instances = new Material[n];
                for (int i = 0; i < n; i++)
                {
                    var shared = i < SharedMaterials.Length ? SharedMaterials[i] : null;
                    _instances[i] = new Material(shared ?? Material.Default) { Name = (shared?.Name ?? "Default") + " (Instance)" };
                }
            }
            return _instances;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var m in value) ArgumentNullException.ThrowIfNull(m, nameof(value));
            _instances = value.Length == 0 ? null : value;
        }
    }


    public int MaterialCount => _instances?.Length ?? Math.Max(1, SharedMaterials.Length);

    /// <summary>The material slot <paramref name="index"/> draws with: the own copy when one was
    /// made, else the shared one, else the default.</summary>
    public Material DrawMaterial(int index = 0)
    {
        if (_instances is not null) return index < _instances.Length ? _instances[index] : _instances[0];
        var shared = index < SharedMaterials.Length ? SharedMaterials[index] : null;
        return shared ?? (SharedMaterials.Length > 0 ? SharedMaterials[0] : null) ?? Material.Default;
    }

    /// <summary>True while the renderer is drawn (enabled and its object active).</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => SceneObject.Scene!.GetModule<RenderWorld>().Add(this);
    protected internal override void OnDisable() => SceneObject.Scene!.GetModule<RenderWorld>().Remove(this);
}

/// <summary>The built-in shapes. Sizes in local units: box 1×1×1, sphere 1 across, capsule and
/// cylinder 2 tall and 1 across, plane 10×10 lying in x–z facing up; all centred on the origin.</summary>
public enum PrimitiveMesh { Box, Sphere, Capsule, Cylinder, Plane }

/// <summary>Draws one of the built-in shapes with its object's transform.</summary>
public class MeshRenderer : Renderer
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Box;

    /// <summary>Half-sizes of the unscaled shape.</summary>
    public static Vector3 LocalExtents(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Box => new Vector3(0.5f),
        PrimitiveMesh.Sphere => new Vector3(0.5f),
        PrimitiveMesh.Capsule => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveMesh.Cylinder => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveMesh.Plane => new Vector3(5f, 0f, 5f),
        _ => new Vector3(0.5f),
    };

    public override Bounds Bounds => BoundsOf(Transform.LocalToWorldMatrix, Mesh);

    /// <summary>The world box of <paramref name="mesh"/> drawn with <paramref name="localToWorld"/>
    /// (for a drawer that has the matrix already).</summary>
    public static Bounds BoundsOf(in Matrix4x4 localToWorld, PrimitiveMesh mesh)
    {
        ref readonly var m = ref localToWorld;
        var e = LocalExtents(mesh);
        // the box of a transformed box: sum of the absolute axis images
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(m.Translation, ax + ay + az);
    }
}

/// <summary>A mesh renderer of an animated character. Characters here are built from the
/// built-in shapes, so it draws like a <see cref="MeshRenderer"/>; it exists so components can
/// tell skin from props as designers set them up.</summary>
public class SkinnedMeshRenderer : MeshRenderer;

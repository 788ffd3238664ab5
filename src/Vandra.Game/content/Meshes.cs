namespace Vandra.Game.Content;

internal static class Meshes
{
    private static Mesh? _cube;

    /// <summary>A white unit cube centred on the origin (tinted by the material).</summary>
    public static Mesh UnitCube
    {
        get
        {
            if (_cube != null) return _cube;
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, Vector3.One, Color32.White);
            // Shared corners: a figure is a score of these, streamed every frame.
            return _cube = Solid(b.ToMesh("unit cube"));
        }
    }

    /// <summary>
    /// A built mesh made ready to draw: corners shared where its faces are flat (about a third of the vertices), and
    /// marked closed when it is, so faces turned away are not drawn.
    /// </summary>
    public static Mesh Solid(Mesh mesh)
    {
        var m = MeshBuilder.WeldFlat(mesh) ?? mesh;
        m.Closed = MeshBuilder.IsClosed(m);
        return m;
    }

    public static MeshRenderer Render(GameObject go, Mesh mesh, Color32 color, bool transparent = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Transparent = transparent };
        return r;
    }
}

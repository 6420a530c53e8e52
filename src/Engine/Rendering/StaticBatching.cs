namespace Engine;

/// <summary>
/// Merges the still meshes under a root into one mesh per material, so each material draws once. The
/// merged meshes sit on new children of the root (named "Combined Mesh (root: name)"), placed in the
/// root's space so they move with it; the source renderers are switched off and their objects marked
/// static. Main thread only.
/// </summary>
public static class StaticBatching
{
    /// <summary>Combines the active mesh renderers under <paramref name="root"/> (itself included); none is ignored.</summary>
    public static void Combine(GameObject? root)
    {
        if (!root) return;
        var toRoot = root!.Transform.WorldToLocalMatrix;
        var groups = new List<(Material? Material, List<CombineInstance> Parts)>();
        var combined = new List<MeshRenderer>();
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.Enabled || renderer.GameObject.Name.StartsWith(CombinedPrefix, StringComparison.Ordinal)) continue;
            var mesh = renderer.GetMesh();
            if (mesh is null || mesh.VertexCount == 0) continue;
            var materials = renderer.SharedMaterials;
            var place = toRoot * renderer.Transform.LocalToWorldMatrix;
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                var material = materials.Length == 0 ? null : materials[Math.Min(sub, materials.Length - 1)];
                int g = groups.FindIndex(x => ReferenceEquals(x.Material, material));
                if (g < 0)
                {
                    groups.Add((material, []));
                    g = groups.Count - 1;
                }
                groups[g].Parts.Add(new CombineInstance { Mesh = mesh, SubMeshIndex = sub, Transform = place });
            }
            combined.Add(renderer);
        }
        foreach (var (material, parts) in groups)
        {
            var go = new GameObject($"{CombinedPrefix}{root.Name})") { IsStatic = true, Layer = root.Layer };
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<MeshFilter>().SharedMesh = Merge(parts, go.Name);
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        foreach (var renderer in combined)
        {
            renderer.Enabled = false;
            renderer.GameObject.IsStatic = true;
        }
    }

    private const string CombinedPrefix = "Combined Mesh (root: ";

    /// <summary>The parts' triangles in one sub-mesh; positions mapped by each part's matrix, colours and coordinates kept.</summary>
    internal static Mesh Merge(IReadOnlyList<CombineInstance> parts, string name)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        bool anyUv = parts.Any(p => p.Mesh!.UvData.Length > 0), anyColor = parts.Any(p => p.Mesh!.ColorData.Length > 0);
        foreach (var part in parts)
        {
            var mesh = part.Mesh!;
            int start = vertices.Count;
            var source = mesh.VertexData;
            var sourceUv = mesh.UvData;
            var sourceColors = mesh.ColorData;
            for (int i = 0; i < source.Length; i++)
            {
                vertices.Add(part.Transform.MultiplyPoint3x4(source[i]));
                if (anyUv) uv.Add(i < sourceUv.Length ? sourceUv[i] : Vector2.Zero);
                if (anyColor) colors.Add(i < sourceColors.Length ? sourceColors[i] : Color.White);
            }
            foreach (int index in mesh.SubMeshData(part.SubMeshIndex)) triangles.Add(start + index);
        }
        var merged = new Mesh { Name = name, Vertices = [.. vertices] };
        if (anyUv) merged.Uv = [.. uv];
        if (anyColor) merged.Colors = [.. colors];
        merged.Triangles = [.. triangles];
        merged.RecalculateNormals();
        return merged;
    }
}

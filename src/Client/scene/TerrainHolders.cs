/*
 * Holds two plain data components for terrain rendering, one with single atlas textures and one
 * with texture arrays; neither has any logic.
 */
using Engine;

/// <summary>Terrain atlas settings and textures of a scene, kept as data.</summary>
public class QVFastTerrain : Behaviour
{
    public int maxTextureCount = 16;
    public int padding = 1;
    public int packCoutPerRow = 4;
    public int terrainTextureSize = 256;
    /// <summary>
    /// The defaults fit together: 4 tiles per row, each 256 plus 1 of padding on both sides, make 4
    /// × 258 = 1032. Nothing here recomputes it, so change these values together.
    /// </summary>
    public int albedoAtlasSize = 1032;
    public Texture2D? albedoAtlas;
    public Texture2D? normalAtlas;
    public Texture2D? layerData;
    public Texture2D? splatID;
    public Texture2D? splatWeight;
    public Shader? terrainShader;
    public TerrainData? normalTerrainData;
    public TerrainData? empytTerrainData;
}

/// <summary>Terrain settings and texture arrays of a scene, kept as data.</summary>
public class QVFastTerrainForTexArray : Behaviour
{
    public int maxTextureCount = 16;
    public int padding = 1;
    public int packCoutPerRow = 4;
    public int terrainTextureSize = 256;
    public int albedoAtlasSize = 1032;
    /// <summary>
    /// Albedo, normal and splat weight are arrays here, while splatID and layerData stay single
    /// textures.
    /// </summary>
    public Texture2DArray? albedoAtlas;
    public Texture2DArray? normalAtlas;
    public Texture2D? splatID;
    public Texture2DArray? splatWeight;
    public Texture2D? layerData;
    public Shader? terrainShader;
    public TerrainData? normalTerrainData;
    public TerrainData? empytTerrainData;
}

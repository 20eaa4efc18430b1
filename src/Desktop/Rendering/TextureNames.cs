using Raylib_cs;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The texture of each texture name seen, by the name's own string: renderers share their names' strings,
/// so this is one reference hash a mesh where the library hashes the whole name.
/// </summary>
internal sealed class TextureNames(TextureLibrary textures)
{
    private readonly Dictionary<string, Texture2D?> _byName = new(ReferenceEqualityComparer.Instance);

    /// <summary>More names than any scene has: a game that makes a new string every frame empties the table, never grows it.</summary>
    private const int MaxNames = 256;

    public Texture2D? Get(string name)
    {
        if (_byName.TryGetValue(name, out Texture2D? tex)) return tex;
        if (_byName.Count >= MaxNames) _byName.Clear();
        tex = textures.Get(name);
        _byName[name] = tex;
        return tex;
    }
}

namespace Lantoria.Desktop.Fonts;

/// <summary>Turns a <see cref="FontSource"/> into bytes a rasteriser can load (one standalone face).</summary>
public static class FontLoader
{
    public static byte[] Load(FontSource source)
    {
        var file = File.ReadAllBytes(source.Path);
        if (!OpenTypeCollection.IsCollection(file)) return file;
        var faces = OpenTypeCollection.ReadFaces(file);
        var face = source.Family != null
            ? faces.FirstOrDefault(f => f.IsFamily(source.Family))
                ?? throw new InvalidDataException($"{source.Path} has no face of the family \"{source.Family}\".")
            // A collection named by the user: prefer a known Chinese family, else its first face.
            : FontLocator.KnownFamilies.Select(k => faces.FirstOrDefault(f => f.IsFamily(k))).FirstOrDefault(f => f != null) ?? faces[0];
        return OpenTypeCollection.Extract(file, face);
    }
}

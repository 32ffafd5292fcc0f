namespace Zentarra.Engine.Resources;

using System.Reflection;
using System.Text;

/// <summary>
/// Text files packaged in an assembly as embedded resources, read by their path in the
/// project ("Jsons/countryCodes" finds Jsons/countryCodes.json).
/// </summary>
public static class TextResources
{
    public static string Load(Assembly assembly, string path)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var name = Find(assembly, path)
            ?? throw new FileNotFoundException($"No packaged text '{path}' in {assembly.GetName().Name}.", path);
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static bool Exists(Assembly assembly, string path) => Find(assembly, path) != null;

    private static string? Find(Assembly assembly, string path)
    {
        // Resource names use dots for folders; match the path with or without its extension.
        string dotted = "." + path.Replace('/', '.').Replace('\\', '.');
        string? withExtension = null;
        foreach (var n in assembly.GetManifestResourceNames())
        {
            if (n.EndsWith(dotted, StringComparison.Ordinal)) return n;
            int dot = n.LastIndexOf('.');
            if (dot > 0 && n[..dot].EndsWith(dotted, StringComparison.Ordinal)) withExtension ??= n;
        }
        return withExtension;
    }
}

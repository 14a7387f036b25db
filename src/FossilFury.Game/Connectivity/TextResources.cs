using System.Reflection;

namespace FossilFury.Game.Connectivity;

/// <summary>The game's text resources, shipped inside the game's assembly and read by name once per run.</summary>
public static class TextResources
{
    private const string Prefix = "FossilFury.Game.Resources.";
    // Read once; the texts never change while the game runs, so every world shares them.
    private static readonly Dictionary<string, string?> cache = new(StringComparer.Ordinal);

    /// <summary>The text of resource <paramref name="name"/>, or null when the game has none by that name.</summary>
    public static string? Load(string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out var known)) return known;
            string? text = null;
            using (var stream = typeof(TextResources).Assembly.GetManifestResourceStream(Prefix + name))
            {
                if (stream != null)
                {
                    using var reader = new StreamReader(stream);
                    text = reader.ReadToEnd();
                }
            }
            cache[name] = text;
            return text;
        }
    }
}

using System.Reflection;
using System.Text;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Scene;

/// <summary>
/// Resources by path ("Form/language", "UI/Guoqi/86", "Prefab/UI/ArenaList"): texts, sprites and
/// templates registered by the game's content, or made on demand by a provider for a path prefix.
/// A path that resolves to nothing logs "Resource not found: PATH" and yields null.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, Func<string?>> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<string, Sprite?> Make)> _spriteProviders = [];

    public void RegisterText(string path, string text) => _texts[path] = () => text;

    public void RegisterText(string path, Func<string?> load) => _texts[path] = load;

    public void RegisterSprite(string path, Sprite sprite) => _sprites[path] = sprite;

    /// <summary>Makes sprites for paths under <paramref name="prefix"/> on first use; the result is kept.</summary>
    public void AddSpriteProvider(string prefix, Func<string, Sprite?> make) => _spriteProviders.Add((prefix, make));

    public void RegisterTemplate(string path, Template template) => _templates[path] = template;

    /// <summary>
    /// Serves the assembly's embedded resources whose logical names start with <paramref name="prefix"/>
    /// as texts, under the rest of the name without its extension: "Resources/Form/language.txt"
    /// with prefix "Resources/" becomes "Form/language".
    /// </summary>
    public void AddEmbeddedTexts(Assembly assembly, string prefix)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var name in assembly.GetManifestResourceNames())
        {
            var normalized = name.Replace('\\', '/');
            if (!normalized.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var path = normalized[prefix.Length..];
            var dot = path.LastIndexOf('.');
            if (dot > path.LastIndexOf('/'))
            {
                path = path[..dot];
            }

            var resourceName = name;
            _texts[path] = () =>
            {
                using var stream = assembly.GetManifestResourceStream(resourceName);
                if (stream == null)
                {
                    return null;
                }

                using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
                return reader.ReadToEnd();
            };
        }
    }

    public bool HasText(string path) => _texts.ContainsKey(path);

    public string? LoadText(string path)
    {
        if (_texts.TryGetValue(path, out var load))
        {
            try
            {
                var text = load();
                if (text != null)
                {
                    return text;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                Log.Error($"Resource {path} cannot be read: {e.Message}");
                return null;
            }
        }

        return Missing<string>(path);
    }

    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var sprite))
        {
            return sprite;
        }

        foreach (var (prefix, make) in _spriteProviders)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var made = make(path);
            if (made != null)
            {
                _sprites[path] = made;
                return made;
            }
        }

        return Missing<Sprite>(path);
    }

    public Template? LoadTemplate(string path) => _templates.TryGetValue(path, out var t) ? t : Missing<Template>(path);

    private static T? Missing<T>(string path)
        where T : class
    {
        Log.Error($"Resource not found: {path}");
        return null;
    }
}

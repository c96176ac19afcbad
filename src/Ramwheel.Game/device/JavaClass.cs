using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// A handle to a class of the app's Java side, found by its fully qualified name. The classes that
/// exist are the ones the platform layer registered; on the desktop that is <see cref="DesktopPlatform"/>.
/// Calls go by method name, as through a native bridge, and every failure surfaces as an exception the
/// caller logs.
/// </summary>
public sealed class JavaClass
{
    private static readonly Dictionary<string, JavaClass> Registered = new(StringComparer.Ordinal);

    private readonly IJavaMethods? statics;

    private readonly Func<IJavaMethods>? constructor;

    private JavaClass(string name, IJavaMethods? statics, Func<IJavaMethods>? constructor)
    {
        Name = name;
        this.statics = statics;
        this.constructor = constructor;
    }

    public string Name { get; }

    /// <summary>Makes <paramref name="name"/> known with its static methods and its constructor without arguments.</summary>
    public static JavaClass Register(string name, IJavaMethods? statics, Func<IJavaMethods>? constructor)
    {
        var c = new JavaClass(name, statics, constructor);
        Registered[name] = c;
        return c;
    }

    /// <summary>Forgets <paramref name="name"/> if it is still the class registered as <paramref name="registered"/>.</summary>
    public static void Unregister(string name, JavaClass registered)
    {
        if (Registered.TryGetValue(name, out var c) && ReferenceEquals(c, registered))
        {
            Registered.Remove(name);
        }
    }

    /// <summary>The class named <paramref name="name"/>, or null (with an error line) when there is none.</summary>
    public static JavaClass? ForName(string name)
    {
        if (Registered.TryGetValue(name, out var c))
        {
            return c;
        }

        Log.Error($"Java class not found: {name}");
        return null;
    }

    public object? CallStatic(string method, params object?[] args)
    {
        if (statics == null)
        {
            throw new MissingMethodException(Name, method);
        }

        return statics.Invoke(method, args);
    }

    /// <summary>A new object of this class, made by its constructor without arguments.</summary>
    public IJavaMethods NewInstance() => constructor?.Invoke() ?? throw new MissingMethodException(Name, "<init>");
}

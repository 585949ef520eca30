using System.Collections.Concurrent;
using System.Reflection;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Content;

/// <summary>
/// Finds the types that content names by their simple name: scene behaviours (every subclass of
/// <see cref="SceneBehaviour"/>, abstract ones too so that references can name them) and configuration
/// assets (classes marked <see cref="ConfigAssetAttribute"/>). Two scanned types with the same simple name
/// make that name ambiguous (an error naming both); an explicit <see cref="Register(Type)"/> settles it.
/// Configure it before loading starts; lookups are then safe from any thread.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _explicit = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _scanned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _ambiguous = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = [];

    // Which types of an assembly content can name never changes; every registry of the process shares the scan.
    private static readonly ConcurrentDictionary<Assembly, Type[]> ScannedTypes = new();

    /// <summary>A registry with the engine's own behaviours (colliders, renderers, UI, ...).</summary>
    public static ComponentRegistry CreateDefault()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(SceneBehaviour).Assembly);
        return r;
    }

    /// <summary>Registers every scene behaviour and configuration-asset class of <paramref name="assembly"/>.</summary>
    public ComponentRegistry RegisterAssembly(Assembly assembly)
    {
        if (!_assemblies.Add(assembly)) return this;
        foreach (var t in ScannedTypes.GetOrAdd(assembly, ContentTypesOf)) AddScanned(t);
        return this;
    }

    private static Type[] ContentTypesOf(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t is not null)!; }
        var found = new List<Type>();
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition || t.Name.Contains('<', StringComparison.Ordinal)) continue;
            bool behaviour = typeof(SceneBehaviour).IsAssignableFrom(t) && t != typeof(SceneBehaviour);
            bool config = t.IsClass && !t.IsAbstract && t.GetCustomAttribute<ConfigAssetAttribute>() is not null;
            if (behaviour || config) found.Add(t);
        }
        return [.. found];
    }

    /// <summary>Registers <paramref name="type"/> under its simple name, overriding any scanned type of that name.</summary>
    public ComponentRegistry Register(Type type) => Register(type.Name, type);

    public ComponentRegistry Register<T>() => Register(typeof(T));

    /// <summary>Registers <paramref name="type"/> under <paramref name="name"/> (an alias or a fix for an ambiguity).</summary>
    public ComponentRegistry Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (type.IsGenericTypeDefinition) throw new ArgumentException($"{type.FullName} is an open generic type.", nameof(type));
        _explicit[name] = type;
        return this;
    }

    /// <summary>The type registered as <paramref name="name"/>; false with a message saying why not.</summary>
    public bool TryResolve(string name, out Type type, out string error)
    {
        if (_explicit.TryGetValue(name, out type!)) { error = ""; return true; }
        if (_ambiguous.TryGetValue(name, out var many))
        {
            var names = many.ConvertAll(t => t.FullName ?? t.Name);
            names.Sort(StringComparer.Ordinal);
            error = $"type name \"{name}\" is ambiguous: {string.Join(" and ", names)}; register one explicitly";
            return false;
        }
        if (_scanned.TryGetValue(name, out type!)) { error = ""; return true; }
        var hint = Suggest.ClosestOf(name, Names());
        error = $"unknown type \"{name}\"" + (hint is null ? "" : $" (did you mean \"{hint}\"?)");
        type = null!;
        return false;
    }

    public Type? Find(string name) => TryResolve(name, out var t, out _) ? t : null;

    /// <summary>Every name that resolves (explicit and unambiguous scanned ones).</summary>
    public IEnumerable<string> Names()
    {
        foreach (var k in _explicit.Keys) yield return k;
        foreach (var k in _scanned.Keys)
            if (!_explicit.ContainsKey(k)) yield return k;
    }

    private void AddScanned(Type t)
    {
        string name = t.Name;
        if (_ambiguous.TryGetValue(name, out var many)) { if (!many.Contains(t)) many.Add(t); return; }
        if (_scanned.TryGetValue(name, out var existing))
        {
            if (existing == t) return;
            _scanned.Remove(name);
            _ambiguous[name] = [existing, t];
            return;
        }
        _scanned[name] = t;
    }
}

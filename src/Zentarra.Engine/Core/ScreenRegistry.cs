/*
 * Maps screen names to the builders that fill them. Register checks a name before storing it, and
 * Get either returns a builder or throws with the list of known names.
 */
namespace Zentarra.Engine;

/// <summary>Named screen builders. A builder fills the fresh screen root with nodes and components.</summary>
public sealed class ScreenRegistry
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Home" and "home" are two screens.
    /// </summary>
    private readonly Dictionary<string, Action<Node, App>> _builders = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _builders.Keys;

    /// <summary>
    /// Registering a name again replaces its builder without an error.
    /// </summary>
    public void Register(string name, Action<Node, App> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (name.Contains('/')) throw new ArgumentException($"A screen name cannot contain '/': '{name}'.", nameof(name));
        _builders[name] = build;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    internal Action<Node, App> Get(string name) =>
        _builders.TryGetValue(name, out var b)
            ? b
            : throw new ArgumentException(
                $"No screen named '{name}' is registered (registered: {(_builders.Count == 0 ? "none" : string.Join(", ", _builders.Keys))}).",
                nameof(name));
}

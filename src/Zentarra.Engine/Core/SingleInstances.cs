namespace Zentarra.Engine;

/// <summary>
/// The app-wide single instances, one per component type: the kept services. A claim by a second
/// live instance of a type is refused; a destroyed instance gives its type up.
/// </summary>
internal sealed class SingleInstances
{
    private readonly Dictionary<Type, Component> _byType = new();

    /// <summary>Takes the type for <paramref name="c"/>; the live instance that already holds it, when there is one.</summary>
    public Component? Claim(Component c)
    {
        var type = c.GetType();
        if (_byType.TryGetValue(type, out var existing) && !existing.IsDestroyed && !ReferenceEquals(existing, c))
            return existing;
        _byType[type] = c;
        return null;
    }

    public T? Get<T>() where T : Component =>
        _byType.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    public void Forget(Component c)
    {
        if (_byType.TryGetValue(c.GetType(), out var s) && ReferenceEquals(s, c)) _byType.Remove(c.GetType());
    }
}

namespace Zentarra.Engine.Ui;

/// <summary>A listener list that widgets raise; listeners can be removed one by one or all at once.</summary>
public abstract class UiEvent
{
    internal abstract UiEvent CreateEmpty();
    public abstract int ListenerCount { get; }
    public abstract void RemoveAllListeners();
}

public class UiEvent0 : UiEvent
{
    private readonly List<Action> _listeners = new();

    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public override void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in order, over a copy, so listeners may change the list.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) l();
    }

    internal override UiEvent CreateEmpty() => (UiEvent)Activator.CreateInstance(GetType())!;
}

public class UiEvent<T> : UiEvent
{
    private readonly List<Action<T>> _listeners = new();

    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public override void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) l(value);
    }

    internal override UiEvent CreateEmpty() => (UiEvent)Activator.CreateInstance(GetType())!;
}

/// <summary>A button's click listeners.</summary>
public sealed class ButtonClickedEvent : UiEvent0 { }

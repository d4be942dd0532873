/*
 * Holds listener lists for component events, in one form without an argument and one that passes a
 * value. Listeners run in the order they were added, and one that throws is logged without
 * stopping the rest. CloneFor hands a copied component a new, empty event, so listeners stay with
 * the source.
 */
namespace Kelvaro.Platform;

/// <summary>A list of listeners; a copied component starts with none.</summary>
public sealed class UiEvent : ICloneOnCopy
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        // Walks a copy of the list, so a listener may add or remove listeners during the call;
        // such changes count from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); } catch (Exception e) { Log.Error("listener", e); }
        }
    }
    public object CloneFor(Component newOwner) => new UiEvent();
}

/// <summary>A list of listeners with one argument; a copied component starts with none.</summary>
public sealed class UiEvent<T> : ICloneOnCopy
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); } catch (Exception e) { Log.Error("listener", e); }
        }
    }
    public object CloneFor(Component newOwner) => new UiEvent<T>();
}

namespace Varesh.Runtime.UI.Events;

/// <summary>An event that carries a value (a toggle's new state, a field's text). Listeners run on the main thread, in order.</summary>
public sealed class UiEvent<T> : ListenerList<Action<T>>
{
    private static readonly Action<Action<T>, T> Call = static (listener, value) => listener(value);

    public void Invoke(T value) => InvokeEach(value, Call, null);

    public void Invoke(T value, Action<Exception> onError) => InvokeEach(value, Call, onError);
}

namespace Varesh.Runtime.UI.Events;

/// <summary>An event without a value (a button's click). Listeners run on the main thread, in order.</summary>
public sealed class UiEvent : ListenerList<Action>
{
    private static readonly Action<Action, bool> Call = static (listener, _) => listener();

    /// <summary>Runs every listener; the first failure is rethrown once all have run.</summary>
    public void Invoke() => InvokeEach(false, Call, null);

    /// <summary>Runs every listener, handing failures to <paramref name="onError"/>.</summary>
    public void Invoke(Action<Exception> onError) => InvokeEach(false, Call, onError);
}

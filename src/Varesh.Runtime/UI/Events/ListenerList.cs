using System.Runtime.ExceptionServices;

namespace Varesh.Runtime.UI.Events;

/// <summary>
/// Listeners in the order they were added. An invocation calls the listeners there were
/// when it began: one added meanwhile runs from the next invocation on, one removed
/// meanwhile still runs this time. A failing listener does not stop the others.
/// </summary>
public abstract class ListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = [];
    private TListener[] _snapshot = [];
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    /// <summary>Removes the listener's last registration; nothing when it was never added.</summary>
    public void RemoveListener(TListener listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _changed = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Calls every listener through <paramref name="call"/>; failures go to <paramref name="onError"/>, or are rethrown after all ran.</summary>
    protected void InvokeEach<TArg>(TArg argument, Action<TListener, TArg> call, Action<Exception>? onError)
    {
        if (_changed)
        {
            _snapshot = [.. _listeners];
            _changed = false;
        }
        var listeners = _snapshot;
        ExceptionDispatchInfo? first = null;
        foreach (var listener in listeners)
        {
            try { call(listener, argument); }
            catch (Exception e)
            {
                if (onError is not null) onError(e);
                else first ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        first?.Throw();
    }
}

using System.Runtime.CompilerServices;

namespace Varesh.Runtime.Hosting;

/// <summary>
/// A value kept once per engine, as a thread-local value is kept once per thread: what an app
/// would otherwise hold in a static lives here, so two engines in one process never see each
/// other's. It lives as long as its engine, across scene reloads.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly ConditionalWeakTable<Engine, StrongBox<T>> _values = new();
    private readonly ConditionalWeakTable<Engine, StrongBox<T>>.CreateValueCallback _create;

    /// <param name="initial">Makes the value an engine starts with; the type's default without one.</param>
    public EngineLocal(Func<T>? initial = null) => _create = _ => new StrongBox<T>(initial is null ? default! : initial());

    public T this[Engine engine]
    {
        get => Slot(engine).Value!;
        set => Slot(engine).Value = value;
    }

    /// <summary>The value of <see cref="Engine.Current"/>, the engine running on this thread.</summary>
    public T Value
    {
        get => this[Running];
        set => this[Running] = value;
    }

    private static Engine Running => Engine.Current
        ?? throw new InvalidOperationException("No engine runs on this thread, and the value is kept per engine.");

    private StrongBox<T> Slot(Engine engine) => _values.GetValue(engine, _create);
}

using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// A static field of <typeparamref name="TOwner"/> kept per engine: it starts at its default in every
/// run (and every test) and lives until that engine ends.
/// </summary>
internal sealed class RunStatic<TOwner, T>
{
    T? _value;

    static RunStatic<TOwner, T> Cell => GameEngine.Current.GetOrAdd<RunStatic<TOwner, T>>();

    public static T? Value
    {
        get => Cell._value;
        set => Cell._value = value;
    }

    /// <summary>Clears the value only when it still is <paramref name="expected"/> (a newer one may have replaced it).</summary>
    public static void ClearIf(T expected)
    {
        var cell = Cell;
        if (EqualityComparer<T>.Default.Equals(cell._value, expected)) cell._value = default;
    }
}

namespace Bridge;

/// <summary>
/// The bridge's action table: the actions as they are given, each kept under the name it gives
/// itself. Names are matched exactly (ordinal, case-sensitive); two actions of one name are an
/// error when the table is built. The order of the actions is kept for searches by kind
/// (<see cref="First{T}"/>). Read-only once built, so any thread may read it.
/// </summary>
public sealed class ActionTable<TAction> where TAction : class
{
    private readonly TAction[] _inOrder;
    private readonly Dictionary<string, TAction> _byName;

    public ActionTable(Func<TAction, string> nameOf, params TAction[] actions)
    {
        ArgumentNullException.ThrowIfNull(nameOf);
        _inOrder = actions.ToArray();
        _byName = new Dictionary<string, TAction>(_inOrder.Length, StringComparer.Ordinal);
        foreach (var action in _inOrder)
        {
            var name = nameOf(action);
            if (!_byName.TryAdd(name, action))
                throw new ArgumentException($"Two actions are named \"{name}\": {_byName[name].GetType().Name} and {action.GetType().Name}.");
        }
        Names = _inOrder.Select(nameOf).ToArray();
    }

    /// <summary>The names in table order.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The actions in table order.</summary>
    public IReadOnlyList<TAction> Actions => _inOrder;

    /// <summary>The action named <paramref name="name"/>, or null (also for a null name).</summary>
    public TAction? Find(string? name) => name != null && _byName.TryGetValue(name, out var action) ? action : null;

    /// <summary>The first action in table order that is a <typeparamref name="T"/>, or null.</summary>
    public T? First<T>() where T : class
    {
        foreach (var action in _inOrder)
            if (action is T found) return found;
        return null;
    }
}

using System.Reflection;

namespace TestSupport;

/// <summary>Reaches static members the app keeps for its own tests (putting a new process's state back).</summary>
public static class Internals
{
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    public static void Call(Type type, string method, params object?[] args)
    {
        var m = type.GetMethod(method, Static) ?? throw new MissingMethodException(type.FullName, method);
        m.Invoke(null, args);
    }

    public static void Set(Type type, string property, object? value)
    {
        var p = type.GetProperty(property, Static) ?? throw new MissingMemberException(type.FullName, property);
        (p.GetSetMethod(nonPublic: true) ?? throw new MissingMethodException(type.FullName, "set_" + property)).Invoke(null, [value]);
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Tilepath.Engine.Java;

/// <summary>
/// A C# object that implements a Java interface. Passed to Java it becomes an object of a proxy class;
/// a Java call of one of the interface's methods, from whatever thread makes it, reaches the public
/// method of this object with the same name and parameter list, on that thread, its Java strings, ints,
/// floats, doubles and booleans turned into C# values.
/// </summary>
public abstract class JavaProxy
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Targets = new();
    private JavaObject? javaSide;

    protected JavaProxy(string interfaceName) { InterfaceName = interfaceName; }

    public string InterfaceName { get; }

    /// <summary>The proxy's Java object, made the first time the proxy is handed to Java.</summary>
    /// <exception cref="JavaException">the interface is not defined</exception>
    public JavaObject JavaSide
    {
        get
        {
            if (javaSide != null) return javaSide;
            var made = JavaVm.NewProxyObject(this);
            return Interlocked.CompareExchange(ref javaSide, made, null) ?? made;
        }
    }

    internal JValue Receive(JavaMethodDef method, JValue[] args)
    {
        var target = Targets.GetOrAdd((GetType(), method.Name + method.Signature), key => FindTarget(key.Item1, method));
        if (target == null)
            throw new JavaException(JavaException.NoSuchMethod, $"{GetType().Name} has no method {method.Name}{method.Signature}");
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) values[i] = FromJava(args[i]);
        object? result;
        try
        {
            result = target.Invoke(this, values);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new JavaException(JavaException.Runtime, e.InnerException.Message, e.InnerException);
        }
        return method.ReturnType == "V" ? JValue.Void : JavaArguments.ToJava(result);
    }

    private static MethodInfo? FindTarget(Type type, JavaMethodDef method)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method.Name) continue;
            var ps = m.GetParameters();
            if (ps.Length != method.ParameterTypes.Count) continue;
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++) fits = ps[i].ParameterType == ClrTypeOf(method.ParameterTypes[i]);
            if (fits) return m;
        }
        return null;
    }

    private static Type ClrTypeOf(string descriptor) => descriptor switch
    {
        "Z" => typeof(bool),
        "I" => typeof(int),
        "F" => typeof(float),
        "D" => typeof(double),
        "Ljava/lang/String;" => typeof(string),
        _ => typeof(JavaObjectHandle),
    };

    private static object? FromJava(JValue v) => v.Type switch
    {
        "Z" => v.Z,
        "I" => v.I,
        "F" => v.F,
        "D" => v.D,
        "Ljava/lang/String;" => v.Str,
        _ => v.L == null ? null : new JavaObjectHandle(v.L),
    };
}

namespace Tilepath.Engine.Java;

/// <summary>
/// Turns a C# argument list into Java values, each of its Java kind: text a Java string, int, float,
/// double and bool the primitives, an int array one Java int array, a handle its object (Java null when
/// empty), a proxy its Java side, and null a Java null.
/// </summary>
public static class JavaArguments
{
    /// <summary>The one list every call without arguments passes.</summary>
    public static readonly object?[] Empty = Array.Empty<object?>();

    public static JValue[] ToJava(IReadOnlyList<object?> args)
    {
        if (args.Count == 0) return Array.Empty<JValue>();
        var values = new JValue[args.Count];
        for (int i = 0; i < args.Count; i++) values[i] = ToJava(args[i]);
        return values;
    }

    public static JValue ToJava(object? value) => value switch
    {
        null => JValue.Object(null),
        string s => JValue.Object(JavaVm.NewString(s)),
        int i => JValue.Int(i),
        float f => JValue.Float(f),
        double d => JValue.Double(d),
        bool b => JValue.Boolean(b),
        int[] list => JValue.Object(JavaVm.NewIntArray(list)),
        JavaObjectHandle h => JValue.Object(h.RawObject),
        JavaProxy p => JValue.Object(p.JavaSide),
        _ => throw new ArgumentException($"a {value.GetType().Name} has no Java kind"),
    };

    /// <summary>The Java result as the C# type asked for.</summary>
    internal static T FromJava<T>(JValue v)
    {
        // (T)(object) of a value type is folded away for each instantiation: no boxing on the query path.
        if (typeof(T) == typeof(bool)) return (T)(object)v.Z;
        if (typeof(T) == typeof(int)) return (T)(object)v.I;
        if (typeof(T) == typeof(float)) return (T)(object)v.F;
        if (typeof(T) == typeof(double)) return (T)(object)v.D;
        if (typeof(T) == typeof(string)) return (T)(object)v.Str!;
        if (typeof(T) == typeof(JavaObjectHandle)) return (T)(object)new JavaObjectHandle(v.L);
        throw new ArgumentException($"no Java result maps to {typeof(T).Name}");
    }

    /// <summary>The Java kind a C# result type is asked as: "Z", "I", "F", "D", or "L" for references.</summary>
    internal static string KindOf<T>() =>
        typeof(T) == typeof(bool) ? "Z"
        : typeof(T) == typeof(int) ? "I"
        : typeof(T) == typeof(float) ? "F"
        : typeof(T) == typeof(double) ? "D"
        : typeof(T) == typeof(string) || typeof(T) == typeof(JavaObjectHandle) ? "L"
        : throw new ArgumentException($"no Java result maps to {typeof(T).Name}");
}

/// <summary>
/// A handle of a Java class found by its fully qualified name, on which static methods are called and
/// static fields read. It holds one reference until it is disposed.
/// </summary>
public sealed class JavaClassHandle : IDisposable
{
    private long reference;

    /// <exception cref="JavaException">no class of that name</exception>
    public JavaClassHandle(string className)
    {
        RawClass = JavaVm.FindClassTraced(className);
        reference = JavaVm.NewReference(RawClass.ClassObject);
    }

    public JavaClassDef RawClass { get; }

    /// <summary>Calls the static method of that name that takes these values' kinds and returns nothing.</summary>
    public void CallStatic(string method, object?[] args)
    {
        var values = JavaArguments.ToJava(args);
        JavaVm.Invoke(JavaVm.Resolve(RawClass, method, values, "V", isStatic: true), null, values, traced: true);
    }

    /// <summary>Calls the static method of that name that takes these values' kinds and returns a
    /// <typeparamref name="T"/> (bool, int, float, double, string or an object handle the caller owns).</summary>
    public T CallStatic<T>(string method, object?[] args)
    {
        var values = JavaArguments.ToJava(args);
        return JavaArguments.FromJava<T>(JavaVm.Invoke(JavaVm.Resolve(RawClass, method, values, JavaArguments.KindOf<T>(), isStatic: true), null, values, traced: true));
    }

    public T GetStatic<T>(string field)
    {
        if (JavaVm.Trace != null) JavaVm.NoteFromHandle($"get static {RawClass.Name}.{field}");
        return JavaArguments.FromJava<T>(RawClass.GetStaticField(field));
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref reference, 0);
        if (r != 0) JavaVm.DeleteReference(r);
    }

    public override string ToString() => RawClass.Name;
}

/// <summary>
/// A handle of one Java object, or an empty handle standing for Java null. It holds one reference to its
/// object until it is disposed; the caller that got it owns it.
/// </summary>
public sealed class JavaObjectHandle : IDisposable
{
    private long reference;
    private JavaObject? target;

    /// <summary>A new Java object of the class, through the constructor these values' kinds reach.</summary>
    public JavaObjectHandle(string className, object?[] args)
    {
        var values = JavaArguments.ToJava(args);
        var obj = JavaVm.NewObject(JavaVm.FindClassTraced(className), values, traced: true);
        target = obj;
        reference = JavaVm.NewReference(obj);
    }

    public JavaObjectHandle(JavaObject? obj)
    {
        target = obj;
        if (obj != null) reference = JavaVm.NewReference(obj);
    }

    /// <summary>True for Java null.</summary>
    public bool IsNull => target == null;

    public bool IsReleased => target != null && Interlocked.Read(ref reference) == 0;

    /// <summary>The object itself, for raw calls and for passing it on.</summary>
    public JavaObject? RawObject => IsReleased ? throw new ObjectDisposedException("a released Java object handle") : target;

    public JavaClassDef? RawClass => RawObject?.Class;

    public void Call(string method, object?[] args)
    {
        var self = RawObject ?? throw new JavaException(JavaException.NullPointer, method + " on null");
        var values = JavaArguments.ToJava(args);
        JavaVm.Invoke(JavaVm.Resolve(self.Class, method, values, "V", isStatic: false), self, values, traced: true);
    }

    public T Call<T>(string method, object?[] args)
    {
        var self = RawObject ?? throw new JavaException(JavaException.NullPointer, method + " on null");
        var values = JavaArguments.ToJava(args);
        return JavaArguments.FromJava<T>(JavaVm.Invoke(JavaVm.Resolve(self.Class, method, values, JavaArguments.KindOf<T>(), isStatic: false), self, values, traced: true));
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref reference, 0);
        if (r != 0) JavaVm.DeleteReference(r);
    }

    public override string ToString() => target?.ToString() ?? "null";
}

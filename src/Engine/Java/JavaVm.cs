using System.Collections.Concurrent;

namespace Tilepath.Engine.Java;

/// <summary>
/// The simulated Java side the interop layer talks to: the classes defined by name, the references held
/// by handles, and the calls of constructors and methods with values of their Java kinds. There is no
/// Java VM on this machine; whatever plays the Java side (the stand-in SDK, the host's activity) defines
/// its classes here in C#. Any thread may call in; a call runs on the calling thread.
/// </summary>
public static class JavaVm
{
    public const string ObjectClass = "java.lang.Object";
    public const string StringClass = "java.lang.String";
    public const string MapInterface = "java.util.Map";
    public const string HashMapClass = "java.util.HashMap";
    public const string RunnableInterface = "java.lang.Runnable";
    public const string IntArrayClass = "[I";
    public const string ObjectDescriptor = "Ljava/lang/Object;";

    private const string NativeRunnableClass = "tilepath.engine.NativeRunnable";
    private const string ProxyPrefix = "tilepath.engine.Proxy$";

    private static readonly ConcurrentDictionary<string, JavaClassDef> Classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, JavaClassDef> ProxyClasses = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<long, JavaObject> References = new();
    private static readonly ConcurrentQueue<Action> ShutdownHooks = new();
    private static long nextReference;

    static JavaVm() => DefineBuiltIns();

    /// <summary>Sees what the handles do: every class lookup, call, construction, reference and release (tests
    /// follow the bridge with it). Calls that Java code makes among its own objects are not traced.</summary>
    public static Action<string>? Trace { get; set; }

    /// <summary>References held by handles now; a released handle gives its one up.</summary>
    public static int LiveReferences => References.Count;

    // ---- classes ----------------------------------------------------------------------------------

    /// <summary>Defines a class, replacing one of the same name.</summary>
    public static void Define(JavaClassDef cls)
    {
        Classes[cls.Name] = cls;
        NoArgumentMethods.Clear();
    }

    public static bool Remove(string name)
    {
        NoArgumentMethods.Clear();
        return Classes.TryRemove(name, out _);
    }

    public static JavaClassDef? TryFindClass(string name) =>
        Classes.TryGetValue(name, out var c) ? c : ProxyClasses.TryGetValue(name, out var p) ? p : null;

    public static JavaClassDef FindClass(string name) =>
        TryFindClass(name) ?? throw new JavaException(JavaException.NoClassDefFound, name.Replace('.', '/'));

    internal static JavaClassDef FindClassTraced(string name)
    {
        if (Trace != null) Note("find " + name);
        return FindClass(name);
    }

    private static JavaClassDef? ClassOfDescriptor(string descriptor)
    {
        if (descriptor.StartsWith('[')) return TryFindClass(descriptor);
        if (descriptor.Length < 3 || descriptor[0] != 'L') return null;
        return TryFindClass(descriptor[1..^1].Replace('/', '.'));
    }

    /// <summary>Whether a value of type <paramref name="from"/> may be passed where <paramref name="to"/>
    /// is declared: primitives only as themselves, a null reference to any reference type, a reference to
    /// its own class, its superclasses and interfaces, and java.lang.Object.</summary>
    public static bool IsAssignable(string from, string to)
    {
        if (from == to) return true;
        bool toReference = to[0] is 'L' or '[';
        if (from == JValue.NullType) return toReference;
        if (!toReference || from[0] is not ('L' or '[')) return false;
        if (to == ObjectDescriptor) return true;
        var cls = ClassOfDescriptor(from);
        return cls != null && Extends(cls, to, 0);
    }

    private static bool Extends(JavaClassDef cls, string descriptor, int depth)
    {
        if (depth > 64) return false;
        if (cls.Descriptor == descriptor) return true;
        foreach (var i in cls.Interfaces)
            if (TryFindClass(i) is { } iface && Extends(iface, descriptor, depth + 1)) return true;
        return cls.SuperName != null && TryFindClass(cls.SuperName) is { } super && Extends(super, descriptor, depth + 1);
    }

    public static bool IsInstanceOf(JavaObject obj, JavaClassDef cls) => IsAssignable(obj.Class.Descriptor, cls.Descriptor);

    // ---- method lookup ----------------------------------------------------------------------------

    private static IEnumerable<JavaMethodDef> MethodsOf(JavaClassDef cls, int depth = 0)
    {
        foreach (var m in cls.Methods) yield return m;
        if (depth > 64) yield break;
        if (cls.SuperName != null && TryFindClass(cls.SuperName) is { } super)
            foreach (var m in MethodsOf(super, depth + 1)) yield return m;
        foreach (var i in cls.Interfaces)
            if (TryFindClass(i) is { } iface)
                foreach (var m in MethodsOf(iface, depth + 1)) yield return m;
    }

    /// <summary>
    /// The method that a call by name with these values reaches: same name, kind (static or not) and
    /// number of parameters, every value assignable to its parameter, and a result of the wanted kind
    /// ("V", "Z", "I", "F", "D", or "L" for any reference). Where several fit, the one whose parameters
    /// match the values' own types most often (a null's own type being java.lang.Object); a tie is an
    /// error, as an ambiguous call is.
    /// </summary>
    public static JavaMethodDef Resolve(JavaClassDef cls, string name, IReadOnlyList<JValue> args, string result, bool isStatic)
    {
        // Calls without arguments (the queries, asked every second) are looked up once.
        if (args.Count == 0)
        {
            var key = (cls, name, result, isStatic);
            if (NoArgumentMethods.TryGetValue(key, out var known)) return known;
            var found = ResolveNow(cls, name, args, result, isStatic);
            NoArgumentMethods[key] = found;
            return found;
        }
        return ResolveNow(cls, name, args, result, isStatic);
    }

    private static readonly ConcurrentDictionary<(JavaClassDef, string, string, bool), JavaMethodDef> NoArgumentMethods = new();

    private static JavaMethodDef ResolveNow(JavaClassDef cls, string name, IReadOnlyList<JValue> args, string result, bool isStatic)
    {
        JavaMethodDef? best = null;
        int bestScore = -1;
        bool tie = false;
        foreach (var m in MethodsOf(cls))
        {
            if (m.Name != name || m.IsStatic != isStatic || m.ParameterTypes.Count != args.Count) continue;
            if (!ResultFits(m.ReturnType, result)) continue;
            int score = 0;
            bool fits = true;
            for (int i = 0; i < args.Count && fits; i++)
            {
                if (!IsAssignable(args[i].Type, m.ParameterTypes[i])) fits = false;
                else if (args[i].Type == m.ParameterTypes[i] || (args[i].Type == JValue.NullType && m.ParameterTypes[i] == ObjectDescriptor)) score++;
            }
            if (!fits) continue;
            if (best != null && m.Signature == best.Signature) continue; // an inherited declaration of the same method
            if (score > bestScore) { best = m; bestScore = score; tie = false; }
            else if (score == bestScore) tie = true;
        }
        if (best != null && !tie) return best;
        string wanted = (isStatic ? "static " : "") + cls.Name + "." + name + JavaSignature.Of(args, result == "L" ? ObjectDescriptor : result);
        throw new JavaException(JavaException.NoSuchMethod, (tie ? "ambiguous call " : "") + wanted);
    }

    private static bool ResultFits(string declared, string wanted) =>
        wanted == "L" ? declared[0] is 'L' or '[' : declared == wanted;

    /// <summary>The method of that exact name and signature, declared by the class or inherited.</summary>
    public static JavaMethodDef FindMethod(JavaClassDef cls, string name, string signature, bool isStatic)
    {
        foreach (var m in MethodsOf(cls))
            if (m.Name == name && m.Signature == signature && m.IsStatic == isStatic) return m;
        throw new JavaException(JavaException.NoSuchMethod, (isStatic ? "static " : "") + cls.Name + "." + name + signature);
    }

    // ---- calls ------------------------------------------------------------------------------------

    /// <summary>Runs a method on the calling thread: a static one without a target, an instance one on an
    /// object of its class. An abstract method reaches the object's implementation or, for a proxy, the
    /// proxy's C# method. An error that is not a Java one comes out as a Java runtime exception.</summary>
    public static JValue Invoke(JavaMethodDef method, JavaObject? target, JValue[] args) => Invoke(method, target, args, traced: false);

    internal static JValue Invoke(JavaMethodDef method, JavaObject? target, JValue[] args, bool traced)
    {
        if (traced && Trace != null) Note("call " + method + Describe(args));
        if (!method.IsStatic)
        {
            if (target == null) throw new JavaException(JavaException.NullPointer, "call of " + method + " on null");
            if (!IsInstanceOf(target, method.Owner))
                throw new JavaException(JavaException.IllegalArgument, $"{target} is not a {method.Owner.Name}");
        }
        var body = method.Body;
        if (body == null)
        {
            if (target?.Peer is JavaProxy proxy) return proxy.Receive(method, args);
            body = ImplementationOf(target!.Class, method)?.Body
                ?? throw new JavaException("java.lang.AbstractMethodError", method.ToString());
        }
        try
        {
            return body(target, args);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException(JavaException.Runtime, e.Message, e);
        }
    }

    private static JavaMethodDef? ImplementationOf(JavaClassDef cls, JavaMethodDef declared)
    {
        foreach (var m in MethodsOf(cls))
            if (!m.IsAbstract && !m.IsStatic && m.Name == declared.Name && m.Signature == declared.Signature) return m;
        return null;
    }

    /// <summary>A Java-side call of an instance method by its exact signature (what Java code of the
    /// stand-ins uses to call each other, proxies included).</summary>
    public static JValue CallMethod(JavaObject target, string name, string signature, params JValue[] args) =>
        Invoke(FindMethod(target.Class, name, signature, isStatic: false), target, args);

    public static JValue CallStatic(string className, string name, string signature, params JValue[] args) =>
        Invoke(FindMethod(FindClass(className), name, signature, isStatic: true), null, args);

    /// <summary>A new object through the constructor that these values reach.</summary>
    public static JavaObject NewObject(JavaClassDef cls, JValue[] args) => NewObject(cls, args, traced: false);

    internal static JavaObject NewObject(JavaClassDef cls, JValue[] args, bool traced)
    {
        if (cls.IsInterface) throw new JavaException("java.lang.InstantiationError", cls.Name);
        var ctor = Resolve(cls, JavaMethodDef.ConstructorName, args, "V", isStatic: false);
        var obj = new JavaObject(cls, null);
        if (traced && Trace != null) Note("new " + cls.Name + Describe(args));
        Invoke(ctor, obj, args);
        return obj;
    }

    public static JavaObject NewString(string text) => new(Classes[StringClass], text);

    public static JavaObject NewIntArray(IEnumerable<int> values) => new(Classes[IntArrayClass], values.ToArray());

    /// <summary>A java.lang.Runnable whose run() calls <paramref name="run"/>.</summary>
    public static JavaObject NewRunnable(Action run) => new(Classes[NativeRunnableClass], run);

    /// <summary>A new object of a class whose constructor is the host's own (the activity, the player).</summary>
    public static JavaObject NewHostObject(JavaClassDef cls, object? peer) => new(cls, peer);

    /// <summary>The Java side of a proxy: an object of a proxy class that implements the interface.</summary>
    internal static JavaObject NewProxyObject(JavaProxy proxy)
    {
        var iface = FindClass(proxy.InterfaceName);
        if (!iface.IsInterface) throw new JavaException(JavaException.IllegalArgument, iface.Name + " is not an interface");
        var cls = ProxyClasses.GetOrAdd(ProxyPrefix + iface.Name, n => new JavaClassDef(n, ObjectClass, false, iface.Name));
        return new JavaObject(cls, proxy);
    }

    // ---- references -------------------------------------------------------------------------------

    internal static long NewReference(JavaObject obj)
    {
        long id = Interlocked.Increment(ref nextReference);
        References[id] = obj;
        if (Trace != null) Note($"ref {obj}");
        return id;
    }

    internal static void DeleteReference(long id)
    {
        if (References.TryRemove(id, out var obj) && Trace != null) Note($"release {obj}");
    }

    // ---- life --------------------------------------------------------------------------------------

    /// <summary>Runs at the next <see cref="Reset"/>, before anything is cleared (the stand-ins stop their
    /// threads here).</summary>
    public static void OnShutdown(Action hook) => ShutdownHooks.Enqueue(hook);

    /// <summary>A new, empty VM: every stand-in is shut down, its classes and every reference are gone,
    /// the built-in classes stay. <see cref="Runtime.Reset"/> calls it first.</summary>
    public static void Reset()
    {
        while (ShutdownHooks.TryDequeue(out var hook))
        {
            try { hook(); }
            catch (Exception e) { Log.Error("Java side shutdown: " + e.Message); }
        }
        Classes.Clear();
        ProxyClasses.Clear();
        NoArgumentMethods.Clear();
        References.Clear();
        Trace = null;
        DefineBuiltIns();
    }

    private static void Note(string what) => Trace?.Invoke(what);

    internal static void NoteFromHandle(string what) => Note(what);

    private static string Describe(JValue[] args) => args.Length == 0 ? "" : " " + string.Join(", ", args.Select(a => a.ToString()));

    private static void DefineBuiltIns()
    {
        Define(new JavaClassDef(ObjectClass, superName: null).Constructor("()V", (_, _) => null));
        Define(new JavaClassDef(StringClass)
            .Constructor("(Ljava/lang/String;)V", (_, a) => a[0].Str ?? throw new JavaException(JavaException.NullPointer, "new String(null)"))
            .Method("length", "()I", (self, _) => JValue.Int(((string)self.Peer!).Length)));
        Define(new JavaClassDef(IntArrayClass));
        Define(new JavaClassDef(MapInterface, isInterface: true)
            .AbstractMethod("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;")
            .AbstractMethod("get", "(Ljava/lang/Object;)Ljava/lang/Object;")
            .AbstractMethod("size", "()I"));
        Define(new JavaClassDef(HashMapClass, ObjectClass, false, MapInterface)
            .Constructor("()V", (_, _) => new JavaHashMap())
            .Method("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;", (self, a) => JValue.Object(((JavaHashMap)self.Peer!).Put(a[0].L, a[1].L)))
            .Method("get", "(Ljava/lang/Object;)Ljava/lang/Object;", (self, a) => JValue.Object(((JavaHashMap)self.Peer!).Get(a[0].L)))
            .Method("size", "()I", (self, _) => JValue.Int(((JavaHashMap)self.Peer!).Count)));
        Define(new JavaClassDef(RunnableInterface, isInterface: true).AbstractMethod("run", "()V"));
        Define(new JavaClassDef(NativeRunnableClass, ObjectClass, false, RunnableInterface)
            .Method("run", "()V", (self, _) => { ((Action)self.Peer!)(); return JValue.Void; }));
    }
}

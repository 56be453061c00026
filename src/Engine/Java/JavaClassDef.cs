using System.Collections.Concurrent;

namespace Tilepath.Engine.Java;

/// <summary>
/// A class of the simulated Java side, put together in C#: its name, superclass and interfaces, its static
/// fields, and its constructors and methods, each with a JNI type signature and a C# body. Whatever stands
/// in for Java code (the stand-in SDK, the host's activity) defines its classes this way and hands them to
/// <see cref="JavaVm.Define"/>.
/// </summary>
public sealed class JavaClassDef
{
    private readonly List<JavaMethodDef> methods = new();
    private readonly ConcurrentDictionary<string, JValue> staticFields = new(StringComparer.Ordinal);
    private readonly List<string> interfaces;

    /// <param name="name">Dotted name ("java.util.HashMap"), or a descriptor for an array class ("[I").</param>
    public JavaClassDef(string name, string? superName = "java.lang.Object", bool isInterface = false, params string[] interfaces)
    {
        Name = name;
        SuperName = name == "java.lang.Object" || isInterface ? null : superName;
        IsInterface = isInterface;
        this.interfaces = interfaces.ToList();
        Descriptor = name.StartsWith('[') ? name : "L" + name.Replace('.', '/') + ";";
        ClassObject = new JavaObject(this, this);
    }

    public string Name { get; }
    public string Descriptor { get; }
    public string? SuperName { get; }
    public bool IsInterface { get; }
    public IReadOnlyList<string> Interfaces => interfaces;
    public IReadOnlyList<JavaMethodDef> Methods => methods;

    /// <summary>The object a class reference refers to.</summary>
    public JavaObject ClassObject { get; }

    public JavaClassDef StaticMethod(string name, string signature, Func<JValue[], JValue> body)
    {
        methods.Add(new JavaMethodDef(this, name, signature, isStatic: true, (_, a) => body(a)));
        return this;
    }

    public JavaClassDef Method(string name, string signature, Func<JavaObject, JValue[], JValue> body)
    {
        methods.Add(new JavaMethodDef(this, name, signature, isStatic: false, (self, a) => body(self!, a)));
        return this;
    }

    /// <summary>A method an interface declares; a call reaches the object's own implementation.</summary>
    public JavaClassDef AbstractMethod(string name, string signature)
    {
        methods.Add(new JavaMethodDef(this, name, signature, isStatic: false, body: null));
        return this;
    }

    /// <summary>A constructor: its body gives the new object's peer.</summary>
    public JavaClassDef Constructor(string signature, Func<JavaObject, JValue[], object?> makePeer)
    {
        methods.Add(new JavaMethodDef(this, JavaMethodDef.ConstructorName, signature, isStatic: false,
            (self, a) => { self!.Peer = makePeer(self, a); return JValue.Void; }));
        return this;
    }

    public JavaClassDef StaticField(string name, JValue value)
    {
        staticFields[name] = value;
        return this;
    }

    public JValue GetStaticField(string name) => staticFields.TryGetValue(name, out var v)
        ? v
        : throw new JavaException(JavaException.NoSuchField, $"static {Name}.{name}");

    public void SetStaticField(string name, JValue value) => staticFields[name] = value;

    public override string ToString() => Name;
}

/// <summary>A constructor or method of a <see cref="JavaClassDef"/>.</summary>
public sealed class JavaMethodDef
{
    public const string ConstructorName = "<init>";

    internal JavaMethodDef(JavaClassDef owner, string name, string signature, bool isStatic, Func<JavaObject?, JValue[], JValue>? body)
    {
        Owner = owner;
        Name = name;
        Signature = signature;
        IsStatic = isStatic;
        Body = body;
        (ParameterTypes, ReturnType) = JavaSignature.Parse(signature);
    }

    public JavaClassDef Owner { get; }
    public string Name { get; }
    public string Signature { get; }
    public bool IsStatic { get; }
    public bool IsAbstract => Body == null;
    public IReadOnlyList<string> ParameterTypes { get; }
    public string ReturnType { get; }
    internal Func<JavaObject?, JValue[], JValue>? Body { get; }

    public override string ToString() => $"{Owner.Name}.{Name}{Signature}";
}

/// <summary>JNI type signatures: "(Ljava/lang/String;I)V" and the like.</summary>
public static class JavaSignature
{
    public static (string[] parameters, string result) Parse(string signature)
    {
        if (signature.Length < 3 || signature[0] != '(')
            throw new ArgumentException($"not a method signature: \"{signature}\"");
        var list = new List<string>();
        int i = 1;
        while (i < signature.Length && signature[i] != ')') list.Add(ReadType(signature, ref i));
        if (i >= signature.Length) throw new ArgumentException($"not a method signature: \"{signature}\"");
        i++;
        var result = ReadType(signature, ref i);
        if (i != signature.Length) throw new ArgumentException($"not a method signature: \"{signature}\"");
        return (list.ToArray(), result);
    }

    private static string ReadType(string s, ref int i)
    {
        int start = i;
        while (i < s.Length && s[i] == '[') i++;
        if (i >= s.Length) throw new ArgumentException($"not a method signature: \"{s}\"");
        if (s[i] == 'L')
        {
            int end = s.IndexOf(';', i);
            if (end < 0) throw new ArgumentException($"not a method signature: \"{s}\"");
            i = end + 1;
        }
        else if ("ZBCSIJFDV".IndexOf(s[i]) >= 0) i++;
        else throw new ArgumentException($"not a method signature: \"{s}\"");
        return s[start..i];
    }

    /// <summary>The signature a call with these values would have, for messages.</summary>
    public static string Of(IEnumerable<JValue> args, string result) =>
        "(" + string.Concat(args.Select(a => a.Type == JValue.NullType ? "Ljava/lang/Object;" : a.Type)) + ")" + result;
}

using System.Collections.Concurrent;
using System.Globalization;

namespace Tilepath.Engine.Java;

/// <summary>
/// One value crossing into or out of the simulated Java side: a primitive of its Java kind, or a
/// reference (possibly null). <see cref="Type"/> is the Java type descriptor of the value as passed:
/// "Z" boolean, "I" int, "F" float, "D" double, "V" no value, a class descriptor such as
/// "Ljava/lang/String;", "[I" for an int array, and <see cref="NullType"/> for a null reference.
/// </summary>
public readonly struct JValue
{
    public const string NullType = "null";

    private readonly bool z;
    private readonly int i;
    private readonly float f;
    private readonly double d;
    private readonly JavaObject? l;

    private JValue(string type, bool z = false, int i = 0, float f = 0, double d = 0, JavaObject? l = null)
    {
        Type = type;
        this.z = z;
        this.i = i;
        this.f = f;
        this.d = d;
        this.l = l;
    }

    public string Type { get; }

    public static readonly JValue Void = new("V");

    public static JValue Boolean(bool v) => new("Z", z: v);
    public static JValue Int(int v) => new("I", i: v);
    public static JValue Float(float v) => new("F", f: v);
    public static JValue Double(double v) => new("D", d: v);
    public static JValue Object(JavaObject? o) => new(o == null ? NullType : o.Class.Descriptor, l: o);

    public bool IsReference => Type == NullType || Type[0] is 'L' or '[';

    public bool Z => Type == "Z" ? z : throw Wrong("boolean");
    public int I => Type == "I" ? i : throw Wrong("int");
    public float F => Type == "F" ? f : throw Wrong("float");
    public double D => Type == "D" ? d : throw Wrong("double");
    public JavaObject? L => IsReference ? l : throw Wrong("reference");

    /// <summary>The text of a Java string, null for a null reference.</summary>
    public string? Str => L is { } o ? o.Peer as string ?? throw new JavaException(JavaException.IllegalArgument, o.Class.Name + " is not a string") : null;

    private InvalidCastException Wrong(string wanted) => new($"a Java value of type {Type} read as {wanted}");

    public override string ToString() => Type switch
    {
        "V" => "void",
        "Z" => z ? "true" : "false",
        "I" => i.ToString(CultureInfo.InvariantCulture),
        "F" => f.ToString("R", CultureInfo.InvariantCulture) + "f",
        "D" => d.ToString("R", CultureInfo.InvariantCulture),
        NullType => "null",
        _ => l!.ToString(),
    };
}

/// <summary>
/// An object on the simulated Java side. Its <see cref="Peer"/> is what the object carries natively: the
/// text of a string, the elements of an int array, the entries of a map, the C# proxy behind a proxy, or a
/// host object. Instance fields are set by name; reading one that was never set is an error, as for an
/// undeclared field.
/// </summary>
public sealed class JavaObject
{
    private static long nextId;
    private readonly ConcurrentDictionary<string, JValue> fields = new(StringComparer.Ordinal);

    internal JavaObject(JavaClassDef cls, object? peer)
    {
        Class = cls;
        Peer = peer;
        Id = Interlocked.Increment(ref nextId);
    }

    public JavaClassDef Class { get; }
    public object? Peer { get; internal set; }
    public long Id { get; }

    public JValue GetField(string name) => fields.TryGetValue(name, out var v)
        ? v
        : throw new JavaException(JavaException.NoSuchField, $"{Class.Name}.{name}");

    public void SetField(string name, JValue value) => fields[name] = value;

    public override string ToString() => Peer is string s ? "\"" + s + "\"" : $"{Class.Name}@{Id}";
}

/// <summary>The peer of a "java.util.HashMap": its entries in insertion order, string keys by their text.</summary>
public sealed class JavaHashMap
{
    private readonly List<(JavaObject? key, JavaObject? value)> entries = new();

    public int Count => entries.Count;
    public IReadOnlyList<(JavaObject? key, JavaObject? value)> Entries => entries;

    /// <summary>Java's put: replaces the value of an equal key and returns the old one.</summary>
    public JavaObject? Put(JavaObject? key, JavaObject? value)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (!KeyEquals(entries[i].key, key)) continue;
            var old = entries[i].value;
            entries[i] = (key, value);
            return old;
        }
        entries.Add((key, value));
        return null;
    }

    public JavaObject? Get(JavaObject? key)
    {
        foreach (var (k, v) in entries)
            if (KeyEquals(k, key)) return v;
        return null;
    }

    private static bool KeyEquals(JavaObject? a, JavaObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a?.Peer is string sa && b?.Peer is string sb) return sa == sb;
        return false;
    }
}

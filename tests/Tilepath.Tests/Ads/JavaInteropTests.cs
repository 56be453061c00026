/*
 * Exercises the C# to Java layer without the game, by defining a class test.Probe whose methods
 * record what reaches them. Calls go in through JavaClassHandle, JavaObjectHandle or JavaRaw,
 * which turn C# values into Java arguments and pick a method by name and descriptor; the recorded
 * descriptor then shows which overload was chosen. The other direction goes through JavaProxy,
 * where Java calls an interface and a C# method of the same name runs. JavaVm is static, so the
 * constructor resets the runtime before defining the probe and Dispose resets it again. Reference
 * tests compare JavaVm.LiveReferences with a count taken beforehand.
 */
using Tilepath.Engine;
using Tilepath.Engine.Java;

namespace Tilepath.Tests.Ads;

/// <summary>
/// The Java interop layer on its own, against a small Java class defined here: argument kinds, method
/// lookup by name and kinds, handles and their references, raw calls, and proxies called from threads.
/// </summary>
public sealed class JavaInteropTests : IDisposable
{
    /// <summary>
    /// Filled by the probe's methods in call order; xUnit builds a new instance for each test case,
    /// so it starts empty.
    /// </summary>
    private readonly List<(string method, string signature, string[] types, object?[] values)> seen = new();

    public JavaInteropTests()
    {
        Runtime.Reset();
        var c = new JavaClassDef("test.Probe");
        foreach (var sig in new[]
        {
            "(Ljava/lang/String;)V", "(I)V", "(F)V", "(D)V", "(Z)V", "([I)V", "(Ljava/lang/Object;)V",
            "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V", "(Ljava/lang/String;Ljava/lang/String;I)V",
            "(Ljava/lang/String;Ljava/util/Map;)V",
        })
        {
            var s = sig;
            // Each overload records the descriptor it was declared with, which is how a test
            // learns which one the lookup chose.
            c.StaticMethod("take", s, a => { Record("take", s, a); return JValue.Void; });
        }
        // Recording comes first, so the count is 1 on the first call and 2 on the second: answers
        // run true, false, true, false, and a cached answer would break the pattern.
        c.StaticMethod("ask", "()Z", a => { Record("ask", "()Z", a); return JValue.Boolean(seen.Count % 2 == 1); });
        // Hands back a fresh map declared as a plain Object, giving the caller a new reference to
        // release.
        c.StaticMethod("make", "()Ljava/lang/Object;", _ => JValue.Object(JavaVm.NewObject(JavaVm.FindClass(JavaVm.HashMapClass), Array.Empty<JValue>())));
        // Records nothing before it throws, which lets the error test expect an empty list for
        // this row too.
        c.StaticMethod("fail", "()V", _ => throw new InvalidOperationException("boom"));
        c.StaticField("answer", JValue.Int(42));
        JavaVm.Define(c);
    }

    public void Dispose() => Runtime.Reset();

    private void Record(string method, string signature, JValue[] a)
    {
        // Types and values are turned into plain C# data during the call, so the asserts
        // afterwards need no live Java object.
        lock (seen) seen.Add((method, signature, a.Select(v => v.Type).ToArray(), a.Select(Value).ToArray()));
    }

    /// <summary>
    /// Primitives are chosen by their type letter, and null is handled before the last arm, which
    /// dereferences L. An int array becomes text such as "1,2,3" so that it compares by content,
    /// and an object that is neither array nor string gives its class name.
    /// </summary>
    private static object? Value(JValue v) => v.Type switch
    {
        "Z" => v.Z, "I" => v.I, "F" => v.F, "D" => v.D, JValue.NullType => null,
        _ => v.L!.Peer is int[] a ? string.Join(",", a) : v.L.Peer is string s ? s : v.L.Class.Name,
    };

    /// <summary>
    /// Holds the value sent, the descriptor expected to win and the value expected to arrive. Null
    /// carries no type of its own and is expected at the Object overload, though the String one
    /// could take it too.
    /// </summary>
    public static TheoryData<object?, string, object?> Kinds => new()
    {
        { "text", "(Ljava/lang/String;)V", "text" },
        { "", "(Ljava/lang/String;)V", "" },
        { 7, "(I)V", 7 },
        { 1.5f, "(F)V", 1.5f },
        { 2.25, "(D)V", 2.25 },
        { true, "(Z)V", true },
        { new[] { 1 }, "([I)V", "1" },
        { new[] { 1, 2, 3 }, "([I)V", "1,2,3" },
        { null, "(Ljava/lang/Object;)V", null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachValueReachesTheMethodOfItsJavaKind(object? value, string signature, object? received)
    {
        using var probe = new JavaClassHandle("test.Probe");
        // The value has static type object, so new[] builds a one-element argument list; an int
        // array is thus passed as one argument and not spread into several.
        probe.CallStatic("take", new[] { value });
        var (method, sig, types, values) = Assert.Single(seen);
        Assert.Equal(("take", signature), (method, sig));
        Assert.Equal(received, values[0]);
        Assert.Single(types);
    }

    [Fact]
    public void OverloadsAreTellApartByTheKindsOfAllTheirValues()
    {
        using var probe = new JavaClassHandle("test.Probe");
        using var map = new JavaObjectHandle(JavaVm.HashMapClass, JavaArguments.Empty);
        // The first two calls differ in their last value alone, so a lookup that compared just the
        // leading arguments or their number could not separate them.
        probe.CallStatic("take", new object?[] { "a", "b", "c" });
        probe.CallStatic("take", new object?[] { "a", "b", 3 });
        probe.CallStatic("take", new object?[] { "a", map });
        // a map is a java.util.Map by its class's interface, and also an Object: the closer declaration wins
        Assert.Equal(new[]
        {
            "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V",
            "(Ljava/lang/String;Ljava/lang/String;I)V",
            "(Ljava/lang/String;Ljava/util/Map;)V",
        }, seen.Select(s => s.signature));
    }

    /// <summary>
    /// The rows fail at different stages: a long has no Java kind, the second finds no overload for
    /// String, float and int, the third finds no such name, and the last is found but throws. The
    /// third message shows the descriptor ()V, built from no arguments and no result.
    /// </summary>
    public static TheoryData<string, object?[], string> Misses => new()
    {
        { "take", new object?[] { 1L }, "has no Java kind" },
        { "take", new object?[] { "a", 1.5f, 2 }, "NoSuchMethodError" },
        { "nothing", JavaArguments.Empty, "static test.Probe.nothing()V" },
        { "fail", JavaArguments.Empty, "RuntimeException: boom" },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void ACallThatReachesNoMethodOrFailsInJavaComesBackAsAnError(string method, object?[] args, string message)
    {
        using var probe = new JavaClassHandle("test.Probe");
        // Any exception type is accepted; the message is what tells the rows apart.
        var e = Assert.ThrowsAny<Exception>(() => probe.CallStatic(method, args));
        Assert.Contains(message, e.Message);
        Assert.Empty(seen);
    }

    [Fact]
    public void AQueryHandsBackTheJavaBooleanAndAsksAgainEachTime()
    {
        using var probe = new JavaClassHandle("test.Probe");
        // ToArray makes the four calls once and in order; a lazy sequence would call again
        // whenever it was enumerated and upset the count.
        var answers = Enumerable.Range(0, 4).Select(_ => probe.CallStatic<bool>("ask", JavaArguments.Empty)).ToArray();
        Assert.Equal(new[] { true, false, true, false }, answers);
        Assert.Equal(4, seen.Count);
        Assert.Equal(42, probe.GetStatic<int>("answer"));
        Assert.Throws<JavaException>(() => probe.CallStatic<int>("ask", JavaArguments.Empty)); // wrong result kind
    }

    [Fact]
    public void AMissingClassIsAJavaErrorAndHandlesGiveUpTheirReferenceOnce()
    {
        var e = Assert.Throws<JavaException>(() => new JavaClassHandle("com.example.Missing"));
        Assert.Equal(JavaException.NoClassDefFound, e.JavaClass);

        // Taken after the failed construction. The class handle and the made object then add one
        // reference each, giving before + 2.
        int before = JavaVm.LiveReferences;
        var probe = new JavaClassHandle("test.Probe");
        var made = probe.CallStatic<JavaObjectHandle>("make", JavaArguments.Empty);
        Assert.Equal(before + 2, JavaVm.LiveReferences);
        made.Dispose();
        // The second Dispose must change nothing: releasing twice would leave the count one below
        // where it started.
        made.Dispose();
        probe.Dispose();
        Assert.Equal(before, JavaVm.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => made.RawObject);
        // A handle around null takes no reference, so the count stays at its starting value while
        // this one is open.
        using var empty = new JavaObjectHandle(null);
        Assert.True(empty.IsNull);
        Assert.Equal(before, JavaVm.LiveReferences);
    }

    [Fact]
    public void ARawCallByMethodIdPutsIntoAMap()
    {
        using var map = new JavaObjectHandle(JavaVm.HashMapClass, JavaArguments.Empty);
        var put = JavaRaw.GetMethodId(map.RawClass!, "put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;");
        var raw = JavaRaw.ToRawArguments(new object?[] { "k", "v" });
        // HashMap.put returns the value it replaces: null for the first "k", then "v" when "w"
        // overwrites it, and so the size stays 1. The quotes in the expected text come from
        // ToString of a Java string.
        Assert.Null(JavaRaw.CallObjectMethod(map.RawObject!, put, raw));
        Assert.Equal("\"v\"", JavaRaw.CallObjectMethod(map.RawObject!, put, JavaRaw.ToRawArguments(new object?[] { "k", "w" }))!.ToString());
        JavaRaw.ReleaseRawArguments(raw);
        Assert.Equal(1, map.Call<int>("size", JavaArguments.Empty));
        // The name exists but the descriptor differs, so the id lookup has to match both.
        Assert.Throws<JavaException>(() => JavaRaw.GetMethodId(map.RawClass!, "put", "(Ljava/lang/String;)V"));
    }

    /// <summary>
    /// Its public methods answer the Java interface's methods of the same name. It has no
    /// onMissing, which the test uses for a call with no C# counterpart.
    /// </summary>
    private sealed class Listener : JavaProxy
    {
        public readonly List<string> Heard = new();
        public Listener() : base("test.Listener") { }
        /// <summary>
        /// Notes the managed thread id along with the values; the lock is needed because three
        /// threads call it.
        /// </summary>
        public void onThing(string name, int count, float amount) { lock (Heard) Heard.Add($"{name} {count} {amount} {Environment.CurrentManagedThreadId}"); }
        public void onFail() => throw new InvalidOperationException("listener failed");
    }

    [Fact]
    public void JavaCallsOfAnInterfaceReachTheProxyOnTheCallingThreadWithCSharpValues()
    {
        // The interface has to be defined before JavaSide is used, since a proxy of an undefined
        // one ends in NoClassDefFound.
        JavaVm.Define(new JavaClassDef("test.Listener", isInterface: true)
            .AbstractMethod("onThing", "(Ljava/lang/String;IF)V")
            .AbstractMethod("onFail", "()V")
            .AbstractMethod("onMissing", "()V"));
        var listener = new Listener();
        var javaSide = listener.JavaSide;
        Assert.True(JavaVm.IsAssignable(javaSide.Class.Descriptor, "Ltest/Listener;"));

        var threads = Enumerable.Range(0, 3).Select(i => new Thread(() =>
            JavaVm.CallMethod(javaSide, "onThing", "(Ljava/lang/String;IF)V", JValue.Object(JavaVm.NewString("t" + i)), JValue.Int(i), JValue.Float(0.5f)))).ToList();
        var ids = new List<int>();
        // The ids are gathered in creation order, so ids[i] belongs to the thread that sends "t" +
        // i.
        foreach (var t in threads) { t.Start(); ids.Add(t.ManagedThreadId); }
        foreach (var t in threads) t.Join();
        // The threads may finish in any order, so both sides are sorted. Thread 1 should leave "t1
        // 1 0.5" followed by its own id.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => $"t{i} {i} 0.5 {ids[i]}").OrderBy(x => x), listener.Heard.OrderBy(x => x));

        Assert.Contains("listener failed", Assert.Throws<JavaException>(() => JavaVm.CallMethod(javaSide, "onFail", "()V")).Message);
        // Two separate misses: onMissing is declared by the interface but absent from the
        // listener, while onOther is declared nowhere.
        Assert.Throws<JavaException>(() => JavaVm.CallMethod(javaSide, "onMissing", "()V"));
        Assert.Throws<JavaException>(() => JavaVm.CallMethod(javaSide, "onOther", "()V"));
    }

    [Fact]
    public void AProxyOfAnUndefinedInterfaceCannotBeHandedToJava()
    {
        using var probe = new JavaClassHandle("test.Probe");
        var e = Assert.Throws<JavaException>(() => probe.CallStatic("take", new object?[] { new Listener() }));
        // The error class shows that the undefined interface caused the failure, not the lack of a
        // take overload for a listener.
        Assert.Equal(JavaException.NoClassDefFound, e.JavaClass);
    }
}

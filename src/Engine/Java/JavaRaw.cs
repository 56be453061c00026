namespace Tilepath.Engine.Java;

/// <summary>A method looked up once by name and signature, for raw calls.</summary>
public sealed class JavaMethodId
{
    internal JavaMethodId(JavaMethodDef method) { Method = method; }
    public JavaMethodDef Method { get; }
    public override string ToString() => Method.ToString();
}

/// <summary>
/// The raw level under the handles: a method id looked up by its exact signature, argument lists turned
/// into raw Java arguments (and given back), and a call of an object method by its id.
/// </summary>
public static class JavaRaw
{
    public static JavaMethodId GetMethodId(JavaClassDef cls, string name, string signature) =>
        new(JavaVm.FindMethod(cls, name, signature, isStatic: false));

    public static JValue[] ToRawArguments(object?[] args) => JavaArguments.ToJava(args);

    /// <summary>Gives up the raw arguments' own references (the strings made for them).</summary>
    public static void ReleaseRawArguments(JValue[] raw) => Array.Clear(raw);

    /// <summary>Calls an object-returning method by its id; the result is the method's, or Java null.</summary>
    public static JavaObject? CallObjectMethod(JavaObject target, JavaMethodId method, JValue[] args)
    {
        if (method.Method.ReturnType[0] is not ('L' or '['))
            throw new JavaException(JavaException.NoSuchMethod, method + " does not return an object");
        if (args.Length != method.Method.ParameterTypes.Count)
            throw new JavaException(JavaException.IllegalArgument, $"{method} takes {method.Method.ParameterTypes.Count} arguments, not {args.Length}");
        for (int i = 0; i < args.Length; i++)
            if (!JavaVm.IsAssignable(args[i].Type, method.Method.ParameterTypes[i]))
                throw new JavaException(JavaException.IllegalArgument, $"argument {i + 1} of {method} is a {args[i].Type}");
        return JavaVm.Invoke(method.Method, target, args, traced: true).L;
    }
}

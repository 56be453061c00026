namespace Tilepath.Engine.Java;

/// <summary>
/// An error of the Java side as the interop layer hands it to C#: a class, method or field not found, or
/// an exception thrown by a Java method. <see cref="JavaClass"/> names the Java exception's class.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClass, string message, Exception? inner = null)
        : base(javaClass + ": " + message, inner)
    {
        JavaClass = javaClass;
    }

    public string JavaClass { get; }

    public const string NoClassDefFound = "java.lang.NoClassDefFoundError";
    public const string NoSuchMethod = "java.lang.NoSuchMethodError";
    public const string NoSuchField = "java.lang.NoSuchFieldError";
    public const string NullPointer = "java.lang.NullPointerException";
    public const string IllegalState = "java.lang.IllegalStateException";
    public const string IllegalArgument = "java.lang.IllegalArgumentException";
    public const string Runtime = "java.lang.RuntimeException";
}

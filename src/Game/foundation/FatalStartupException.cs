namespace Tilepath;

/// <summary>
/// The game cannot start (a content file it needs is missing or unusable). Thrown before anything is saved;
/// the host prints the message and exits with status 1.
/// </summary>
public sealed class FatalStartupException : Exception
{
    public FatalStartupException(string message) : base(message) { }
    public FatalStartupException(string message, Exception? inner) : base(message, inner) { }
}

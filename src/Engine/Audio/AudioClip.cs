namespace Tilepath.Engine;

/// <summary>
/// A sound as a resource: where it came from and how long it lasts. The bytes stay in the file; the audio
/// device loads what it needs to play the clip the first time a source plays it.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? filePath = null, int frequency = 0, int channels = 0)
    {
        this.name = name;
        this.length = Math.Max(0f, float.IsNaN(length) ? 0f : length);
        FilePath = filePath;
        this.frequency = frequency;
        this.channels = channels;
    }

    /// <summary>The resource path it was loaded from ("Tolvenstrix/Music/drop"), or a made-up name.</summary>
    public string name { get; }

    /// <summary>Seconds of sound at pitch 1 (0 when the file's header could not tell).</summary>
    public float length { get; }

    /// <summary>Samples per second (0 when unknown).</summary>
    public int frequency { get; }
    public int channels { get; }

    /// <summary>The file on disk, or null for a clip made in code.</summary>
    public string? FilePath { get; }

    public override string ToString() => $"{name} ({length:0.###} s)";
}
